using System.Net;

namespace Arena.Game;

/// <summary>
/// Creates and tracks channels of one transport. Operations a transport does not offer throw
/// <see cref="NotSupportedException"/> and create nothing. Main thread only.
/// </summary>
public abstract class AService : IDisposable
{
    /// <summary>Pool of the receive streams of this service's channels.</summary>
    public MemoryStreamPool MemoryStreamManager { get; } = new();

    public Action<AChannel>? AcceptCallback { get; set; }

    public void OnAccept(AChannel channel) => AcceptCallback?.Invoke(channel);

    public abstract AChannel? GetChannel(long id);

    public abstract AChannel ConnectChannel(IPEndPoint ipEndPoint);

    public abstract AChannel ConnectChannel(string address);

    public abstract AChannel ConnectChannel(Dictionary<string, string>? headers);

    /// <summary>Takes the channel out of the service and disposes it; an unknown id does nothing.</summary>
    public abstract void Remove(long id);

    public abstract void Update();

    /// <summary>Disposes every channel.</summary>
    public abstract void Dispose();
}
