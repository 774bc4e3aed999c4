/*
 * Runs a development server over a temporary folder and checks it from two sides: signed WebSocket
 * requests through GameClient, and plain HTTP queries of the leaderboard. xUnit builds a new
 * instance for each test case, with InitializeAsync before it and DisposeAsync after it, so the
 * folder, the server and its stored results belong to one case. A client must call Auth before it
 * sends results, because the session it receives goes into its later envelopes. The tests then
 * compare the reply, the server's own leaderboard count and its log, which shows that a refusal
 * also left the store unchanged.
 */
using System.Net;
using System.Text.Json.Nodes;
using Arena.DevServer;

namespace Arena.Game.Tests.devserver;

/// <summary>The game server takes fight results over the signed session: good ones ranked on the board, bad ones refused with a reason and nothing stored.</summary>
public sealed class GameServerResultTests : IAsyncLifetime
{
    private const string ClientToken = "results-client-token";
    private const string ServerToken = "results-server-token";

    /// <summary>
    /// One client serves the whole class; its timeout turns a server that does not answer into a
    /// failed test instead of a hang.
    /// </summary>
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(30) };

    /// <summary>
    /// Ten digits of a fresh GUID keep the folders of separate cases apart, so the counts of stored
    /// results start from zero.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "arena-results-" + Guid.NewGuid().ToString("N")[..10]);
    /// <summary>
    /// Assigned by InitializeAsync, a second time in the restart test. Client and Board read the
    /// field on every call, so after a restart they use the new server's address.
    /// </summary>
    private DevServerHost _server = null!;

    /// <summary>
    /// Called by xUnit, and once more in the middle of the restart test. That works because
    /// CreateDirectory accepts an existing folder, WriteAllText overwrites the stage table, and the
    /// "data" folder with the stored board is not touched.
    /// </summary>
    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(_folder);
        var stages = Path.Combine(_folder, "stages.json");
        // Stages 1 and 2 are the whole table, which is what makes stage 9 unknown in the tests
        // below.
        File.WriteAllText(stages, """{ "stages": [ { "id": 1, "name": "a" }, { "id": 2, "name": "b" } ] }""");
        _server = await DevServerHost.StartAsync(new DevServerOptions
        {
            ClientToken = ClientToken,
            ServerToken = ServerToken,
            RecordReceived = false,
            StageTable = stages,
            DataFolder = Path.Combine(_folder, "data"),
        });
    }

    public async Task DisposeAsync()
    {
        await _server.StopAsync();
        // The server is stopped before its data folder is removed. An IOException here, such as
        // for a file still in use, leaves the folder behind rather than failing a test that has
        // passed.
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }

    private Task<GameClient> Client() => GameClient.ConnectAsync(_server.WebSocketUrl, ClientToken, ServerToken);

    /// <summary>
    /// The defaults form a result that the server accepts, so a test names just the fields that
    /// matter to it. The fight id has no default, since a repeated id in one session counts as a
    /// replay.
    /// </summary>
    private static string ResultBody(string fight, int stage = 1, long score = 500, long coins = 40, double seconds = 30.5, bool won = true) =>
        new JsonObject { ["F"] = "Result", ["D"] = new JsonObject { ["fight"] = fight, ["stage"] = stage, ["won"] = won, ["score"] = score, ["coins"] = coins, ["seconds"] = seconds } }.ToJsonString();

    /// <summary>
    /// The query brings its own "?". GetStringAsync throws on an error status, so this helper suits
    /// queries that should succeed; TheBoardQuery_ChecksItsParameters calls GetAsync to see the
    /// status itself.
    /// </summary>
    private async Task<JsonArray> Board(string query = "")
    {
        var reply = JsonNode.Parse(await Http.GetStringAsync(_server.Url(LeaderboardRoutes.Path + query)))!;
        return reply["leaderboard"]!.AsArray();
    }

    [Fact]
    public async Task AcceptedResults_AreRanked_AndTheBoardListsThemPerStage_AlsoAfterARestart()
    {
        await using (var client = await Client())
        {
            // A name outside ASCII has to come through the signed envelope, the store, the HTTP
            // reply and the log unchanged.
            await client.Auth("阿明");
            var first = await client.Send(ResultBody("f1", score: 500));
            Assert.Equal(0, (int)first["E"]!);
            Assert.Equal(1, (int)first["D"]!["rank"]!);
            // The rank is the place at the time of storing: 700 goes ahead of the earlier 500, so
            // this reply says 1 as the first one did.
            var second = await client.Send(ResultBody("f2", score: 700, seconds: 20));
            Assert.Equal(1, (int)second["D"]!["rank"]!);
            // A lost fight is stored too, and its stage has a ranking of its own.
            var third = await client.Send(ResultBody("f3", stage: 2, score: 90, won: false));
            Assert.Equal(0, (int)third["E"]!);
        }

        var board = await Board();
        Assert.Equal([1, 2], board.Select(s => (int)s!["stage"]!));
        var stage1 = board[0]!["entries"]!.AsArray();
        Assert.Equal([700L, 500L], stage1.Select(e => (long)e!["score"]!));
        Assert.Equal("阿明", (string)stage1[0]!["player"]!);
        Assert.Equal(20.0, (double)stage1[0]!["seconds"]!);
        Assert.False((bool)board[1]!["entries"]![0]!["won"]!);
        // Stage 1 holds two entries and top=1 keeps the 700. The inner Single proves that one
        // stage came back, the outer one that it has one entry.
        var one = await Board("?stage=1&top=1");
        Assert.Equal(700L, (long)Assert.Single(Assert.Single(one)!["entries"]!.AsArray())!["score"]!);
        Assert.Contains(_server.Log.Lines, l => l.StartsWith("result stored: stage 1, player 阿明, score 700", StringComparison.Ordinal));

        // The board lives in the data folder: a new server on it lists the same results.
        await _server.StopAsync();
        await InitializeAsync();
        Assert.Equal([700L, 500L], (await Board())[0]!["entries"]!.AsArray().Select(e => (long)e!["score"]!));
    }

    /// <summary>
    /// Each row spoils one thing and keeps the rest valid, so the reason can only come from that. A
    /// value of the wrong type gets the same reason as one outside the limits: the text "1" is an
    /// unknown stage, and 1.5 is a score out of range.
    /// </summary>
    [Theory]
    [InlineData("unknown stage", """{"fight":"x1","stage":9,"won":true,"score":1,"coins":1,"seconds":1}""")]
    [InlineData("unknown stage", """{"fight":"x1","stage":"1","won":true,"score":1,"coins":1,"seconds":1}""")]
    [InlineData("score out of range", """{"fight":"x1","stage":1,"won":true,"score":-1,"coins":1,"seconds":1}""")]
    [InlineData("score out of range", """{"fight":"x1","stage":1,"won":true,"score":1000000000000,"coins":1,"seconds":1}""")]
    [InlineData("score out of range", """{"fight":"x1","stage":1,"won":true,"score":1.5,"coins":1,"seconds":1}""")]
    [InlineData("coins out of range", """{"fight":"x1","stage":1,"won":true,"score":1,"coins":-3,"seconds":1}""")]
    [InlineData("coins out of range", """{"fight":"x1","stage":1,"won":true,"score":1,"coins":500000,"seconds":1}""")]
    [InlineData("time out of range", """{"fight":"x1","stage":1,"won":true,"score":1,"coins":1,"seconds":0}""")]
    [InlineData("time out of range", """{"fight":"x1","stage":1,"won":true,"score":1,"coins":1,"seconds":-2.5}""")]
    [InlineData("time out of range", """{"fight":"x1","stage":1,"won":true,"score":1,"coins":1,"seconds":1e12}""")]
    [InlineData("won missing", """{"fight":"x1","stage":1,"score":1,"coins":1,"seconds":1}""")]
    [InlineData("fight id missing or malformed", """{"stage":1,"won":true,"score":1,"coins":1,"seconds":1}""")]
    [InlineData("fight id missing or malformed", """{"fight":"a b;drop","stage":1,"won":true,"score":1,"coins":1,"seconds":1}""")]
    [InlineData("no result data", "[1,2]")]
    public async Task ABadResult_IsRefusedWithItsReason_AndNothingIsStored(string reason, string data)
    {
        await using var client = await Client();
        await client.Auth("p");

        // The data is joined in as text so that it reaches the server exactly as the row spells
        // it, 1e12 included. The last row gives {"F":"Result","D":[1,2]}, where the data is not an
        // object at all.
        var reply = await client.Send("""{"F":"Result","D":""" + data + "}");

        Assert.Equal("Result", (string)reply["F"]!);
        Assert.Equal(1, (int)reply["E"]!);
        Assert.Equal(reason, (string)reply["D"]!["reason"]!);
        Assert.Equal(0, _server.Game.Leaderboard.Count);
        Assert.Contains(_server.Log.Lines, l => l == $"result rejected ({reason}): nothing stored");
    }

    /// <summary>
    /// Each case leaves its refused reply in "reply" and the number of results that should be
    /// stored in "stored"; the checks after the switch are common to them. Only the replay expects
    /// 1, for its first, accepted send.
    /// </summary>
    [Theory]
    [InlineData("bad signature")]
    [InlineData("unknown session")]
    [InlineData("made-up reconnect session")]
    [InlineData("replay")]
    public async Task AResultOutsideARightSession_OrSentTwice_IsRefused_AndNothingMoreIsStored(string kind)
    {
        await using var client = await Client();
        JsonObject reply;
        var stored = 0;
        switch (kind)
        {
            case "bad signature":
                await client.Auth("p");
                // Session and sequence number are those of a normal request, and only the signing
                // token differs. The refusal itself must still carry a right server signature,
                // because Exchange checks that on every reply.
                reply = await client.Exchange(client.Envelope(ResultBody("f1"), token: "not-the-client-token"));
                Assert.Equal("SignError", (string)reply["F"]!);
                Assert.Contains(_server.Log.Lines, l => l.Contains("(bad signature)", StringComparison.Ordinal));
                break;
            case "unknown session":
                await client.Auth("p");
                // Replaces the session that Auth stored. Envelope still signs with the right
                // client token, so it is the session that gets the result refused.
                client.Session = "0123456789abcdef0123456789abcdef";
                reply = await client.Send(ResultBody("f1"));
                Assert.Equal("unknown session", (string)reply["D"]!["reason"]!);
                break;
            case "made-up reconnect session":
                // The server answers Reconnect with the very session it was sent, yet a result
                // under that session is refused: the echo does not make it known.
                var reconnect = await client.Send("""{"F":"Reconnect","D":{"session":"chosen-by-client"}}""");
                client.Session = (string)reconnect["D"]!["session"]!;
                Assert.Equal("chosen-by-client", client.Session);
                reply = await client.Send(ResultBody("f1"));
                Assert.Equal("unknown session", (string)reply["D"]!["reason"]!);
                break;
            default:
                await client.Auth("p");
                // The envelope is kept as text and sent twice, so both sends have the same
                // sequence number and signature. Calling Send again would build a new envelope
                // with the next number.
                var envelope = client.Envelope(ResultBody("f1"));
                Assert.Equal(0, (int)(await client.Exchange(envelope))["E"]!);
                stored = 1;
                reply = await client.Exchange(envelope);
                Assert.Equal("replay of a stored result", (string)reply["D"]!["reason"]!);
                break;
        }
        Assert.Equal(1, (int)reply["E"]!);
        Assert.Equal(stored, _server.Game.Leaderboard.Count);
        // The log names the reason, never the session or a token.
        Assert.DoesNotContain(_server.Log.Lines, l => l.Contains(client.Session, StringComparison.Ordinal) || l.Contains(ClientToken, StringComparison.Ordinal));
    }

    /// <summary>
    /// The bad Auth and the good one go over the same socket, so the later success shows that the
    /// refusal did not close the connection.
    /// </summary>
    [Fact]
    public async Task DataOfTheWrongShape_IsRefusedWithAReply_AndTheSessionGoesOn()
    {
        await using var client = await Client();

        var reply = await client.Send("""{"F":"Auth","D":{"fail":"yes","player":["not","a","name"]}}""");

        Assert.Equal((1, "malformed data"), ((int)reply["E"]!, (string)reply["D"]!["reason"]!));
        Assert.Contains(_server.Log.Lines, l => l.Contains("(Auth) rejected (malformed data)", StringComparison.Ordinal));

        await client.Auth("p");
        Assert.Equal(0, (int)(await client.Send(ResultBody("after")))["E"]!);
    }

    [Fact]
    public void TextInALogLine_CannotStartALineOfItsOwn()
    {
        var log = new ServerLog();
        log.Write("session opened for player a\nresult stored: forged\r\u0007");
        // The newline, the carriage return and the bell each became one space, hence the two
        // spaces at the end, and the single Write gave a single line.
        Assert.Equal(["session opened for player a result stored: forged  "], log.Lines);
    }

    /// <summary>
    /// The rows mark the limits of "top": 0 and 51 are refused and 50 is taken. A stage that is no
    /// number is a bad request, while 9 is a number missing from the table and so not found.
    /// </summary>
    [Theory]
    [InlineData("?top=0", HttpStatusCode.BadRequest)]
    [InlineData("?top=51", HttpStatusCode.BadRequest)]
    [InlineData("?top=five", HttpStatusCode.BadRequest)]
    [InlineData("?stage=one", HttpStatusCode.BadRequest)]
    [InlineData("?stage=9", HttpStatusCode.NotFound)]
    [InlineData("?stage=2&top=50", HttpStatusCode.OK)]
    public async Task TheBoardQuery_ChecksItsParameters(string query, HttpStatusCode expected)
    {
        using var reply = await Http.GetAsync(_server.Url(LeaderboardRoutes.Path + query));
        Assert.Equal(expected, reply.StatusCode);
        // Refusals must explain themselves in an "error" field. The accepted row asks for a stage
        // without results, which is still OK.
        if (expected != HttpStatusCode.OK) Assert.NotNull(JsonNode.Parse(await reply.Content.ReadAsStringAsync())!["error"]);
    }
}
