using Arena.Engine.Platform;

namespace Arena.Engine.Hosting;

/// <summary>
/// What a host drives once per frame: a window with drawing, input and sound, or nothing at all
/// (headless). Every call is made on the main thread.
/// </summary>
public interface IHostBackend : IDisposable
{
    IPlatformServices Platform { get; }

    /// <summary>Opens the window and devices; throws <see cref="HostStartException"/> with a clear message when it cannot.</summary>
    void Start(World world);

    /// <summary>Polls window events and feeds <see cref="World.Input"/>; returns the real seconds since the previous frame.</summary>
    float BeginFrame(World world);

    /// <summary>Draws the world as it stands after <see cref="World.Step"/>.</summary>
    void Render(World world);

    /// <summary>The user asked to close the window.</summary>
    bool CloseRequested { get; }

    bool IsFocused { get; }

    /// <summary>Minimised or otherwise hidden.</summary>
    bool IsPaused { get; }

    /// <summary>Writes the last drawn frame as a PNG; false when there is nothing to capture.</summary>
    bool SaveScreenshot(string path);
}

public sealed class HostStartException(string message, Exception? inner = null) : Exception(message, inner);
