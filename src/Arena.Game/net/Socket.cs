using System.Buffers;
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using Arena.Engine;
using Arena.Engine.Logging;
using Arena.Lua;

namespace Arena.Game;

/// <summary>
/// A scripts' session with the game server over one WebSocket channel: every sent text goes
/// out in a signed envelope with the next sequence number and the current session; every
/// received envelope is checked against the server token and its body raised to the scripts.
/// A successful "Auth" or "Reconnect" reply sets the session. Main thread only.
/// </summary>
[LuaExport]
public sealed class Socket
{
    private static readonly WorldSetting<string?> ClientTokenSetting = new(null);
    private static readonly WorldSetting<string?> SvrTokenSetting = new(null);

    private readonly NetworkManager _network;
    private readonly WService _service;
    private readonly string _address;
    private readonly string _mapKey;
    private readonly Action<AChannel, int> _onChannelError;
    private readonly Action<MemoryStream> _onRead;
    private string _session = string.Empty;
    private int _proId = 1;
    private AChannel? _channel;

    // A sent envelope keeps the world's I/O pending until the next message arrives (or the socket
    // closes); not every message has a reply, so the wait counts for a limited time only.
    private static readonly TimeSpan ReplyWaitLimit = TimeSpan.FromSeconds(10);
    private PendingIO.Operation? _awaitingReply;

    internal Socket(string address, string sessionId, WService service, NetworkManager network)
    {
        _address = address ?? throw new ArgumentNullException(nameof(address));
        Id = sessionId ?? throw new ArgumentNullException(nameof(sessionId));
        _mapKey = sessionId;
        _service = service;
        _network = network;
        _onChannelError = OnChannelError;
        _onRead = OnRead;
    }

    /// <summary>The session id given at creation.</summary>
    public string Id { get; set; }

    public bool IsDisposed { get; private set; }

    public NetworkManager Network => _network;

    /// <summary>The channel's last error code, 0 when none (or before <see cref="Connect"/>).</summary>
    public int Error
    {
        get => _channel?.Error ?? 0;
        set { if (_channel is not null) _channel.Error = value; }
    }

    public IPEndPoint? RemoteAddress => _channel?.RemoteAddress;

    public ChannelType ChannelType => _channel?.ChannelType ?? ChannelType.Connect;

    public string? Stream => _channel?.Stream;

    internal static string ClientToken => ClientTokenSetting.Value ??= NetworkSettings.ClientToken;

    internal static string SvrToken => SvrTokenSetting.Value ??= NetworkSettings.ServerToken;

    /// <summary>The server-assigned session ("" before login); never logged.</summary>
    internal string Session => _session;

    /// <summary>The sequence number the next <see cref="Send"/> uses.</summary>
    internal int ProId => _proId;

    internal AChannel? Channel => _channel;

    /// <summary>Sets the tokens without a socket (tests, tools); null goes back to the settings' values.</summary>
    internal static void SetTokens(string? clientToken, string? svrToken)
    {
        ClientTokenSetting.Value = clientToken;
        SvrTokenSetting.Value = svrToken;
    }

    /// <summary>Sets the signing tokens of every socket at once.</summary>
    public void SetClientSvrToken(string clientToken, string svrToken)
    {
        ClientTokenSetting.Value = clientToken ?? string.Empty;
        SvrTokenSetting.Value = svrToken ?? string.Empty;
    }

    /// <summary>Opens the channel. The outcome arrives as "callback_network_connected" or "callback_network_connected_failure".</summary>
    public void Connect()
    {
        if (IsDisposed)
        {
            Debug.LogError($"Socket {Id}: Connect on a disposed socket");
            return;
        }
        if (_channel is not null)
        {
            Debug.LogError($"Socket {Id}: already connected; a new connection needs a new socket");
            return;
        }
        var channel = _service.CreateClientChannel();
        // Handlers go on before connecting: a connection that fails at once must still remove the socket.
        channel.ErrorCallback = _onChannelError;
        channel.ReadCallback = _onRead;
        _channel = channel;
        channel.Start();
        channel.BeginConnect(_address);
    }

    public void Disconnect() => _channel?.Disconnect();

    public void Start() => _channel?.Start();

    public bool isConnected() => _channel?.GetConnected() ?? false;

    /// <summary>Sends <paramref name="stream"/> in a signed envelope; before the connection is up it waits in the channel's queue.</summary>
    public void Send(string stream)
    {
        if (_channel is null || IsDisposed)
        {
            Debug.LogError($"Socket {Id}: Send before Connect (or after disposal); message dropped");
            return;
        }
        var logging = Logging;
        if (logging) Debug.Log("Socket.Send:" + LogMask.Sessions(stream, _session));
        var proId = _proId++;
        var tp = TimeHelper.ClientNowSeconds();
        _awaitingReply ??= World.Current?.PendingIO.Begin(ReplyWaitLimit);
        if (_channel is WChannel channel) channel.SendUtf8(PackProto.PackUtf8(stream, proId, _session, ClientToken, tp));
        else _channel.Send(PackProto.Pack(stream, proId, _session, ClientToken, tp));
        // The log form masks the signature and the session member itself; only the body may still hold a session.
        if (logging) Debug.Log("Socket.Send envelope:" + PackProto.PackForLog(LogMask.Sessions(stream, _session), proId, _session, tp));
    }

    // Messages flow many times a second: their log lines are only built when a log takes them.
    private static bool Logging => World.Current?.Log.Wants(LogType.Log) ?? true;

    /// <summary>Sends <paramref name="msg"/> as it is: no envelope, no sequence number.</summary>
    public void Ping(string msg)
    {
        if (_channel is null || IsDisposed)
        {
            Debug.LogError($"Socket {Id}: Ping before Connect (or after disposal); dropped");
            return;
        }
        Debug.Log("Socket.Ping:" + msg);
        _channel.Send(msg);
    }

    /// <summary>The channel's reader: one complete message, consumed before returning.</summary>
    public void OnRead(MemoryStream memoryStream)
    {
        EndReplyWait();
        try
        {
            var bytes = memoryStream.GetBuffer().AsSpan(0, (int)memoryStream.Length);
            if (Logging) Debug.Log("Socket.OnRead:" + LogMask.Sessions(Encoding.UTF8.GetString(bytes), _session));
            if (bytes.SequenceEqual("pong"u8))
            {
                EventManager.GetInstance().CallLuaFunc(EventNames.CALLBACK_NETWORK_PONG, "pong");
                return;
            }
            // The body goes to the scripts as the bytes it arrived in: no text is made of it here.
            var body = ArrayPool<byte>.Shared.Rent(bytes.Length);
            try
            {
                var length = PackProto.UnPackUtf8(bytes, SvrToken, body);
                if (length < 0)
                {
                    Debug.LogError("message sign inconsistency");
                    return;
                }
                var text = body.AsSpan(0, length);
                CaptureSession(text);
                EventManager.GetInstance().CallLuaFuncUtf8(EventNames.CALLBACK_WEBSOCKET_NETWORK_MESSAGE_RESPONSE, text);
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(body);
            }
        }
        catch (Exception e)
        {
            Debug.LogError($"Socket {Id}: dropped a message that could not be read: {e.Message}");
        }
    }

    // Reads the body once with a forward-only reader (which also rejects malformed JSON, so such
    // a message is dropped); only a successful "Auth" or "Reconnect" changes the session.
    private void CaptureSession(ReadOnlySpan<byte> body)
    {
        var reader = new Utf8JsonReader(body);
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) throw new JsonException("the message body is not an object");
        var isLogin = false;
        int? code = null;
        string? session = null;
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            if (reader.ValueTextEquals("F"u8))
            {
                reader.Read();
                isLogin = reader.TokenType == JsonTokenType.String && (reader.ValueTextEquals("Auth"u8) || reader.ValueTextEquals("Reconnect"u8));
                if (reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray) reader.Skip();
            }
            else if (reader.ValueTextEquals("E"u8))
            {
                reader.Read();
                code = reader.TokenType switch
                {
                    JsonTokenType.Number => reader.GetByte(),
                    JsonTokenType.String => byte.Parse(reader.GetString()!, CultureInfo.InvariantCulture),
                    _ => null,
                };
                if (reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray) reader.Skip();
            }
            else if (reader.ValueTextEquals("D"u8))
            {
                reader.Read();
                if (reader.TokenType == JsonTokenType.StartObject) session = ReadSession(ref reader);
                else reader.Skip();
            }
            else
            {
                reader.Read();
                reader.Skip();
            }
        }
        if (reader.Read()) throw new JsonException("text after the message body");
        if (!isLogin) return;
        if (code is null) throw new JsonException("an Auth or Reconnect reply without a result code E");
        if (code != 0) return;
        _session = session ?? throw new JsonException("a successful Auth or Reconnect reply without D.session");
    }

    /// <summary>D.session as text (a number keeps its digits); the reader ends on D's closing brace.</summary>
    private static string? ReadSession(ref Utf8JsonReader reader)
    {
        string? session = null;
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            var isSession = reader.ValueTextEquals("session"u8);
            reader.Read();
            if (isSession && reader.TokenType == JsonTokenType.String) session = reader.GetString();
            else if (isSession && reader.TokenType == JsonTokenType.Number) session = Encoding.UTF8.GetString(reader.ValueSpan);
            else reader.Skip();
        }
        return session;
    }

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        EndReplyWait();
        _network.RemoveIfSame(_mapKey, this);
        var channel = _channel;
        if (channel is null) return;
        if (channel.Error != 0) Debug.Log($"Socket {Id}: closed with error {channel.Error}");
        channel.Dispose();
    }

    private void EndReplyWait() => Interlocked.Exchange(ref _awaitingReply, null)?.Dispose();

    private void OnChannelError(AChannel channel, int error)
    {
        _network.RemoveIfSame(_mapKey, this);
        Dispose();
    }
}
