/*
 * Follows a LuaClient through its whole life: start-up when the component is added, frame beats, a
 * scene change and shutdown. TestClient overrides the start-up hooks and records each call in
 * Steps, so their order can be compared. Its OnLoadFinished defines the Lua callbacks and counters
 * that the test later reads through Eval.
 */
using Arena.Engine;
using Arena.Engine.Hosting;

namespace Arena.Lua.Tests;

public class LuaClientTests
{
    private sealed class TestClient : LuaClient
    {
        public List<string> Steps { get; } = new();

        protected override ILuaFileReader CreateFileReader()
        {
            Steps.Add("reader");
            return new DirectoryLuaFileReader(Path.Combine(AppContext.BaseDirectory, "LuaCore"));
        }

        protected override void OpenLibs(LuaState state) => Steps.Add("libs");

        protected override void Bind(LuaState state)
        {
            Steps.Add("bind");
            LuaExports.Register(state);
        }

        protected override void OnLoadFinished()
        {
            Steps.Add("loaded");
            DoString("""
                levels, quits, beats = {}, 0, 0
                function OnLevelWasLoaded(i) levels[#levels + 1] = i end
                function OnApplicationQuit() quits = quits + 1; __binding_log(1, 'quit ' .. quits) end
                """, "=client");
            StartLua();
            DoString("UpdateBeat:Add(function() beats = beats + 1 end)", "=client");
        }
    }

    [Fact]
    public void Client_CreatesStartsAndShutsDownTheState_InOrder()
    {
        using var host = GameHost.CreateHeadless();
        var index = host.World.Scenes.RegisterBuilder("second", _ => { });
        var node = new Node("GameLoader");
        // The client's node has to outlive the LoadScene call below, since its state is read and
        // shut down afterwards.
        node.DontDestroyOnLoad();
        var client = node.AddComponent<TestClient>();
        Assert.Equal(["reader", "libs", "bind", "loaded"], client.Steps);
        Assert.Same(client, LuaClient.Instance);
        var state = client.State!;

        host.RunFrames(3);
        Assert.Equal("3", Eval(state, "beats"));

        host.World.Scenes.LoadScene("second");
        host.RunFrames(1);
        Assert.Equal(index.ToString(System.Globalization.CultureInfo.InvariantCulture), Eval(state, "levels[#levels]"));

        var logs = new List<string>();
        // After shutdown the state is disposed and its globals can't be read, so the quit callback
        // is observed through the log. One entry, 'quit 1', shows that the second Shutdown did not
        // call it again.
        state.Log = (_, m) => logs.Add(m);
        client.Shutdown();
        Assert.True(state.IsDisposed);
        Assert.Null(client.State);
        Assert.Null(LuaClient.Instance);
        client.Shutdown();
        host.RunFrames(2);
        Assert.Equal(["quit 1"], logs);
    }

    /// <summary>
    /// Wraps the expression in a global function, redefined on each call, and turns its value into
    /// text with tostring, so numbers compare as strings.
    /// </summary>
    private static string? Eval(LuaState state, string expression)
    {
        Assert.True(state.DoString("function __eval() return tostring(" + expression + ") end"));
        using var f = state.GetFunction("__eval")!;
        Assert.True(f.Invoke(out string? s));
        return s;
    }
}
