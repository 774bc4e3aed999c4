/*
 * Drives the Lua modules from C# and compares three views of the outcome: the server's
 * leaderboard, the state of the scripts and the world's log. The constructor prepares the world,
 * the tokens, the Lua state and the event callbacks, in that order. A test then starts its server,
 * runs a chunk with Run and waits with Until, which keeps the host running until a Lua condition
 * holds. Network events reach the scripts through the functions registered with EventManager.
 */
using Arena.DevServer;
using Arena.Engine.Logging;
using Arena.Game.Tests.presentation;
using Arena.Game.Tests.support;
using Arena.Lua;

namespace Arena.Game.Tests.devserver;

/// <summary>
/// The sample game's online modules (game.net, game.online, game.leaderboard) in a script state
/// with the real exports, against a real game server: a finished fight reaches the board, the
/// board fetched by HTTP holds it, and a server that is not there leaves the "offline" line.
/// </summary>
public sealed class OnlineScriptTests : IDisposable
{
    private const string ClientToken = "online-client-token";
    private const string ServerToken = "online-server-token";
    private static readonly TimeSpan Deadline = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Each name serves twice: as the event to listen for and as the name of the Lua function that
    /// handles it.
    /// </summary>
    private static readonly string[] Callbacks =
    [
        EventNames.CALLBACK_NETWORK_CONNECTED, EventNames.CALLBACK_NETWORK_CONNECTED_FAILURE, EventNames.CALLBACK_NETWORK_PONG,
        EventNames.CALLBACK_WEBSOCKET_NETWORK_MESSAGE_RESPONSE, EventNames.CALLBACK_HTTP_NETWORK_MESSAGE_RESPONSE,
        EventNames.CALLBACK_HTTP_NETWORK_ERROR_RESPONSE,
    ];

    private readonly string _stages = Path.Combine(Path.GetTempPath(), "arena-online-stages-" + Guid.NewGuid().ToString("N")[..10] + ".json");
    private readonly TestWorld _w;
    private readonly LuaState _lua;
    private readonly Func<string, string> _eval;

    public OnlineScriptTests()
    {
        File.WriteAllText(_stages, """{ "stages": [ { "id": 1 }, { "id": 2 } ] }""");
        _w = new TestWorld();
        // The session tokens are a setting of this test's world: other worlds keep theirs.
        Socket.SetTokens(ClientToken, ServerToken);
        _lua = new LuaState();
        LuaExports.Register(_lua);
        // The path goes into a quoted Lua string, where a backslash would start an escape
        // sequence.
        var scripts = RepositoryContent.PathOf("lua").Replace('\\', '/');
        // The exports are registered before this chunk because its print calls Debug.Log, which
        // puts script output where _w.Logged can find it. Using parts.n keeps nil arguments, which
        // # could miss. The eval function turns every result into text, so C# compares with "true"
        // or "false".
        Assert.Null(_lua.TryDoString($$"""
            package.path = "{{scripts}}/?.lua;" .. package.path
            print = function(...)
              local parts = table.pack(...)
              for i = 1, parts.n do parts[i] = tostring(parts[i]) end
              Debug.Log(table.concat(parts, "\t"))
            end
            net = require("game.net")
            online = require("game.online")
            leaderboard = require("game.leaderboard")
            function eval(code) return tostring(load("return " .. code)()) end
            """, "=online-test"));
        // Comes after the chunk, since the handlers can be looked up only once the modules have
        // been loaded.
        foreach (var name in Callbacks) EventManager.GetInstance().AddLuaFunc(name, _lua.GetFunction(name));
        _eval = _lua.GetFunction("eval")!.ToFunc<string, string>();
    }

    public void Dispose()
    {
        _lua.Dispose();
        _w.Dispose();
        File.Delete(_stages);
    }

    private Task<DevServerHost> StartServer() => DevServerHost.StartAsync(new DevServerOptions
    {
        ClientToken = ClientToken, ServerToken = ServerToken, RecordReceived = false, StageTable = _stages,
    });

    /// <summary>
    /// TryDoString gives null for success, so a Lua error appears in the assertion message. The "="
    /// makes Lua use the chunk name as it stands.
    /// </summary>
    private void Run(string chunk) => Assert.Null(_lua.TryDoString(chunk, "=step"));

    private string Eval(string expression) => _eval(expression);

    /// <summary>
    /// The condition must evaluate to the boolean true; a number or nil never matches the text.
    /// After the deadline the test fails and names the condition that did not come about.
    /// </summary>
    private void Until(string condition) =>
        Assert.True(_w.Host.RunUntil(() => Eval(condition) == "true", Deadline), "never: " + condition);

    private string[] ScriptErrors() => _w.Lines
        .Where(l => l.Type >= LogType.Error)
        .Select(l => l.Message)
        // A request that fails is logged by the network layer itself; the scripts add no error of their own.
        .Where(m => !m.StartsWith("WChannel ", StringComparison.Ordinal) && !m.StartsWith("HTTP request ", StringComparison.Ordinal))
        .ToArray();

    [Fact]
    public async Task AFinishedFight_ReachesTheBoard_AndTheFetchedBoardHoldsIt()
    {
        await using var server = await StartServer();
        // Host and port without the scheme, the form in which the scripts take an address.
        var address = new Uri(server.BaseUrl).Authority;
        // The callback is set before the connection starts, and the board is fetched only on
        // acceptance. A fetch sent along with the result could be answered before the result was
        // stored.
        Run($$"""
            online.on_accepted = function() leaderboard.fetch("{{address}}") end
            online.start("{{address}}", "测试员")
            """);
        Until("online.state == 'ready'");

        Run("online.submit(1, true, 777, 42, 33.5)");
        // Waits for both exchanges: the submitted result is settled, and the board that was
        // fetched afterwards has its one entry for stage 1.
        Until("online.settled() and leaderboard.state == 'ready' and #leaderboard.of(1) == 1");

        var stored = Assert.Single(server.Game.Leaderboard.Top(1, 5));
        Assert.Equal(("测试员", 777L, 42L, 33.5), (stored.Player, stored.Score, stored.Coins, stored.Seconds));
        Assert.Equal("1. 测试员  777 分 · 42 金币 · 33.5 秒", Eval("leaderboard.lines(1)[1]"));
        // Nothing was stored for stage 2, so its first line is the text for an empty board.
        Assert.Equal("暂无记录，快来争第一！", Eval("leaderboard.lines(2)[1]"));
        Assert.True(_w.Logged("online: result accepted: stage 1, rank 1"));
        Assert.Empty(ScriptErrors());
    }

    [Fact]
    public async Task AResultTheServerRefuses_IsLoggedWithTheReason_AndLeavesTheBoardAlone()
    {
        await using var server = await StartServer();
        var address = new Uri(server.BaseUrl).Authority;
        Run($"online.start(\"{address}\", \"p\")");
        Until("online.state == 'ready'");

        // Stage 9 is not in the table of stages 1 and 2. The result still counts as settled,
        // because a refusal is an answer too.
        Run("online.submit(9, true, 10, 1, 5)");
        Until("online.settled()");

        Assert.True(_w.Logged("online: result refused: unknown stage"));
        Assert.Equal(0, server.Game.Leaderboard.Count);
        Assert.Empty(ScriptErrors());
    }

    [Fact]
    public async Task ABoardQueryTheServerRefuses_LeavesTheOfflineLine_AndNothingInFlight()
    {
        await using var server = await StartServer();
        // A "top" of 0 is below what the server accepts. The scripts treat that refusal like a
        // missing server, with the same state and the same line for the player, and only the log
        // tells the reason.
        Run($$"""
            leaderboard.top = 0
            leaderboard.fetch("{{new Uri(server.BaseUrl).Authority}}")
            """);
        Until("leaderboard.state == 'offline'");

        // A failed fetch must also clear the busy flag, not only set the state.
        Assert.Equal("false", Eval("leaderboard.busy()"));
        Assert.Equal("离线：排行榜暂时无法连接", Eval("leaderboard.lines(1)[1]"));
        Assert.True(_w.Logged("leaderboard: offline (the server refused the query: top must be"));
        Assert.Empty(ScriptErrors());
    }

    [Fact]
    public async Task WithTheServerDown_TheBoardSaysOffline_AndTheScriptsRaiseNoError()
    {
        // The server is started only to get a usable address and is stopped before the scripts
        // run, so the connections have no server to answer them.
        var server = await StartServer();
        var address = new Uri(server.BaseUrl).Authority;
        await server.StopAsync();

        Run($$"""
            leaderboard.fetch("{{address}}")
            online.start("{{address}}", "p")
            """);
        // The board fails over HTTP and the session over its socket, each in its own time, so the
        // wait covers both.
        Until("leaderboard.state == 'offline' and online.state == 'offline'");

        Assert.Equal("离线：排行榜暂时无法连接", Eval("leaderboard.lines(1)[1]"));
        // Being offline counts as settled, so code that waits for it is not held up by a server
        // that is down.
        Assert.Equal("true", Eval("online.settled()"));
        Assert.True(_w.Logged("leaderboard: offline ("));
        Assert.True(_w.Logged("online: offline ("));
        Assert.Empty(ScriptErrors());
    }
}
