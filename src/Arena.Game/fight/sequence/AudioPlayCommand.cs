namespace Arena.Game;

/// <summary>Plays a sound once through the music manager.</summary>
public sealed class AudioPlayCommand(string name) : OnceCameraCommand
{
    protected override void Run()
    {
        if (!string.IsNullOrEmpty(name)) FightMusicManager.GetInstance().Play(name, false);
    }
}
