using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Arena.Game;
using Microsoft.AspNetCore.Http;

namespace Arena.DevServer;

/// <summary>
/// A WebSocket game server speaking the envelope protocol: it checks every request's signature
/// with the client token and signs every reply with the server token. "ping" is answered
/// "pong". Bodies are {"F": operation, "D": data}; replies are {"F", "E", "D"}:
/// <list type="bullet">
/// <item>"Auth" / "Reconnect": a new session in D.session (Reconnect keeps a D.session it was given); E 1 when D.fail is true.</item>
/// <item>"Echo" (and any unknown operation): E 0, D = the request's D, plus the request's proId in "proId".</item>
/// <item>"Big": a signed reply of exactly D.size bytes on the wire (for the size limit).</item>
/// <item>"Split": an Echo reply sent in D.parts frames.</item>
/// <item>"BadSign": a reply whose signature differs from the right one only in letter case.</item>
/// <item>"Close": the server closes the connection normally.</item>
/// <item>"Result": a finished fight for the leaderboard (see <see cref="ResultRules"/>); E 0 and D {fight, stage, rank}, or E 1 and D.reason.</item>
/// </list>
/// A request with a bad signature gets E 1 and F "SignError"; a bad result is logged with its reason.
/// </summary>
public sealed partial class GameServer
{
    private const int MaxRequest = 1 << 20;

    private readonly string _clientToken;
    private readonly string _serverToken;
    private readonly bool _record;
    private int _connections;

    internal GameServer(string clientToken, string serverToken, bool record, LeaderboardStore leaderboard, ResultRules rules, ServerLog log)
    {
        _record = record;
        _clientToken = clientToken ?? string.Empty;
        _serverToken = serverToken ?? string.Empty;
        Leaderboard = leaderboard;
        Rules = rules;
        Log = log;
    }

    /// <summary>Every request envelope received, in order (all connections).</summary>
    public ConcurrentQueue<ReceivedEnvelope> Received { get; } = new();

    /// <summary>Every close message received from a client.</summary>
    public ConcurrentQueue<CloseRecord> Closes { get; } = new();

    /// <summary>Number of "ping" texts answered.</summary>
    public int Pings => Volatile.Read(ref _pings);

    private int _pings;

    /// <summary>Connections accepted so far.</summary>
    public int Connections => Volatile.Read(ref _connections);

    internal async Task HandleAsync(HttpContext context)
    {
        if (!context.WebSockets.IsWebSocketRequest)
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }
        using var socket = await context.WebSockets.AcceptWebSocketAsync().ConfigureAwait(false);
        Interlocked.Increment(ref _connections);
        var aborted = context.RequestAborted;
        var buffer = new byte[16 * 1024];
        using var message = new MemoryStream();
        try
        {
            while (socket.State == WebSocketState.Open)
            {
                message.SetLength(0);
                ValueWebSocketReceiveResult result;
                do
                {
                    result = await socket.ReceiveAsync(buffer.AsMemory(), aborted).ConfigureAwait(false);
                    if (result.MessageType == WebSocketMessageType.Close) break;
                    message.Write(buffer, 0, result.Count);
                    if (message.Length > MaxRequest)
                    {
                        await socket.CloseAsync(WebSocketCloseStatus.MessageTooBig, "request too big", aborted).ConfigureAwait(false);
                        return;
                    }
                } while (!result.EndOfMessage);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    Closes.Enqueue(new CloseRecord(socket.CloseStatus, socket.CloseStatusDescription));
                    if (socket.State == WebSocketState.CloseReceived)
                        await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "bye", aborted).ConfigureAwait(false);
                    return;
                }
                var text = Encoding.UTF8.GetString(message.GetBuffer(), 0, (int)message.Length);
                if (!await HandleMessage(socket, text, aborted).ConfigureAwait(false)) return;
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException)
        {
            // The client went away; nothing to answer.
        }
    }

    /// <summary>Answers one message; false when the connection was closed.</summary>
    private async Task<bool> HandleMessage(WebSocket socket, string text, CancellationToken aborted)
    {
        if (text == "ping")
        {
            Interlocked.Increment(ref _pings);
            await SendText(socket, "pong", aborted).ConfigureAwait(false);
            return true;
        }
        JsonNode? envelope;
        try
        {
            envelope = JsonNode.Parse(text);
        }
        catch (JsonException)
        {
            return true;
        }
        if (envelope is not JsonObject env) return true;
        var tp = env["tp"]?.GetValue<long>() ?? 0;
        var sign = env["sign"]?.GetValue<string>() ?? string.Empty;
        var proId = env["proId"]?.GetValue<int>() ?? 0;
        var session = env["session"]?.GetValue<string>() ?? string.Empty;
        var body = env["body"]?.GetValue<string>() ?? string.Empty;
        var ok = PackProto.SignEquals(PackProto.RequestSign(body, tp, proId, session, _clientToken), sign);
        if (_record) Received.Enqueue(new ReceivedEnvelope(tp, sign, proId, session, body, ok));
        if (!ok)
        {
            Log.Write($"request {proId} rejected (bad signature): nothing done");
            await SendText(socket, Reply(Body("SignError", 1, new JsonObject { ["reason"] = "sign inconsistency" }), proId), aborted).ConfigureAwait(false);
            return true;
        }

        JsonObject? request = null;
        try { request = JsonNode.Parse(body) as JsonObject; }
        catch (JsonException) { }
        string op;
        try
        {
            op = request?["F"]?.GetValue<string>() ?? "Echo";
        }
        catch (InvalidOperationException)
        {
            op = "Echo";
        }
        var data = request?["D"];
        try
        {
            return await Answer(socket, op, data, session, proId, aborted).ConfigureAwait(false);
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException)
        {
            // Data of the wrong shape (an array where an object belongs, text for a number): refused, not a dropped connection.
            Log.Write($"request {proId} ({op}) rejected (malformed data): nothing done");
            await SendText(socket, Reply(Body(op, 1, new JsonObject { ["reason"] = "malformed data" }), proId), aborted).ConfigureAwait(false);
            return true;
        }
    }

    private async Task<bool> Answer(WebSocket socket, string op, JsonNode? data, string session, int proId, CancellationToken aborted)
    {
        switch (op)
        {
            case "Auth":
            case "Reconnect":
                {
                    var fail = data?["fail"]?.GetValue<bool>() == true;
                    var given = op == "Reconnect" ? data?["session"]?.GetValue<string>() : null;
                    var newSession = given ?? Guid.NewGuid().ToString("N");
                    if (!fail) OpenSession(newSession, given is not null, data);
                    var reply = Body(op, fail ? 1 : 0, new JsonObject { ["session"] = newSession });
                    await SendText(socket, Reply(reply, proId), aborted).ConfigureAwait(false);
                    return true;
                }
            case "Big":
                {
                    var size = data?["size"]?.GetValue<int>() ?? 0;
                    await SendText(socket, SizedReply(size, proId), aborted).ConfigureAwait(false);
                    return true;
                }
            case "Split":
                {
                    var parts = Math.Max(1, data?["parts"]?.GetValue<int>() ?? 2);
                    var bytes = Encoding.UTF8.GetBytes(Reply(EchoBody(op, data, proId), proId));
                    var step = Math.Max(1, (bytes.Length + parts - 1) / parts);
                    for (var offset = 0; offset < bytes.Length; offset += step)
                    {
                        var count = Math.Min(step, bytes.Length - offset);
                        await socket.SendAsync(bytes.AsMemory(offset, count), WebSocketMessageType.Text, offset + count >= bytes.Length, aborted).ConfigureAwait(false);
                    }
                    return true;
                }
            case "BadSign":
                {
                    var replyBody = Body(op, 0, new JsonObject());
                    var now = TimeHelper.ClientNowSeconds();
                    var right = PackProto.ResponseSign(replyBody, now, proId, _serverToken);
                    // A digest of digits only has no other letter case; another second gives another digest.
                    while (right == right.ToUpperInvariant()) right = PackProto.ResponseSign(replyBody, ++now, proId, _serverToken);
                    var wrong = right.ToUpperInvariant();
                    var reply = new JsonObject { ["tp"] = now, ["sign"] = wrong, ["proId"] = proId, ["body"] = replyBody }.ToJsonString();
                    await SendText(socket, reply, aborted).ConfigureAwait(false);
                    return true;
                }
            case "Result":
                await SendText(socket, Reply(TakeResult(session, data), proId), aborted).ConfigureAwait(false);
                return true;
            case "Close":
                await socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "closed by request", aborted).ConfigureAwait(false);
                return false;
            default:
                await SendText(socket, Reply(EchoBody(op, data, proId), proId), aborted).ConfigureAwait(false);
                return true;
        }
    }

    private string Reply(string body, int proId) => PackProto.PackResponse(body, proId, _serverToken, TimeHelper.ClientNowSeconds());

    private static string Body(string op, int e, JsonNode? d) =>
        new JsonObject { ["F"] = op, ["E"] = e, ["D"] = d }.ToJsonString();

    private static string EchoBody(string op, JsonNode? data, int proId) =>
        new JsonObject { ["F"] = op, ["E"] = 0, ["proId"] = proId, ["D"] = data?.DeepClone() }.ToJsonString();

    /// <summary>A correctly signed reply whose UTF-8 text is exactly <paramref name="size"/> bytes (when that is above the envelope's own size).</summary>
    public string SizedReply(int size, int proId = 1)
    {
        var tp = TimeHelper.ClientNowSeconds();
        string Make(int pad) => PackProto.PackResponse(Body("Big", 0, new string('x', pad)), proId, _serverToken, tp);
        var bare = Encoding.UTF8.GetByteCount(Make(0));
        return Make(Math.Max(0, size - bare));
    }

    private static Task SendText(WebSocket socket, string text, CancellationToken aborted) =>
        socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, endOfMessage: true, aborted);
}
