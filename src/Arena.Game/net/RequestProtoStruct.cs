namespace Arena.Game;

/// <summary>A request envelope as sent to the game server; members in wire order.</summary>
public sealed class RequestProtoStruct
{
    public long tp;
    public string sign = string.Empty;
    public int proId;
    public string session = string.Empty;
    public string body = string.Empty;
}
