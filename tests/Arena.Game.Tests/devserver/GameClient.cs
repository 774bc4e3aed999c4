using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;

namespace Arena.Game.Tests.devserver;

/// <summary>
/// A bare WebSocket client of the game server for tests: sends envelopes signed (or not) as the
/// test says and reads the signed replies. Every wait ends at a wall-clock deadline.
/// </summary>
internal sealed class GameClient : IAsyncDisposable
{
    private static readonly TimeSpan Deadline = TimeSpan.FromSeconds(30);

    private readonly ClientWebSocket _socket = new();
    private readonly string _clientToken;
    private readonly string _serverToken;
    private int _proId;

    private GameClient(string clientToken, string serverToken)
    {
        _clientToken = clientToken;
        _serverToken = serverToken;
    }

    public string Session { get; set; } = string.Empty;

    public static async Task<GameClient> ConnectAsync(string url, string clientToken, string serverToken)
    {
        var client = new GameClient(clientToken, serverToken);
        using var deadline = new CancellationTokenSource(Deadline);
        await client._socket.ConnectAsync(new Uri(url), deadline.Token);
        return client;
    }

    /// <summary>The envelope text for <paramref name="body"/>: the next sequence number, this client's session, signed with <paramref name="token"/> (default: the right one).</summary>
    public string Envelope(string body, string? token = null) => PackProto.Pack(body, ++_proId, Session, token ?? _clientToken);

    /// <summary>Sends an envelope text and returns the reply's body, checked against the server token.</summary>
    public async Task<JsonObject> Exchange(string envelope)
    {
        using var deadline = new CancellationTokenSource(Deadline);
        await _socket.SendAsync(Encoding.UTF8.GetBytes(envelope), WebSocketMessageType.Text, true, deadline.Token);
        var buffer = new byte[64 * 1024];
        var count = 0;
        WebSocketReceiveResult received;
        do
        {
            received = await _socket.ReceiveAsync(new ArraySegment<byte>(buffer, count, buffer.Length - count), deadline.Token);
            count += received.Count;
        } while (!received.EndOfMessage);
        var reply = JsonNode.Parse(Encoding.UTF8.GetString(buffer, 0, count))!;
        var body = (string)reply["body"]!;
        Assert.Equal(PackProto.ResponseSign(body, (long)reply["tp"]!, (int)reply["proId"]!, _serverToken), (string)reply["sign"]!);
        return (JsonObject)JsonNode.Parse(body)!;
    }

    public Task<JsonObject> Send(string body) => Exchange(Envelope(body));

    /// <summary>"Auth" as <paramref name="player"/>; keeps the session the server hands out.</summary>
    public async Task Auth(string player)
    {
        var reply = await Send(new JsonObject { ["F"] = "Auth", ["D"] = new JsonObject { ["player"] = player } }.ToJsonString());
        Assert.Equal(0, (int)reply["E"]!);
        Session = (string)reply["D"]!["session"]!;
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            using var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(5));
            await _socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "done", deadline.Token);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException)
        {
        }
        _socket.Dispose();
    }
}
