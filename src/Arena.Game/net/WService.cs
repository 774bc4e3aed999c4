using System.Net;
using Arena.Engine;

namespace Arena.Game;

/// <summary>
/// The WebSocket transport. In client mode (the mode the network manager makes) it opens client
/// connections to URLs; the listening mode accepts connections on URL prefixes. Main thread only.
/// </summary>
public sealed class WService : AService
{
    private readonly Dictionary<long, WChannel> _channels = new();
    private readonly HttpListener? _httpListener;
    private bool _disposed;

    /// <summary>Client mode.</summary>
    public WService(NetworkManager? parent)
    {
        Parent = parent;
    }

    /// <summary>
    /// Listening mode: accepts WebSocket connections on <paramref name="prefixes"/> and hands each
    /// accepted, already connected channel to <paramref name="acceptCallback"/> on the main thread.
    /// </summary>
    public WService(IEnumerable<string> prefixes, Action<AChannel> acceptCallback)
    {
        ArgumentNullException.ThrowIfNull(prefixes);
        AcceptCallback = acceptCallback ?? throw new ArgumentNullException(nameof(acceptCallback));
        _httpListener = new HttpListener();
        foreach (var prefix in prefixes) _httpListener.Prefixes.Add(prefix);
        try
        {
            _httpListener.Start();
        }
        catch (HttpListenerException e) when (e.ErrorCode == 5)
        {
            throw new InvalidOperationException(
                "the WebSocket listener may not listen on these prefixes: reserve the URL for this user first (on Windows: netsh http add urlacl url=<prefix> user=<user>)", e);
        }
        using (MainThreadScope.Enter()) _ = AcceptLoop();
    }

    public NetworkManager? Parent { get; }

    internal int ChannelCount => _channels.Count;

    public override AChannel? GetChannel(long id) => _channels.GetValueOrDefault(id);

    public override AChannel ConnectChannel(IPEndPoint ipEndPoint) =>
        throw new NotSupportedException("the WebSocket service connects to URLs, not to end points");

    public override AChannel ConnectChannel(Dictionary<string, string>? headers) =>
        throw new NotSupportedException("the WebSocket service does not make header-only channels");

    /// <summary>Makes a client channel, registers it and starts connecting to <paramref name="address"/> (a ws:// or wss:// URL); returns at once.</summary>
    public override AChannel ConnectChannel(string address)
    {
        var channel = CreateClientChannel();
        // The caller attaches its handlers after this returns, so even a failure found at once
        // (an address that is no URL) is reported from the next main-thread pump.
        channel.BeginConnect(address, deferred: true);
        return channel;
    }

    /// <summary>
    /// A registered client channel that has not started connecting, so its owner can attach the
    /// error and read handlers first (a connection that fails at once then still reaches them).
    /// </summary>
    internal WChannel CreateClientChannel()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var channel = new WChannel(this);
        _channels.Add(channel.Id, channel);
        return channel;
    }

    public override void Remove(long id)
    {
        if (_channels.Remove(id, out var channel)) channel.Dispose();
    }

    public override void Update() { }

    public override void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try { _httpListener?.Close(); }
        catch (ObjectDisposedException) { }
        foreach (var channel in _channels.Values.ToArray()) channel.Dispose();
        _channels.Clear();
    }

    private async Task AcceptLoop()
    {
        var listener = _httpListener!;
        while (!_disposed)
        {
            HttpListenerContext context;
            try
            {
                context = await listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                if (!_disposed) Debug.LogError("WService: the listener stopped: " + e.Message);
                return;
            }
            if (_disposed) { context.Response.Abort(); return; }
            if (!context.Request.IsWebSocketRequest)
            {
                context.Response.StatusCode = 400;
                context.Response.Close();
                continue;
            }
            try
            {
                var webSocketContext = await context.AcceptWebSocketAsync(subProtocol: null);
                if (_disposed) { webSocketContext.WebSocket.Dispose(); return; }
                var channel = new WChannel(this, webSocketContext, context.Request.RemoteEndPoint);
                _channels.Add(channel.Id, channel);
                OnAccept(channel);
            }
            catch (Exception e)
            {
                Debug.LogError("WService: accepting a WebSocket failed: " + e.Message);
            }
        }
    }
}
