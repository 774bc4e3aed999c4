namespace Arena.Lua;

/// <summary>
/// Reads the binding's core script modules ("luacore.lua" and what it requires). Replaceable so a loader
/// reading from an archive can take the place of the folder reader.
/// </summary>
public interface ILuaFileReader
{
    /// <summary>The bytes of <paramref name="fileName"/> (a relative name such as "Vector3.lua"), or null when there is none.</summary>
    byte[]? ReadFile(string fileName);
}
