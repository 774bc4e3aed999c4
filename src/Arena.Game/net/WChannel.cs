using System.Net;
using System.Net.WebSockets;
using System.Text;
using Arena.Engine;

namespace Arena.Game;

/// <summary>
/// One WebSocket connection: an ordered send queue, one send loop, one receive loop that joins
/// frames into a pooled 64 KiB stream and hands every complete text message to the reader.
/// The loops continue on the main thread; nothing is raised once the channel is disposed.
/// </summary>
public sealed class WChannel : AChannel
{
    /// <summary>The largest message accepted; a longer one closes the connection with 1009.</summary>
    public const int MaxMessageSize = 65535;

    private static readonly TimeSpan PeerCloseWait = TimeSpan.FromSeconds(2);

    private readonly WService _service;
    private readonly WebSocket _webSocket;
    private readonly Queue<byte[]> _queue = new();
    private CancellationTokenSource? _cancellationTokenSource = new();
    private MemoryStream? _recvStream;
    private bool _isSending;
    private bool _isConnected;
    private bool _loopsStarted;
    private bool _receiving;

    /// <summary>A client channel, not connected until <see cref="BeginConnect"/> succeeds.</summary>
    internal WChannel(WService service) : base(service, ChannelType.Connect)
    {
        _service = service;
        _webSocket = new ClientWebSocket();
        _recvStream = service.MemoryStreamManager.GetStream("message");
    }

    /// <summary>An accepted channel, connected from the start.</summary>
    internal WChannel(WService service, HttpListenerWebSocketContext context, IPEndPoint? remote) : base(service, ChannelType.Accept)
    {
        _service = service;
        WebSocketContext = context;
        _webSocket = context.WebSocket;
        _recvStream = service.MemoryStreamManager.GetStream("message");
        RemoteAddress = remote;
        _isConnected = true;
    }

    /// <summary>The listener's context of an accepted channel.</summary>
    public HttpListenerWebSocketContext? WebSocketContext { get; }

    /// <summary>Never set: a WebSocket channel has no text stream.</summary>
    public override string? Stream => null;

    public override bool GetConnected() => _isConnected;

    /// <summary>Starts connecting to <paramref name="url"/>; the outcome arrives on the main thread.</summary>
    internal void BeginConnect(string url, bool deferred = false)
    {
        using (MainThreadScope.Enter()) _ = ConnectAsync(url, deferred);
    }

    private async Task ConnectAsync(string url, bool deferred)
    {
        try
        {
            if (deferred) await Task.Yield();
            if (IsDisposed) return;
            var token = _cancellationTokenSource?.Token ?? throw new ObjectDisposedException(nameof(WChannel));
            var uri = new Uri(url, UriKind.Absolute);
            await ((ClientWebSocket)_webSocket).ConnectAsync(uri, token);
            if (IsDisposed) return;
            _isConnected = true;
            Start();
        }
        catch (Exception e)
        {
            if (IsDisposed) return;
            Debug.LogError($"WChannel {Id}: connecting failed: {e.Message}");
            EventManager.GetInstance().CallLuaFunc(EventNames.CALLBACK_NETWORK_CONNECTED_FAILURE, e.Message);
            OnError(ErrorCode.ERR_WebsocketConnectError);
        }
    }

    /// <summary>
    /// On a connected channel: raises the connected callback, then starts the loops. Does nothing
    /// while connecting, and once the loops run (a second receive loop would fail the socket).
    /// </summary>
    public override void Start()
    {
        if (!_isConnected || _loopsStarted || IsDisposed) return;
        _loopsStarted = true;
        EventManager.GetInstance().CallLuaFunc(EventNames.CALLBACK_NETWORK_CONNECTED, "success");
        if (IsDisposed) return;
        using (MainThreadScope.Enter())
        {
            _ = StartRecv();
            _ = StartSend();
        }
    }

    /// <summary>Queues <paramref name="stream"/> as one text message; queued texts go out in order once connected.</summary>
    public override void Send(string stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        if (IsDisposed)
        {
            Debug.LogError($"WChannel {Id}: send on a disposed channel dropped");
            return;
        }
        _queue.Enqueue(Encoding.UTF8.GetBytes(stream));
        if (_isConnected)
        {
            using (MainThreadScope.Enter()) _ = StartSend();
        }
    }

    /// <summary>A clean close (1000); a failing close is not reported, the receive loop sees the peer's answer.</summary>
    public override void Disconnect()
    {
        if (IsDisposed || !_isConnected) return;
        using (MainThreadScope.Enter()) _ = CloseQuietly(WebSocketCloseStatus.NormalClosure, "1");
    }

    public override void Dispose()
    {
        if (IsDisposed) return;
        base.Dispose();
        var cts = _cancellationTokenSource;
        _cancellationTokenSource = null;
        try { cts?.Cancel(); }
        catch (AggregateException) { }
        cts?.Dispose();
        _webSocket.Dispose();
        _queue.Clear();
        // A pending receive may still write into the buffer until it completes; the loop gives it back then.
        if (!_receiving) ReleaseRecvStream();
    }

    private async Task StartSend()
    {
        if (IsDisposed || _isSending) return;
        _isSending = true;
        try
        {
            while (_queue.Count > 0)
            {
                var bytes = _queue.Dequeue();
                await _webSocket.SendAsync(bytes.AsMemory(), WebSocketMessageType.Text, endOfMessage: true, _cancellationTokenSource!.Token);
                if (IsDisposed) return;
            }
            _isSending = false;
        }
        catch (Exception e)
        {
            if (IsDisposed) return;
            Debug.LogError($"WChannel {Id}: send failed: {e.Message}");
            OnError(ErrorCode.ERR_WebsocketSendError);
        }
    }

    private async Task StartRecv()
    {
        var stream = _recvStream!;
        var buffer = stream.GetBuffer();
        var count = 0;
        _receiving = true;
        try
        {
            while (true)
            {
                // The buffer holds one byte more than the limit, so the free part is never empty
                // while the message is still acceptable: an over-long message is caught as soon as
                // its count passes the limit instead of spinning on zero-length receives.
                // Growing a memory stream's length zeroes the new part, so the stream is opened to
                // its full capacity before bytes arrive, and only shortened to the message after.
                if (count == 0 && stream.Length != buffer.Length) stream.SetLength(buffer.Length);
                var result = await _webSocket.ReceiveAsync(buffer.AsMemory(count), _cancellationTokenSource!.Token);
                if (IsDisposed) return;
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    OnError(ErrorCode.ERR_WebsocketPeerReset);
                    return;
                }
                count += result.Count;
                if (count > MaxMessageSize)
                {
                    // Waits for the peer's answer (bounded): disposing right after sending the close
                    // would reset the connection and could discard the close before the peer reads it.
                    await CloseQuietly(WebSocketCloseStatus.MessageTooBig, $"message too big: {count}", waitForPeer: true);
                    if (IsDisposed) return;
                    OnError(ErrorCode.ERR_WebsocketMessageTooBig);
                    return;
                }
                if (!result.EndOfMessage) continue;
                stream.SetLength(count);
                stream.Position = 0;
                OnRead(stream);
                if (IsDisposed) return;
                count = 0;
            }
        }
        catch (Exception e)
        {
            if (IsDisposed) return;
            Debug.LogError($"WChannel {Id}: receive failed: {e.Message}");
            OnError(ErrorCode.ERR_WebsocketRecvError);
        }
        finally
        {
            _receiving = false;
            if (IsDisposed) ReleaseRecvStream();
        }
    }

    private async Task CloseQuietly(WebSocketCloseStatus status, string description, bool waitForPeer = false)
    {
        var token = _cancellationTokenSource?.Token ?? CancellationToken.None;
        using var bounded = waitForPeer ? CancellationTokenSource.CreateLinkedTokenSource(token) : null;
        try
        {
            if (bounded is null)
            {
                await _webSocket.CloseOutputAsync(status, description, token);
            }
            else
            {
                bounded.CancelAfter(PeerCloseWait);
                await _webSocket.CloseAsync(status, description, bounded.Token);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException or InvalidOperationException)
        {
        }
    }

    private void ReleaseRecvStream()
    {
        var stream = _recvStream;
        _recvStream = null;
        if (stream is not null) _service.MemoryStreamManager.Return(stream);
    }
}
