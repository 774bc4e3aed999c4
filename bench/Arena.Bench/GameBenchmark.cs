using System.Diagnostics;
using System.Globalization;
using Arena.Content;
using Arena.Engine;
using Arena.Engine.Hosting;
using Arena.Engine.Raylib;
using Arena.Engine.Storage;
using Arena.Game;

namespace Arena.Bench;

/// <summary>
/// The sample game's busiest moment in a real window (under a virtual display on servers): the
/// last stage's boss wave topped up to 50 monsters, 300 of the hero's bolts in flight, their hits
/// bursting coins and effects, the HUD up. Driven by the game's own scripts (a bench script opens
/// the stage from the hall and keeps the counts). Frames are uncapped and step a fixed 1/60 s, so
/// every frame does the same game work whatever the rate. Frames per second over 600 frames and
/// each frame's shares: scripts, game systems, physics, drawing. Ratio = our fps / 60.
/// </summary>
public sealed class GameBenchmark : IBenchmark
{
    private const int StartFrames = 600;
    private const int Warmup = 300;
    private const int Frames = 600;
    private const double TargetFps = 60;

    public string Name => "game";

    public string Description => "the sample game's boss wave with 50 monsters, 300 bolts, coins, effects, HUD in a window: fps / 60 and frame shares (needs a display)";

    public double Run()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Console.Error.WriteLine("game: no display (DISPLAY/WAYLAND_DISPLAY unset); run under a virtual display (Xvfb :N -screen 0 1280x720x24)");
            Environment.Exit(3);
        }

        var repo = StartupPrograms.RepositoryRoot();
        var content = Path.Combine(repo, "content");
        var root = Directory.CreateTempSubdirectory("arena-game-bench-").FullName;
        try
        {
            return Measure(repo, content, root);
        }
        finally
        {
            try { Directory.Delete(root, recursive: true); }
            catch (IOException) { }
        }
    }

    private static double Measure(string repo, string content, string root)
    {
        var streaming = Path.Combine(root, "StreamingAssets");
        // The program's content as its build lays it out: packed archives and bundles, the core
        // scripts and the UI packages beside them.
        ContentPacker.Build(content, streaming);
        CopyTree(Path.Combine(content, "LuaCore"), Path.Combine(streaming, "LuaCore"));
        CopyTree(Path.Combine(content, "ui"), Path.Combine(streaming, "UIPackages"));
        Define.Configure(RunProfile.Phone);
        GameContentTypes.RegisterAll();

        var backend = new TimedBackend(new RaylibBackend(new RaylibBackendOptions { Width = 1280, Height = 720, Title = "Arena game benchmark" }));
        var world = new World(new WorldOptions
        {
            Folders = new EngineFolders(streaming, Path.Combine(root, "data")),
            Platform = backend.Platform,
            RandomSeed = 1,
            LogToConsole = false,
        });
        using var host = new GameHost(world, backend, 1f / 60f);
        world.Scenes.RegisterFolder(Path.Combine(content, "scenes"));
        try
        {
            host.Start();
        }
        catch (HostStartException e)
        {
            Console.Error.WriteLine($"game: {e.Message}");
            Environment.Exit(3);
        }
        var errors = 0;
        world.Log.MessageReceived += (_, _, type) => { if (type is Arena.Engine.Logging.LogType.Error or Arena.Engine.Logging.LogType.Exception) errors++; };
        if (!world.Scenes.LoadScene("Init") || !host.RunUntil(() => APP.GameInit, StartFrames))
            throw new InvalidOperationException("the game's scripts did not start");
        var boot = world.FindNode("GameLoader")?.GetComponent<GameInit>() ?? throw new InvalidOperationException("no boot component");
        var state = boot.State!;
        LuaExports.Register(state);
        var script = File.ReadAllText(Path.Combine(repo, "bench", "Arena.Bench", "scripts", "game_bench.lua"));
        if (!boot.DoString(script, "@game_bench.lua")) throw new InvalidOperationException("the bench script failed (see the log)");
        // The script wrapped the entry points in its timer: the native side must call the wrapped ones.
        var events = EventManager.GetInstance();
        foreach (var name in GameInit.CallbackNames) events.AddLuaFunc(name, state.GetFunction(name, logMissing: false));
        if (!boot.DoString("bench.open()", "=bench")) throw new InvalidOperationException("the last stage did not open (see the log)");
        // The boot component caps the game at 60 fps; the figure is the uncapped rate.
        world.Time.TargetFrameRate = 0;
        var physicsStart = world.AddSystem(new PhysicsBracket(starts: true));
        world.AddSystem(new PhysicsBracket(starts: false) { Partner = physicsStart });

        host.RunFrames(Warmup);
        var moment = Counts(state);
        BenchClock.Reset();
        physicsStart.Ticks = 0;
        backend.BeginTicks = backend.RenderTicks = 0;
        var errorsBefore = errors;
        var times = new double[Frames];
        var before = GC.GetAllocatedBytesForCurrentThread();
        var all = Stopwatch.StartNew();
        for (var i = 0; i < Frames; i++)
        {
            var t = Stopwatch.GetTimestamp();
            host.RunFrame();
            times[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
        }
        all.Stop();
        var bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)Frames;

        var total = all.Elapsed.TotalSeconds;
        var fps = Frames / total;
        double Seconds(long ticks) => ticks / (double)Stopwatch.Frequency;
        var scripts = Seconds(BenchClock.Ticks);
        var physics = Seconds(physicsStart.Ticks - BenchClock.PhysicsTicks);
        var drawing = Seconds(backend.RenderTicks);
        var input = Seconds(backend.BeginTicks);
        var systems = total - scripts - physics - drawing - input;
        Array.Sort(times);

        Console.WriteLine($"at the measured moment: {moment}; after it: {Counts(state)}");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{Frames} frames uncapped (fixed 1/60 s step): {fps:0.0} fps, median {times[Frames / 2]:0.00} ms, slowest {times[^1]:0.00} ms, {bytes / 1024:0} KiB allocated/frame"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"shares of the frame: scripts {scripts / total:P0}, game systems {systems / total:P0}, physics {physics / total:P0}, drawing with the present {drawing / total:P0}, input and window {input / total:P0}"));
        // Scripts: update_game and every callback, wherever raised; physics: the physics steps
        // less the contact callbacks' script time; game systems: the rest of the world's frame
        // (fight objects' steps, tweens, animation, navigation, UI, camera).
        // What the last frame handed to GL, as --stats shows it.
        Console.WriteLine($"last frame: {Arena.Engine.Raylib.Diagnostics.DrawCounters.Draws} draw calls, {Arena.Engine.Raylib.Diagnostics.DrawCounters.Targets} passes, {Arena.Engine.Raylib.Diagnostics.DrawCounters.Glyphs} glyphs");
        if (errors > errorsBefore) Console.WriteLine($"warning: {errors - errorsBefore} error lines in the log while measuring");
        Console.WriteLine($"goal: >= 60 fps: {(fps >= TargetFps ? "met" : "NOT met")}");
        return fps / TargetFps;
    }

    private static string Counts(Arena.Lua.LuaState state)
    {
        if (!state.DoString("function __bench_counts() return bench.counts() end", "=counts")) return "?";
        using var fn = state.GetFunction("__bench_counts")!;
        return fn.Invoke(out string text) ? text : "?";
    }

    private static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }

    /// <summary>Brackets the physics step (order −1000): one instance just before it, one just after; marks script time spent inside it.</summary>
    private sealed class PhysicsBracket(bool starts) : WorldSystem
    {
        private long _start;

        public PhysicsBracket? Partner { get; init; }

        public long Ticks;

        public override int Order => starts ? -1001 : -999;

        public override void FixedStep()
        {
            if (starts)
            {
                _start = Stopwatch.GetTimestamp();
                BenchClock.InPhysics = true;
                return;
            }
            BenchClock.InPhysics = false;
            if (Partner is { } p) p.Ticks += Stopwatch.GetTimestamp() - p._start;
        }
    }
}
