/*
 * Checks scene loading through a headless host's scene registry, with scenes registered as parsed
 * JSON, as a builder callback or as a folder of files. Each test builds its own host first, since
 * nodes are made without naming a world, then loads by name or index. Results are read back from
 * the active scene, from node lookups and from whether older nodes are still alive.
 */
using Arena.Engine.Content;
using Arena.Engine.Hosting;
using Arena.Engine.Logging;
using Arena.Engine.Tests.Support;

namespace Arena.Engine.Tests.Scenes;

public class SceneLoadingTests
{
    private const string LevelJson = """
        { "roots": [
            { "name": "Level", "children": [ { "name": "Spawn", "position": [1, 2, 3] } ] },
            { "name": "Camera", "tag": "MainCamera", "components": [ { "type": "Camera", "FieldOfView": 45 } ] }
        ] }
        """;

    private static GameHost HostWithScenes()
    {
        var host = GameHost.CreateHeadless();
        // The factory runs the parser when it is called, so each call yields content from a fresh
        // parse of LevelJson.
        host.World.Scenes.Register("level", () => new Engine.Scenes.SceneContent(NodeTreeFormat.Parse(LevelJson, "level.scene.json")));
        host.World.Scenes.RegisterBuilder("menu", scene => new Node(scene, "Menu"));
        return host;
    }

    [Fact]
    public void AsyncLoad_HoldsAtNinetyPercent_UntilActivationIsAllowed()
    {
        // The load is held by turning activation off before the first frame runs; until it is
        // turned on again, the old scene must stay untouched.
        using var host = HostWithScenes();
        var old = new Node("OldThing");
        var op = host.World.Scenes.LoadSceneAsync("level")!;
        op.AllowSceneActivation = false;
        var loaded = new List<string>();
        host.World.Scenes.SceneLoaded += s => loaded.Add(s.Name);

        host.RunFrames(10);
        Assert.Equal(0.9f, op.Progress);
        Assert.False(op.IsDone);
        Assert.True(old.IsAlive);
        Assert.Empty(loaded);

        op.AllowSceneActivation = true;
        // Activation needs further frames, so the host runs until the operation reports done, with
        // 5 as the limit.
        Assert.True(host.RunUntil(() => op.IsDone, 5));
        Assert.Equal(1f, op.Progress);
        Assert.Equal(["level"], loaded);
        Assert.Equal("level", host.World.Scenes.ActiveScene.Name);
        // "level" was registered before "menu", so its index is 0.
        Assert.Equal(0, host.World.Scenes.ActiveScene.BuildIndex);
        Assert.False(old.IsAlive);
        Assert.NotNull(host.World.FindNode("Level/Spawn"));
    }

    [Fact]
    public void SingleLoad_KeepsNodesMarkedToSurvive()
    {
        using var host = HostWithScenes();
        var keeper = new Node("GameLoader");
        keeper.DontDestroyOnLoad();
        // The recorder's journal would show a destroy call even if the node somehow still reported
        // itself alive.
        var r = keeper.AddComponent<Recorder>();
        Assert.True(host.World.Scenes.LoadScene("level"));
        Assert.True(host.World.Scenes.LoadScene("menu"));
        Assert.True(keeper.IsAlive);
        Assert.DoesNotContain("r.OnDestroy", r.Journal);
        Assert.Same(keeper, host.World.FindNode("GameLoader"));
        Assert.Equal(["Menu"], host.World.Scenes.ActiveScene.GetRootNodes().Select(n => n.Name));
    }

    [Fact]
    public void UnknownScene_LogsAnError_AndChangesNothing()
    {
        using var host = HostWithScenes();
        var log = new LogCapture(host.World);
        var thing = new Node("thing");
        Assert.Null(host.World.Scenes.LoadSceneAsync("nowhere"));
        Assert.False(host.World.Scenes.LoadScene("nowhere"));
        Assert.True(thing.IsAlive);
        // One error from each of the two refused loads, and both must name the scene.
        Assert.Equal(2, log.Of(LogType.Error).Count(m => m.Contains("'nowhere'")));
    }

    [Fact]
    public void SceneFolder_TakesItsOrderFromTheBuildList()
    {
        var dir = Directory.CreateTempSubdirectory("arena-scenes").FullName;
        File.WriteAllText(Path.Combine(dir, "a.scene.json"), "{\"roots\":[]}");
        File.WriteAllText(Path.Combine(dir, "b.scene.json"), "{\"roots\":[{\"name\":\"B\"}]}");
        // The list puts b before a, the reverse of alphabetical order, so a plain directory
        // listing could not pass.
        File.WriteAllText(Path.Combine(dir, "build.txt"), "b\n# comment\na\n");
        using var host = GameHost.CreateHeadless();
        host.World.Scenes.RegisterFolder(dir);
        Assert.Equal(["b", "a"], host.World.Scenes.BuildList);
        Assert.True(host.World.Scenes.LoadScene(0));
        Assert.NotNull(host.World.FindNode("B"));
    }
}
