namespace Arena.Game;

/// <summary>The transports a network service can be made for; scripts name them as text, spelled exactly.</summary>
public enum NetworkProtocol
{
    KCP = 0,
    TCP = 1,
    WebSocket = 2,
    Http = 3,
}
