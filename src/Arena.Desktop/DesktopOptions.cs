namespace Arena.Desktop;

/// <summary>What the command line asked for. <see cref="DesktopOptionsParser"/> makes these.</summary>
public sealed record DesktopOptions
{
    public const string DefaultScene = "launcher";

    /// <summary>The step of a headless run unless <see cref="FixedDelta"/> says otherwise.</summary>
    public const float HeadlessDelta = 1f / 60f;

    /// <summary>No window: the world runs on the headless backend.</summary>
    public bool Headless { get; init; }

    /// <summary>Run this many frames, then quit cleanly; null runs until closed or quit.</summary>
    public int? Frames { get; init; }

    /// <summary>Seconds every frame advances; null uses real time in a window.</summary>
    public float? FixedDelta { get; init; }

    /// <summary>Where to write a PNG of the last frame (window runs only).</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Show frame figures in the window's corner and log them every few seconds (window runs only).</summary>
    public bool ShowStats { get; init; }

    /// <summary>With <see cref="ShowStats"/>: time each pass of the frame (waiting for the GPU after each) and log the times.</summary>
    public bool TimePasses { get; init; }

    /// <summary>A small script plays the hero; headless, it plays stage 1 from the hall, prints the result and quits.</summary>
    public bool Bot { get; init; }

    /// <summary>Root of every writable file; null uses the user's data folder.</summary>
    public string? DataDirectory { get; init; }

    public string Scene { get; init; } = DefaultScene;

    public string? FontPath { get; init; }

    public bool ShowHelp { get; init; }

    /// <summary>Print when each phase of the start is reached, on which thread (see <see cref="Arena.Engine.Hosting.StartupTrace"/>).</summary>
    public bool StartupTrace { get; init; }

    /// <summary>The device the game presents itself as (phone by default).</summary>
    public Arena.Game.RunProfile Profile { get; init; } = Arena.Game.RunProfile.Phone;

    /// <summary>Write the script API annotation file here and exit.</summary>
    public string? LuaApiPath { get; init; }

    /// <summary>The content sources to pack into the streaming assets; null finds content/ above the program.</summary>
    public string? ContentDirectory { get; init; }

    /// <summary>Host and port of the update server given with --server; null starts the embedded development server.</summary>
    public string? ServerAddress { get; init; }

    /// <summary>The frame step the host uses: the given one, else 1/60 s headless, else real time.</summary>
    public float? EffectiveFixedDelta => FixedDelta ?? (Headless ? HeadlessDelta : null);
}
