/*
 * Serves script bytes from below a root folder, answering null for a name it refuses or a file
 * that does not exist.
 */
namespace Arena.Lua;

/// <summary>Reads script modules from one folder; names that would leave the folder read as missing.</summary>
public sealed class DirectoryLuaFileReader : ILuaFileReader
{
    private readonly string _root;

    public DirectoryLuaFileReader(string root)
    {
        ArgumentException.ThrowIfNullOrEmpty(root);
        _root = Path.GetFullPath(root);
    }

    public string Root => _root;

    public byte[]? ReadFile(string fileName)
    {
        if (string.IsNullOrEmpty(fileName) || Path.IsPathRooted(fileName) || fileName.Contains('\\') || fileName.Contains('\0'))
            return null;
        var full = Path.GetFullPath(Path.Combine(_root, fileName));
        // GetFullPath has resolved any ".." by now. The trailing separator keeps a sibling such as
        // "LuaCore2" from passing as a child of "LuaCore".
        var rootWithSep = _root.EndsWith(Path.DirectorySeparatorChar) ? _root : _root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(rootWithSep, StringComparison.Ordinal)) return null;
        return File.Exists(full) ? File.ReadAllBytes(full) : null;
    }
}
