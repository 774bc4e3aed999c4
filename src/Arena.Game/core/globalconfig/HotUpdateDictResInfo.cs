namespace Arena.Game;

/// <summary>One resource version on offer: its code and download size in bytes. JSON member names are the field names exactly.</summary>
public sealed class HotUpdateDictResInfo
{
    public int code;
    public int size;
}
