using System.Diagnostics;

namespace Arena.Engine.Hosting;

/// <summary>
/// Runs a world on a backend: one frame is input, <see cref="World.Step"/>, drawing,
/// <see cref="World.EndFrame"/>. With a fixed delta every frame advances the same time, so runs
/// are deterministic (the headless default); otherwise the backend's real frame time is used.
/// </summary>
public sealed class GameHost : IDisposable
{
    private bool _focused = true;
    private bool _paused;
    private bool _disposed;
    private bool _framed;

    public GameHost(World world, IHostBackend backend, float? fixedDelta = null)
    {
        World = world ?? throw new ArgumentNullException(nameof(world));
        Backend = backend ?? throw new ArgumentNullException(nameof(backend));
        if (fixedDelta is <= 0) throw new ArgumentOutOfRangeException(nameof(fixedDelta), fixedDelta, "must be positive");
        FixedDelta = fixedDelta;
    }

    /// <summary>A headless host stepping 1/60 s per frame, for tests and tools.</summary>
    public static GameHost CreateHeadless(WorldOptions? options = null, float fixedDelta = 1f / 60f)
    {
        var world = new World(options ?? new WorldOptions { LogToConsole = false });
        var host = new GameHost(world, new HeadlessBackend(), fixedDelta);
        host.Start();
        return host;
    }

    public World World { get; }

    public IHostBackend Backend { get; }

    public float? FixedDelta { get; }

    public bool Started { get; private set; }

    /// <summary>The loop should end: quit requested or window closed.</summary>
    public bool ShouldStop => World.App.QuitRequested || Backend.CloseRequested || World.IsShutDown;

    public void Start()
    {
        if (Started) return;
        Backend.Start(World);
        Started = true;
    }

    public void RunFrame()
    {
        if (!Started) Start();
        World.MakeCurrent();
        var real = Backend.BeginFrame(World);
        RelayWindowState();
        World.Step(FixedDelta ?? real);
        Backend.Render(World);
        World.EndFrame();
        if (!_framed)
        {
            _framed = true;
            StartupTrace.Mark("first frame done");
        }
    }

    public void RunFrames(int count)
    {
        for (var i = 0; i < count && !ShouldStop; i++) RunFrame();
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds; false when <paramref name="maxFrames"/> ran out first.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            if (ShouldStop) return condition();
            RunFrame();
        }
        return condition();
    }

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds; false when <paramref name="timeout"/>
    /// of wall-clock time passed first. For waits on real I/O or other threads, whose progress a
    /// frame count says nothing about: other threads get a turn between frames.
    /// </summary>
    public bool RunUntil(Func<bool> condition, TimeSpan timeout)
    {
        ArgumentNullException.ThrowIfNull(condition);
        if (timeout < TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(timeout), timeout, "must not be negative");
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < timeout)
        {
            if (condition()) return true;
            if (ShouldStop) return condition();
            RunFrame();
            Thread.Yield();
        }
        return condition();
    }

    /// <summary>Runs until quit or close (or <paramref name="maxFrames"/>), then shuts the world down. Returns the exit code.</summary>
    public int Run(int? maxFrames = null)
    {
        var frames = 0;
        while (!ShouldStop && (maxFrames is null || frames < maxFrames))
        {
            RunFrame();
            frames++;
        }
        World.Shutdown();
        return World.App.ExitCode;
    }

    private void RelayWindowState()
    {
        var focused = Backend.IsFocused;
        if (focused != _focused)
        {
            _focused = focused;
            World.App.IsFocused = focused;
            World.NotifyFocus(focused);
        }
        var paused = Backend.IsPaused;
        if (paused != _paused)
        {
            _paused = paused;
            World.App.IsPaused = paused;
            World.NotifyPause(paused);
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        World.Shutdown();
        Backend.Dispose();
        World.Dispose();
    }
}
