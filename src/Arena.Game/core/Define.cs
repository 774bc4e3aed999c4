using Arena.Engine;

namespace Arena.Game;

/// <summary>
/// Build and platform flags. They are fixed for a run: <see cref="Configure"/> sets them from
/// the run profile before anything reads them, and refuses afterwards, so no reader ever sees
/// two values. Configured while a world is current, the profile is that world's own (worlds side
/// by side in tests); otherwise it is the run's.
/// </summary>
public static class Define
{
    private sealed class Choice(RunProfile profile)
    {
        public readonly RunProfile Profile = profile;
        public bool Read;
    }

    private static readonly WorldSetting<Choice> Chosen = new(new Choice(RunProfile.Phone));

    /// <summary>Sets the flags for <paramref name="profile"/>; only before the first read.</summary>
    public static void Configure(RunProfile profile)
    {
        var chosen = Chosen.Value;
        if (World.Current is not null && !Chosen.IsSetForWorld)
        {
            // A world's first choice: its own from here on, whatever the run read before.
            Chosen.Value = new Choice(profile);
            return;
        }
        if (chosen.Profile == profile) return;
        if (chosen.Read)
            throw new InvalidOperationException("build flags were already read; set the run profile before the game starts");
        Chosen.Value = new Choice(profile);
    }

    public static RunProfile Profile => Read().Profile;

    public static bool IsAsync => Fixed(true);

    public static bool IsEditorMode => Fixed(false);

    public static bool IsDevelopmentBuild => Fixed(false);

    public static bool IsHotfix => Fixed(true);

    public static bool IsWinPc => Read().Profile == RunProfile.Windows;

    public static bool IsAndroid => Read().Profile == RunProfile.Phone;

    public static bool IsIphone => Fixed(false);

    private static bool Fixed(bool value)
    {
        Read();
        return value;
    }

    private static Choice Read()
    {
        var chosen = Chosen.Value;
        // The first read in a world fixes the run's choice for that world, so it never changes under a reader.
        if (World.Current is not null && !Chosen.IsSetForWorld) Chosen.Value = chosen = new Choice(chosen.Profile);
        chosen.Read = true;
        return chosen;
    }
}
