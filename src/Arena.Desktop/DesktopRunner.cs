using Arena.Engine;
using Arena.Engine.Hosting;
using Arena.Engine.Raylib;
using Arena.Engine.Storage;

namespace Arena.Desktop;

/// <summary>
/// Composes the program from its options: folders, the backend (window or headless), the world
/// and its host, the content, the start scene; then runs the frames and saves the screenshot.
/// Messages for the user go to the given writers; the result is the process exit code.
/// </summary>
public sealed class DesktopRunner
{
    public const int Success = 0;
    public const int Failure = 1;
    public const int UsageError = 2;

    /// <summary>Scene files live here inside the streaming assets (the build copies content/scenes).</summary>
    public const string ScenesFolder = "scenes";

    private readonly TextWriter _output;
    private readonly TextWriter _error;

    public DesktopRunner(TextWriter output, TextWriter error)
    {
        _output = output ?? throw new ArgumentNullException(nameof(output));
        _error = error ?? throw new ArgumentNullException(nameof(error));
    }

    /// <summary>
    /// The runner is the process's program: its world is the one threads that no world's flow
    /// reaches find. Not for runs inside another process (tests).
    /// </summary>
    public bool OwnsProcess { get; init; }

    public int Run(IReadOnlyList<string> args)
    {
        if (!DesktopOptionsParser.TryParse(args, out var options, out var problem))
            return Report(UsageError, problem + Environment.NewLine + "Run with --help to see the options.");
        if (options.ShowHelp)
        {
            _output.WriteLine(DesktopOptionsParser.Usage);
            return Success;
        }

        if (options.LuaApiPath is { } apiPath) return WriteLuaApi(apiPath);
        if (!options.StartupTrace) return RunWorld(options);
        StartupTrace.Enable(_output);
        try
        {
            return RunWorld(options);
        }
        finally
        {
            StartupTrace.Disable();
        }
    }

    private int RunWorld(DesktopOptions options)
    {
        EngineFolders folders;
        try
        {
            folders = EngineFolders.ForDesktop(options.DataDirectory);
        }
        catch (ArgumentException e)
        {
            return Report(UsageError, $"--data-dir: {e.Message}");
        }

        // The development servers (unless another origin is named) start on worker threads while
        // the content is checked and the world is built; only the scene load waits for them. They
        // stop after the world (declared before the host, so disposed after it).
        using var starting = options.ServerAddress is null ? EmbeddedServers.StartInBackground(options.ContentDirectory, folders.DataFolder) : null;

        // The flags are read from here on; the profile must be fixed first.
        Arena.Game.Define.Configure(options.Profile);
        Arena.Game.PlatformWiring.Install();

        // Content types go in before the packages are built beside this thread: the builder reads them.
        Arena.Game.GameContentTypes.RegisterAll();
        // The packer and the package builder check many of the same sources at once: each file is hashed once for both.
        var digests = new Arena.Content.SourceDigests();
        starting?.BuildPackages(Arena.Game.PlatformSettings.Current.SimulatorVersionName, digests);

        StartupTrace.Mark("servers and package check started; checking content");
        try
        {
            if (ContentBuild.EnsurePacked(options.ContentDirectory, folders.StreamingAssets, digests) is { } packed) _output.WriteLine(packed);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            return Report(Failure, $"packing the content failed: {e.Message}");
        }

        StartupTrace.Mark("content checked");
        IHostBackend backend = options.Headless
            ? new HeadlessBackend()
            : new RaylibBackend(new RaylibBackendOptions { FontPath = options.FontPath, ShowStats = options.ShowStats, TimePasses = options.TimePasses, KeepFrames = options.ScreenshotPath is not null });
        World world;
        try
        {
            // A run on a fixed step is a repeatable run; one on the real clock is a new game each time.
            var seed = options.EffectiveFixedDelta is null ? Environment.TickCount : 1;
            world = new World(new WorldOptions { Folders = folders, Platform = backend.Platform, RandomSeed = seed });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            backend.Dispose();
            return Report(Failure, $"cannot use the data folder {folders.DataFolder}: {e.Message}");
        }
        if (OwnsProcess) world.MakeProcessWorld();
        using var host = new GameHost(world, backend, options.EffectiveFixedDelta);
        StartupTrace.Mark("world made");

        RegisterContent(world);
        if (!world.Scenes.CanLoad(options.Scene))
        {
            var known = world.Scenes.BuildList.Count == 0 ? "none found in " + ScenesPath(folders) : string.Join(", ", world.Scenes.BuildList);
            return Report(UsageError, $"unknown scene '{options.Scene}' (known scenes: {known})");
        }

        try
        {
            host.Start();
        }
        catch (HostStartException e)
        {
            return Report(Failure, e.Message);
        }

        StartupTrace.Mark("host started; scenes registered");
        // The update server: another origin when asked, else the development servers in this process.
        if (options.ServerAddress is { } address)
        {
            Arena.Game.LauncherSettings.AddressOverride = address;
        }
        else
        {
            EmbeddedServers servers;
            try
            {
                servers = starting!.Take();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException or Arena.Content.ContentSourceException)
            {
                return Report(Failure, $"starting the development servers failed: {e.Message}");
            }
            servers.WriteReport(_output);
            Arena.Game.LauncherSettings.AddressOverride = servers.Address;
            _output.WriteLine($"development servers on {servers.Host.BaseUrl}");
        }

        StartupTrace.Mark("servers taken");
        if (!world.Scenes.LoadScene(options.Scene))
            return Report(Failure, $"scene '{options.Scene}' failed to load (see the log above)");
        StartupTrace.Mark("start scene loaded");
        var bot = options.Bot ? BotStarter.Add(world, once: options.Headless) : null;

        int exitCode;
        using (new QuitOnSignal(world))
            exitCode = options.Headless ? RunHeadless(host, options.Frames) : host.Run(options.Frames);
        // The bot's result is the run's last line, after the shutdown's own lines.
        if (bot?.LastResult is { } result) _output.WriteLine(result);

        if (options.ScreenshotPath is { } shot)
        {
            if (!host.Backend.SaveScreenshot(shot)) return Report(Failure, $"could not save the screenshot to {shot}");
            _output.WriteLine($"screenshot saved to {Path.GetFullPath(shot)}");
        }
        return exitCode;
    }

    /// <summary>
    /// A headless run has no real clock, so it would spin through its frames before any reply
    /// arrives: frames in which the world waits for its I/O (HTTP, downloads, WebSocket replies,
    /// bundle reads; see <see cref="PendingIO"/>) give the other threads a moment and are not counted.
    /// </summary>
    private static int RunHeadless(GameHost host, int? frames)
    {
        var counted = 0;
        while (!host.ShouldStop && (frames is null || counted < frames))
        {
            host.RunFrame();
            if (host.World.PendingIO.Count > 0) Thread.Sleep(1);
            else counted++;
        }
        return host.Run(0);
    }

    /// <summary>
    /// Everything the world can load. The game hooks in here: it registers its content types and
    /// scene sources before the start scene loads, and its launcher scene becomes the default
    /// start scene in place of the sample.
    /// </summary>
    private static void RegisterContent(World world)
    {
        Arena.Game.GameContentTypes.RegisterAll();
        world.Scenes.RegisterFolder(ScenesPath(world.Folders));
        DeveloperScenes.DeveloperSceneCatalog.RegisterAll(world);
    }

    private static string ScenesPath(EngineFolders folders) => Path.Combine(folders.StreamingAssets, ScenesFolder);

    private int WriteLuaApi(string path)
    {
        using var state = new Arena.Lua.LuaState();
        Arena.Game.LuaExports.Register(state);
        try
        {
            Arena.Lua.LuaAnnotationWriter.WriteFile(state, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Report(Failure, $"cannot write {path}: {e.Message}");
        }
        _output.WriteLine($"script API written to {Path.GetFullPath(path)}");
        return Success;
    }

    private int Report(int code, string message)
    {
        _error.WriteLine($"Arena: {message}");
        return code;
    }
}
