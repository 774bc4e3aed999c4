namespace Arena.Game;

/// <summary>What the desktop SDK simulator's update dialog answers for the user.</summary>
public enum UpdateDialogAnswer
{
    /// <summary>"Later": the game goes on with its resource download (a forced update cannot be put off and is accepted instead).</summary>
    Later,

    /// <summary>The user accepts: the download page is opened.</summary>
    Accept,

    /// <summary>The user quits the game from the dialog.</summary>
    Quit,
}
