using Arena.Lua;

namespace Arena.Game;

/// <summary>
/// The scripts' entry to networking: the first network service, the sockets by session id and
/// the shared HTTP client. Main thread only.
/// </summary>
/// <remarks>
/// The first service created stays <see cref="Service"/> for the life of the process, but sockets
/// and HTTP clients do not depend on which one came first: the launcher always creates the HTTP
/// service before any script runs, so a socket bound to <see cref="Service"/> could never connect.
/// Sockets use the WebSocket service (made on the first <see cref="CreateSocket"/> unless it is
/// <see cref="Service"/>), HTTP clients the HTTP service (likewise).
/// </remarks>
[LuaExport]
public sealed class NetworkManager : Singleton<NetworkManager>
{
    // One HTTP client per manager, and so per world: it is made over this manager's HTTP service.
    private HttpClents? _httpClents;

    private readonly Dictionary<string, Socket> _sockets = new(StringComparer.Ordinal);
    private WService? _socketService;
    private HService? _httpService;

    /// <summary>The first service created, or null before <see cref="CreateServer"/>.</summary>
    public AService? Service { get; private set; }

    public int SocketCount => _sockets.Count;

    internal WService SocketService => Service as WService ?? (_socketService ??= new WService(this));

    internal HService HttpService => Service as HService ?? (_httpService ??= new HService(this));

    /// <summary>
    /// Creates the service for <paramref name="protocol"/> ("WebSocket" or "Http", spelled exactly)
    /// unless one exists; "KCP" and "TCP" create nothing; any other text throws.
    /// </summary>
    public void CreateServer(string protocol)
    {
        // The first service stays for the life of the process: a later call, whatever it names, changes nothing.
        if (Service is not null) return;
        var parsed = protocol switch
        {
            nameof(NetworkProtocol.KCP) => NetworkProtocol.KCP,
            nameof(NetworkProtocol.TCP) => NetworkProtocol.TCP,
            nameof(NetworkProtocol.WebSocket) => NetworkProtocol.WebSocket,
            nameof(NetworkProtocol.Http) => NetworkProtocol.Http,
            _ => throw new ArgumentException($"'{protocol}' is not a network protocol (KCP, TCP, WebSocket, Http)", nameof(protocol)),
        };
        Service = parsed switch
        {
            NetworkProtocol.WebSocket => _socketService ??= new WService(this),
            NetworkProtocol.Http => _httpService ??= new HService(this),
            _ => null,
        };
    }

    /// <summary>A new, unconnected socket under <paramref name="sessionId"/>; an id already in use throws and keeps the first socket.</summary>
    public Socket CreateSocket(string address, string sessionId)
    {
        ArgumentNullException.ThrowIfNull(address);
        ArgumentNullException.ThrowIfNull(sessionId);
        if (_sockets.ContainsKey(sessionId))
            throw new ArgumentException($"a socket with the session id '{sessionId}' exists", nameof(sessionId));
        var socket = new Socket(address, sessionId, SocketService, this);
        _sockets.Add(sessionId, socket);
        return socket;
    }

    public Socket? GetSocket(string id) => _sockets.GetValueOrDefault(id);

    public void Remove(string id)
    {
        if (_sockets.Remove(id, out var socket)) socket.Dispose();
    }

    /// <summary>Takes <paramref name="socket"/> out of the map only if it is still the one under <paramref name="id"/>.</summary>
    internal void RemoveIfSame(string id, Socket socket)
    {
        if (_sockets.TryGetValue(id, out var current) && ReferenceEquals(current, socket)) _sockets.Remove(id);
    }

    /// <summary>A new shared HTTP client without default headers (replacing an earlier one).</summary>
    public HttpClents CreateHttp() => CreateHttp(null, null);

    /// <summary>A new shared HTTP client sending the header pair with every request when both are given (replacing an earlier one).</summary>
    public HttpClents CreateHttp(string? headersKey, string? headersValue)
    {
        Dictionary<string, string>? headers = null;
        if (!string.IsNullOrEmpty(headersKey) && headersValue is not null)
            headers = new Dictionary<string, string>(StringComparer.Ordinal) { [headersKey] = headersValue };
        var http = new HttpClents(HttpService, headers);
        _httpClents = http;
        return http;
    }

    public HttpClents? GetHttp() => _httpClents;

    /// <summary>The event reporter's record counter, then adds 1 to it.</summary>
    public int IncreaseGrowingSeed()
    {
        var growing = GrowingManager.GetInstance();
        var id = growing.ClientCountId;
        growing.ClientCountId = id + 1;
        return id;
    }

    public void SetUID(string uid) => GrowingManager.GetInstance().ClientUID = uid;

    /// <summary>AES of <paramref name="str"/> with <paramref name="key"/> as both key and initialisation vector.</summary>
    public string Encrypt(string key, string str) => AesHelper.AESEncrypt(str, key, key);

    public void Update() => Service?.Update();

    /// <summary>Disposes every socket, then the shared HTTP client, whose disposal is not supported and throws.</summary>
    public override void Dispose()
    {
        // Each socket removes itself from the map while it is disposed.
        foreach (var socket in _sockets.Values.ToArray()) socket.Dispose();
        _sockets.Clear();
        _httpClents?.Dispose();
    }

    /// <summary>Forgets the instance, the shared HTTP client and the services (tests).</summary>
    internal static void ResetForTests()
    {
        if (HasInstance)
        {
            var manager = GetInstance();
            foreach (var socket in manager._sockets.Values.ToArray()) socket.Dispose();
            manager._socketService?.Dispose();
            manager._httpService?.Dispose();
            manager._httpClents = null;
        }
        ResetInstance();
    }
}
