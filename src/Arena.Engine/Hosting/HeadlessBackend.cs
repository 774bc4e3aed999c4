using Arena.Engine.Platform;

namespace Arena.Engine.Hosting;

/// <summary>No window, no sound: the world runs on its own clock and nothing is drawn.</summary>
public sealed class HeadlessBackend : IHostBackend
{
    public HeadlessBackend(HeadlessPlatformServices? platform = null) => Platform = platform ?? new HeadlessPlatformServices();

    public IPlatformServices Platform { get; }

    public bool CloseRequested => false;

    public bool IsFocused => true;

    public bool IsPaused => false;

    public void Start(World world) { }

    public float BeginFrame(World world) => 1f / 60f;

    public void Render(World world) { }

    public bool SaveScreenshot(string path)
    {
        World.Current?.Log.Warning($"no screenshot in headless mode ({path})");
        return false;
    }

    public void Dispose() { }
}
