using System.Net;
using Arena.Engine;

namespace Arena.Game;

/// <summary>
/// One connection of a service. Received messages go to <see cref="ReadCallback"/>, transport
/// errors to <see cref="ErrorCallback"/>; both are called on the main thread, and never after
/// the channel has been disposed.
/// </summary>
public abstract class AChannel : IDisposable
{
    protected AChannel(AService service, ChannelType channelType)
    {
        Service = service ?? throw new ArgumentNullException(nameof(service));
        ChannelType = channelType;
        Id = IdGenerater.GenerateId();
    }

    public long Id { get; set; }

    public bool IsDisposed { get; private set; }

    public ChannelType ChannelType { get; }

    public AService Service { get; }

    /// <summary>The last error code (<see cref="ErrorCode"/>), 0 when none.</summary>
    public int Error { get; set; }

    /// <summary>The peer's end point, when known.</summary>
    public IPEndPoint? RemoteAddress { get; protected set; }

    public Action<AChannel, int>? ErrorCallback { get; set; }

    /// <summary>Gets one complete message; the stream is reused, so the reader consumes it before returning.</summary>
    public Action<MemoryStream>? ReadCallback { get; set; }

    public abstract string? Stream { get; }

    public abstract void Start();

    public abstract void Disconnect();

    public abstract void Send(string stream);

    public abstract bool GetConnected();

    /// <summary>Marks the channel disposed and takes it out of its service; a second call does nothing.</summary>
    public virtual void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        Service.Remove(Id);
    }

    public void OnRead(MemoryStream memoryStream)
    {
        if (IsDisposed) return;
        if (ReadCallback is null)
        {
            Debug.LogError($"channel {Id}: a message arrived but no reader is attached; dropped");
            return;
        }
        ReadCallback(memoryStream);
    }

    public void OnError(int e)
    {
        if (IsDisposed) return;
        Error = e;
        ErrorCallback?.Invoke(this, e);
    }
}
