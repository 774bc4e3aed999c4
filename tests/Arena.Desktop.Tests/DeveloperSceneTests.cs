/*
 * Runs each scene of the developer catalog without a window, once through the real program and
 * twice through a world composed by hand. The first test reads the engine log for failures; the
 * second compares a digest of the world's state frame by frame to show that a scene is
 * deterministic. Digests does the composing, and each of its runs gets a subfolder of its own
 * below the test's data folder, so the second run cannot find files left by the first.
 */
using Arena.Desktop;
using Arena.Desktop.DeveloperScenes;
using Arena.Engine;
using Arena.Engine.Hosting;
using Arena.Engine.Logging;
using Arena.Engine.Storage;

namespace Arena.Desktop.Tests;

/// <summary>Every developer scene runs headless as a user would start it, so none can rot unseen.</summary>
[Collection(Arena.Desktop.Tests.Support.ProgramFolderCollection.Name)]
public sealed class DeveloperSceneTests : IDisposable
{
    /// <summary>
    /// Five simulated seconds at 1/60 a frame; both tests use it, so the digest lists must have
    /// this length.
    /// </summary>
    private const int Frames = 300;

    private readonly string _data = Path.Combine(Path.GetTempPath(), "arena-devscene-" + Guid.NewGuid().ToString("N")[..12]);

    public static TheoryData<string> SceneNames()
    {
        // Built from the catalog, so a newly registered scene is tested without touching this
        // class.
        var names = new TheoryData<string>();
        foreach (var scene in DeveloperSceneCatalog.All) names.Add(scene.Name);
        return names;
    }

    [Theory]
    [MemberData(nameof(SceneNames))]
    public void DeveloperScene_RunsHeadless_WithoutAnErrorInTheLog(string scene)
    {
        var output = new StringWriter();
        var error = new StringWriter();

        var code = new DesktopRunner(output, error).Run(["--headless", "--frames", Frames.ToString(), "--scene", scene, "--data-dir", _data]);

        // Checked before the log is read, with the error text in the message, because a run that
        // failed early may have left no log file.
        Assert.True(code == DesktopRunner.Success, $"exit code {code}: {error}");
        Assert.Equal(string.Empty, error.ToString());
        var log = File.ReadAllLines(Path.Combine(_data, "logs", "engine.log"));
        var failures = log.Where(l => l.Contains(" [error] ", StringComparison.Ordinal)
            || l.Contains(" [exception] ", StringComparison.Ordinal)
            || l.Contains(" [assert] ", StringComparison.Ordinal)).ToList();
        Assert.True(failures.Count == 0, string.Join(Environment.NewLine, failures));
    }

    [Theory]
    [MemberData(nameof(SceneNames))]
    public void DeveloperScene_RunTwice_GivesTheSameStateEveryFrame(string scene)
    {
        var first = Digests(scene, Path.Combine(_data, "first"));
        var second = Digests(scene, Path.Combine(_data, "second"));

        Assert.Equal(Frames, first.Count);
        // Counts the equal frames from the start up to the first difference. If the lists first
        // differ at index 41, the count is 41 and the message names frame 42; a shorter second
        // list ends the count early and fails as well.
        var diverged = first.Zip(second).TakeWhile(p => p.First == p.Second).Count();
        Assert.True(diverged == Frames, $"the runs differ from frame {diverged + 1} on");
    }

    /// <summary>Composes the world as the headless program does and records the digest after every frame.</summary>
    private static List<ulong> Digests(string scene, string dataFolder)
    {
        // The order matters: the content is packed into the folders before the world is made on
        // them, and the scenes are registered before LoadScene looks one up by name.
        Arena.Game.Define.Configure(Arena.Game.RunProfile.Phone);
        Arena.Game.PlatformWiring.Install();
        var folders = EngineFolders.ForDesktop(dataFolder);
        ContentBuild.EnsurePacked(null, folders.StreamingAssets);
        var backend = new HeadlessBackend();
        var world = new World(new WorldOptions { Folders = folders, Platform = backend.Platform, LogToConsole = false });
        var errors = new List<string>();
        // Subscribed before the host exists, so errors logged while starting or loading the scene
        // count as well as those of the frames.
        world.Log.MessageReceived += (message, _, type) => { if (type is LogType.Error or LogType.Exception or LogType.Assert) errors.Add(message); };
        using var host = new GameHost(world, backend, 1f / 60f);
        Arena.Game.GameContentTypes.RegisterAll();
        DeveloperSceneCatalog.RegisterAll(world);
        host.Start();
        Assert.True(world.Scenes.LoadScene(scene));

        var digests = new List<ulong>(Frames);
        for (var i = 0; i < Frames; i++)
        {
            host.RunFrame();
            // Taken after each frame, so index i holds the state at the end of frame i + 1.
            digests.Add(WorldStateDigest.Of(world));
        }
        Assert.True(errors.Count == 0, string.Join(Environment.NewLine, errors));
        return digests;
    }

    public void Dispose()
    {
        if (Directory.Exists(_data)) Directory.Delete(_data, recursive: true);
    }
}
