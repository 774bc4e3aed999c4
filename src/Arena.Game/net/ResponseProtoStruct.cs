namespace Arena.Game;

/// <summary>A reply envelope from the game server, read by member name.</summary>
public sealed class ResponseProtoStruct
{
    public long tp;
    public string? sign;
    public int proId;
    public string? body;
}
