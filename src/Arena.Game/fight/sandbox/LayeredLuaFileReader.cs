using Arena.Lua;

namespace Arena.Game;

/// <summary>Reads a script module from the first of several readers that has it (core scripts first, then a scene's own).</summary>
public sealed class LayeredLuaFileReader : ILuaFileReader
{
    private readonly ILuaFileReader[] _readers;

    public LayeredLuaFileReader(params ILuaFileReader[] readers)
    {
        ArgumentNullException.ThrowIfNull(readers);
        _readers = readers;
    }

    public byte[]? ReadFile(string fileName)
    {
        foreach (var reader in _readers)
            if (reader.ReadFile(fileName) is { } bytes) return bytes;
        return null;
    }
}
