namespace Arena.Game;

/// <summary>The server-assigned device id kept in "udid.json". JSON member names are the field names exactly.</summary>
public sealed class UdidStruct
{
    public string? id;
}
