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
}
