using System.Net;

namespace Arena.Game;

/// <summary>
/// The HTTP transport: channels are HTTP clients, each with its own cookie store and default
/// headers. Main thread only.
/// </summary>
public sealed class HService : AService
{
    private readonly Dictionary<long, HChannel> _channels = new();

    public HService(NetworkManager? parent)
    {
        Parent = parent;
    }

    public NetworkManager? Parent { get; }

    public override AChannel? GetChannel(long id) => _channels.GetValueOrDefault(id);

    public override AChannel ConnectChannel(IPEndPoint ipEndPoint) =>
        throw new NotSupportedException("the HTTP service makes channels from headers, not end points");

    public override AChannel ConnectChannel(string address) =>
        throw new NotSupportedException("the HTTP service makes channels from headers, not addresses");

    /// <summary>A new channel with its own cookie store; every pair of <paramref name="headers"/> goes with each of its requests.</summary>
    public override AChannel ConnectChannel(Dictionary<string, string>? headers)
    {
        var cookies = new CookieContainer();
        var handler = new SocketsHttpHandler { CookieContainer = cookies, UseCookies = true };
        var client = new HttpClient(handler, disposeHandler: true);
        var channel = new HChannel(this, client, cookies, handler, headers);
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
        foreach (var channel in _channels.Values.ToArray()) channel.Dispose();
        _channels.Clear();
    }
}
