using Arena.Lua;
namespace Arena.Game;

/// <summary>
/// One resource version on offer: its code and download size in bytes, and optionally a digest
/// of the package (hexadecimal, either case) that the download is checked against. JSON member
/// names are the field names exactly.
/// </summary>
[LuaExport]
public sealed class HotUpdateDictResInfo
{
    public int code;
    public int size;
    public string? md5;
    public string? sha256;
}
