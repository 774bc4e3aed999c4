using Arena.Content;
using Arena.Engine;
using Arena.Lua;

namespace Arena.Game.Tests.support;

/// <summary>
/// A game world with the boot component's inputs in its streaming assets: the core scripts, a
/// script archive packed from the given files, and (optionally) a configuration archive.
/// </summary>
internal sealed class BootFixture : IDisposable
{
    public BootFixture(bool withConfig = true, params (string Path, string Text)[] scripts)
    {
        Test = new TestWorld();
        Test.AddLuaCore();

        var lua = Test.Folder("lua-src");
        Archives.WriteTree(lua, scripts);
        ContentPacker.PackScripts(lua, Path.Combine(Test.StreamingAssets, ContentPacker.ScriptArchive), Test.Folder("staging-lua"));
        if (withConfig)
        {
            var config = Test.Folder("config-src");
            Archives.WriteTree(config, ("hero/a.json", "{\"name\":\"a\"}"));
            ContentPacker.PackConfig(config, Path.Combine(Test.StreamingAssets, ContentPacker.ConfigArchive), Test.Folder("staging-cfg"));
        }
    }

    public TestWorld Test { get; }

    public GameInit Boot { get; private set; } = null!;

    public GameInit Start()
    {
        var node = new Node("GameLoader");
        Boot = node.AddComponent<GameInit>();
        return Boot;
    }

    public void RunFrames(int n) => Test.Host.RunFrames(n);

    /// <summary>The value a global script expression evaluates to, as text.</summary>
    public string Eval(string expression)
    {
        var state = Boot.State!;
        Assert.True(state.DoString($"function __probe() return tostring({expression}) end", "probe"));
        using var probe = state.GetFunction("__probe")!;
        Assert.True(probe.Invoke(out string result));
        return result;
    }

    public int CountLogged(string text) => Test.CountLogged(text);

    public void Dispose()
    {
        if (Boot is not null && Boot.IsAlive) Boot.Node.Destroy();
        Test.Dispose();
    }
}
