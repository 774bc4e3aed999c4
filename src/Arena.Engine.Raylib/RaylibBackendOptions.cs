namespace Arena.Engine.Raylib;

/// <summary>How the desktop window opens.</summary>
public sealed class RaylibBackendOptions
{
    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public string Title { get; init; } = "Arena";

    /// <summary>A font file for text (takes precedence over the ARENA_FONT environment variable); null searches the system.</summary>
    public string? FontPath { get; init; }

    /// <summary>Shows frame time, draw calls, passes and glyphs in the window's corner and logs them every few seconds.</summary>
    public bool ShowStats { get; init; }

    /// <summary>
    /// With <see cref="ShowStats"/>: waits for the GPU after each pass of the frame and logs what
    /// each took with the stats. The waits slow the frame down; for finding where the time goes.
    /// </summary>
    public bool TimePasses { get; init; }

    /// <summary>
    /// Draws every frame off screen and copies it to the window, so <see cref="RaylibBackend.SaveScreenshot"/>
    /// saves exactly the last frame shown. Without it, frames that need no picture of their own
    /// go straight to the window (cheaper on software GL) and a screenshot draws the world's
    /// current state again.
    /// </summary>
    public bool KeepFrames { get; init; }
}
