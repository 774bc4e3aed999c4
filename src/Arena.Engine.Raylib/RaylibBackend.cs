using System.Diagnostics;
using Arena.Engine.Hosting;
using Arena.Engine.Platform;
using Arena.Engine.Raylib.Audio;
using Arena.Engine.Raylib.Diagnostics;
using Arena.Engine.Raylib.Input;
using Arena.Engine.Raylib.Platform;
using Arena.Engine.Raylib.Rendering;
using Arena.Engine.Raylib.Text;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Arena.Engine.Raylib;

/// <summary>
/// The desktop window: raylib opens it, feeds keyboard and mouse into the engine's input, draws
/// the loaded scenes (3D from the main camera, then text labels) and plays sound when a device
/// exists. All calls are made on the main thread by the host.
/// </summary>
public sealed class RaylibBackend : IHostBackend
{
    private readonly RaylibBackendOptions _options;
    private readonly RaylibPlatformServices _platform;
    private SceneRenderer? _scene;
    private LabelRenderer? _labels;
    private RaylibAudio? _audio;
    private FrameTarget? _frame;
    private bool _windowOpen;
    private bool _audioOpen;
    private int _targetFps = int.MinValue;
    private World? _world;
    private FrameStats? _stats;
    private StatsOverlay? _statsOverlay;
    private long _frameStart;
    private double _frameSeconds;
    private long _updateStart;
    private bool _frameKept;

    public RaylibBackend(RaylibBackendOptions? options = null)
    {
        _options = options ?? new RaylibBackendOptions();
        _platform = new RaylibPlatformServices(_options.Width, _options.Height);
    }

    public IPlatformServices Platform => _platform;

    public bool CloseRequested => _windowOpen && WindowShouldClose();

    public bool IsFocused => !_windowOpen || IsWindowFocused();

    public bool IsPaused => _windowOpen && (IsWindowMinimized() || IsWindowHidden());

    public void Start(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (_windowOpen) return;
        RequireDisplay();
        _world = world;
        SetTraceLogLevel(TraceLogLevel.Warning);
        SetConfigFlags(ConfigFlags.ResizableWindow);
        InitWindow(_options.Width, _options.Height, _options.Title);
        if (!IsWindowReady())
            throw new HostStartException("could not open a window (no usable display or OpenGL 3.3 driver); run under xvfb-run or use --headless");
        _windowOpen = true;
        _platform.WindowOpen = true;
        // Escape is the phone's back key: the game decides what it does, it never closes the window.
        SetExitKey(KeyboardKey.Null);
        ApplyTargetFps(world.Time.TargetFrameRate);

        InitAudioDevice();
        _audioOpen = IsAudioDeviceReady();
        if (!_audioOpen) world.Log.Warning("no audio device: the game runs without sound");
        else _audio = new RaylibAudio(world.Log);

        _frame = new FrameTarget();
        _scene = new SceneRenderer(world.Folders, world.Log);
        _labels = new LabelRenderer(_options.FontPath, world.Log);
        if (_options.ShowStats)
        {
            PassTimes.Enabled = _options.TimePasses;
            _stats = new FrameStats();
            _statsOverlay = new StatsOverlay();
        }
    }

    private static void RequireDisplay()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return;
        // raylib crashes inside window creation when there is no display server to talk to.
        var x11 = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(x11) && string.IsNullOrEmpty(wayland))
            throw new HostStartException("no display: set DISPLAY, run under xvfb-run, or use --headless");
        if (string.IsNullOrEmpty(wayland) && !X11Display.TryOpen(x11!, out var problem))
            throw new HostStartException($"no usable display: {problem}; run under xvfb-run, or use --headless");
    }

    public float BeginFrame(World world)
    {
        if (!_windowOpen) return 0f;
        ApplyTargetFps(world.Time.TargetFrameRate);
        if (_stats is not null)
        {
            var now = Stopwatch.GetTimestamp();
            _frameSeconds = _frameStart == 0 ? 0 : Stopwatch.GetElapsedTime(_frameStart, now).TotalSeconds;
            _frameStart = now;
        }
        RaylibInput.Feed(world.Input);
        _updateStart = Stopwatch.GetTimestamp();
        return GetFrameTime();
    }

    public void Render(World world)
    {
        if (!_windowOpen) return;
        if (IsWindowMinimized())
        {
            // Nothing to see, but the frame still has to pass so window events keep arriving;
            // a screenshot still draws the world's state into the frame target.
            BeginDrawing();
            EndDrawing();
            return;
        }
        var drawStart = Stopwatch.GetTimestamp();
        DrawCounters.Clear();
        var width = GetScreenWidth();
        var height = GetScreenHeight();
        PassTimes.Begin("collect (CPU)", 0, 0);
        _scene!.Collect(world);
        long presentStart;
        if (!_options.KeepFrames && _scene.CanDrawToWindow(world))
        {
            // Nothing needs the frame as a picture: draw it where it is shown.
            BeginDrawing();
            _scene.DrawToWindow(world, width, height);
            PassTimes.Begin("2D (UI, labels)", width, height);
            Draw2D(world, height);
            _audio?.Sync(world);
            _frameKept = false;
            presentStart = Stopwatch.GetTimestamp();
        }
        else
        {
            BeginDrawing();
            var inWindow = DrawFrame(world, width, height, windowAllowed: !_options.KeepFrames);
            _audio?.Sync(world);
            presentStart = Stopwatch.GetTimestamp();
            if (!inWindow)
            {
                PassTimes.Begin("copy to window", width, height);
                _frame!.Present(width, height);
            }
        }
        PassTimes.Begin("stats text, swap", width, height);
        if (_stats is not null) _statsOverlay!.Draw(_stats.Text);
        EndDrawing();
        PassTimes.EndFrame();
        if (_stats is not null) AddStats(world, drawStart, presentStart);
    }

    /// <summary>
    /// The frame into the frame target, where it stays for screenshots; with
    /// <paramref name="windowAllowed"/> (the window open for drawing) the renderer may finish it
    /// straight in the window instead, when nothing needs it as a picture of its own. True then.
    /// </summary>
    private bool DrawFrame(World world, int width, int height, bool windowAllowed = false)
    {
        _frame!.Begin(width, height);
        var window = windowAllowed ? new RenderTexture2D { Id = 0, Texture = new Texture2D { Width = width, Height = height, Mipmaps = 1 } } : (RenderTexture2D?)null;
        var inWindow = _scene!.Draw(world, _frame.Target, window);
        // Every switch of draw target costs a flush on software GL: only reopen the frame for 2D work.
        if (Has2D(world))
        {
            PassTimes.Begin("2D (UI, labels)", width, height);
            if (!inWindow) _frame.BeginOverlay();
            Draw2D(world, inWindow ? height : _frame.Height);
        }
        if (!inWindow) _frame.End();
        _frameKept = !inWindow;
        return inWindow;
    }

    private bool Has2D(World world) => _scene!.Labels.Count > 0 || world.GetSystem<Arena.Engine.UI.UISystem>() is not null;

    /// <summary>UI and text labels over the 3D picture, into the open target.</summary>
    private void Draw2D(World world, int surfaceHeight)
    {
        if (world.GetSystem<Arena.Engine.UI.UISystem>() is not null) UI.UIPass.Draw(this, world, surfaceHeight, _options.FontPath);
        if (_scene!.Labels.Count > 0) _labels!.Draw(_scene.Labels, surfaceHeight);
    }

    private void AddStats(World world, long drawStart, long presentStart)
    {
        var end = Stopwatch.GetTimestamp();
        var sample = new FrameSample(
            _frameSeconds,
            Stopwatch.GetElapsedTime(_updateStart, drawStart).TotalSeconds,
            Stopwatch.GetElapsedTime(drawStart, presentStart).TotalSeconds,
            Stopwatch.GetElapsedTime(presentStart, end).TotalSeconds,
            DrawCounters.Draws, DrawCounters.Targets, DrawCounters.Glyphs);
        // The first frame has no start before it to measure from.
        if (sample.FrameSeconds > 0 && _stats!.Add(sample, out var line))
        {
            world.Log.Info(line!);
            if (PassTimes.Enabled) world.Log.Info(PassTimes.Report());
        }
    }

    public bool SaveScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (_frame is null) return false;
        if (!_frameKept && _world is { } world)
        {
            // The last frame went straight to the window and is gone after the swap: draw the
            // world as it is now instead.
            _scene!.Collect(world);
            DrawFrame(world, GetScreenWidth(), GetScreenHeight());
        }
        if (_frame.SavePng(path, out var problem)) return true;
        _world?.Log.Warning($"screenshot {path} not saved: {problem}");
        return false;
    }

    private void ApplyTargetFps(int fps)
    {
        if (fps == _targetFps) return;
        _targetFps = fps;
        SetTargetFPS(fps > 0 ? fps : 0);
    }

    public void Dispose()
    {
        if (!_windowOpen) return;
        _labels?.Dispose();
        _scene?.Dispose();
        _frame?.Dispose();
        _labels = null;
        _scene = null;
        _frame = null;
        _audio?.Dispose();
        _audio = null;
        if (_audioOpen) CloseAudioDevice();
        _audioOpen = false;
        _platform.WindowOpen = false;
        _windowOpen = false;
        CloseWindow();
    }
}
