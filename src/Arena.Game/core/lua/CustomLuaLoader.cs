using System.Runtime.CompilerServices;
using Arena.Engine;
using Arena.Lua;

namespace Arena.Game;

/// <summary>
/// The Lua binding's file reader for its own core scripts: every read comes from the streaming
/// assets folder "LuaCore". The binding calls <see cref="ReadFile"/> with a module name
/// ("misc/functions") or one of the two entry files ("luacore.lua", "main.lua").
/// </summary>
public class CustomLuaLoader : ILuaFileReader
{
    private static readonly WorldLocal<StrongBox<CustomLuaLoader?>> Instances = new(static () => new StrongBox<CustomLuaLoader?>());

    /// <summary>The binding's one file-reader instance: the last one constructed in the current world.</summary>
    public static CustomLuaLoader? Instance => Instances.Value.Value;

    public CustomLuaLoader() => Instances.Value.Value = this;

    /// <summary>The bytes of LuaCore/<paramref name="fileName"/> (".lua" appended to module names that lack it), or null when unreadable.</summary>
    public virtual byte[]? ReadFile(string fileName)
    {
        // The binding may already name the file; module names get the extension.
        if (!fileName.EndsWith(".lua", StringComparison.Ordinal)) fileName += ".lua";
        return MiddleApi.GetInstance().GetFileDataFromByte(fileName);
    }
}
