using System.Buffers;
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
    // Pooled buffers with their lengths; each goes back to the pool once sent (or dropped).
    private readonly Queue<(byte[] Buffer, int Length)> _queue = new();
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
        using (MainThreadScope.Enter()) _ = PendingIO.TrackInCurrent(ConnectAsync(url, deferred));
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
            StartSend();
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
        var buffer = ArrayPool<byte>.Shared.Rent(Encoding.UTF8.GetMaxByteCount(stream.Length));
        Enqueue(buffer, Encoding.UTF8.GetBytes(stream, buffer));
    }

    /// <summary>Queues one text message already in UTF-8 (copied, so the caller may reuse its buffer).</summary>
    internal void SendUtf8(ReadOnlySpan<byte> utf8)
    {
        if (IsDisposed)
        {
            Debug.LogError($"WChannel {Id}: send on a disposed channel dropped");
            return;
        }
        var buffer = ArrayPool<byte>.Shared.Rent(utf8.Length);
        utf8.CopyTo(buffer);
        Enqueue(buffer, utf8.Length);
    }

    private void Enqueue(byte[] buffer, int length)
    {
        _queue.Enqueue((buffer, length));
        if (_isConnected)
        {
            using (MainThreadScope.Enter()) StartSend();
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
        while (_queue.TryDequeue(out var queued)) ArrayPool<byte>.Shared.Return(queued.Buffer);
        // A pending receive may still write into the buffer until it completes; the loop gives it back then.
        if (!_receiving) ReleaseRecvStream();
    }

    /// <summary>
    /// Sends the queue in order. A small message usually goes out at once (the socket takes it
    /// without waiting), so the loop only becomes asynchronous for a send that has to wait, and
    /// picks up the rest of the queue when that one is done.
    /// </summary>
    private void StartSend()
    {
        if (IsDisposed || _isSending) return;
        while (_queue.TryDequeue(out var message))
        {
            ValueTask send;
            try
            {
                send = _webSocket.SendAsync(message.Buffer.AsMemory(0, message.Length), WebSocketMessageType.Text, endOfMessage: true, _cancellationTokenSource!.Token);
            }
            catch (Exception e)
            {
                ArrayPool<byte>.Shared.Return(message.Buffer);
                SendFailed(e);
                return;
            }
            if (!send.IsCompleted)
            {
                _isSending = true;
                _ = FinishSend(send, message.Buffer);
                return;
            }
            ArrayPool<byte>.Shared.Return(message.Buffer);
            try
            {
                send.GetAwaiter().GetResult();
            }
            catch (Exception e)
            {
                SendFailed(e);
                return;
            }
            if (IsDisposed) return;
        }
    }

    private async Task FinishSend(ValueTask send, byte[] buffer)
    {
        try
        {
            await send;
        }
        catch (Exception e)
        {
            SendFailed(e);
            return;
        }
        finally
        {
            // The send has finished with the bytes, whether it succeeded or not.
            ArrayPool<byte>.Shared.Return(buffer);
        }
        if (IsDisposed) return;
        _isSending = false;
        StartSend();
    }

    // A failed send ends the channel; what is still queued is not sent.
    private void SendFailed(Exception e)
    {
        _isSending = true;
        if (IsDisposed) return;
        Debug.LogError($"WChannel {Id}: send failed: {e.Message}");
        OnError(ErrorCode.ERR_WebsocketSendError);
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
