using System.Text;

namespace Arena.Lua;

/// <summary>
/// Writes the script API of the registered exports as Lua annotation comments (---@class, ---@field,
/// ---@param, ---@return) that common Lua editor plugins read. Overloads become ---@overload lines.
/// </summary>
public static class LuaAnnotationWriter
{
    /// <summary>Writes the annotation file of every class registered in <paramref name="state"/> to <paramref name="path"/>.</summary>
    public static void WriteFile(LuaState state, string path)
    {
        ArgumentNullException.ThrowIfNull(state);
        ArgumentException.ThrowIfNullOrEmpty(path);
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllText(path, Write(state), new UTF8Encoding(false));
    }

    public static string Write(LuaState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        var sb = new StringBuilder();
        sb.Append("---@meta\n-- Script API of the exported classes. Generated; do not edit.\n\n");
        foreach (var c in state.Classes.OrderBy(c => c.Name, StringComparer.Ordinal))
        {
            if (c.Name == "System.Object") continue;
            sb.Append("---@class ").Append(c.Name);
            if (state.BaseClassOf(c.Type) is { } baseClass) sb.Append(" : ").Append(baseClass.Name);
            sb.Append('\n');
            foreach (var m in c.Members.Where(m => m.Kind is LuaMemberKind.Property or LuaMemberKind.Field))
            {
                sb.Append("---@field ").Append(m.Name).Append(' ').Append(m.ValueType ?? "any");
                if (m.IsStatic || !m.CanWrite || !m.CanRead)
                {
                    sb.Append(" --");
                    if (m.IsStatic) sb.Append(" static");
                    if (!m.CanWrite) sb.Append(" read-only");
                    if (!m.CanRead) sb.Append(" write-only");
                }
                sb.Append('\n');
            }
            sb.Append(c.Name).Append(" = {}\n\n");
            foreach (var m in c.Members.Where(m => m.Kind is LuaMemberKind.Method or LuaMemberKind.Constructor))
                WriteFunction(sb, c.Name, m);
        }
        sb.Append(Shapes);
        return sb.ToString();
    }

    // Plain tables the binding builds for scripts (no class behind them).
    private const string Shapes = """
        ---@class Touch
        ---@field fingerId integer
        ---@field position Vector2 -- pixels, origin at the bottom-left, y up
        ---@field deltaPosition Vector2
        ---@field phase string -- "Began", "Moved", "Stationary", "Ended" or "Canceled"

        """;

    private static void WriteFunction(StringBuilder sb, string className, LuaMemberDescription m)
    {
        if (m.Signatures.Count == 0) return;
        var main = m.Signatures.OrderByDescending(s => s.ParameterNames.Count).First();
        foreach (var other in m.Signatures)
        {
            if (ReferenceEquals(other, main)) continue;
            sb.Append("---@overload fun(");
            if (!m.IsStatic) sb.Append("self: ").Append(className).Append(other.ParameterNames.Count > 0 ? ", " : "");
            sb.Append(string.Join(", ", other.ParameterNames.Select((n, i) => Identifier(n) + ": " + other.ParameterTypes[i])));
            sb.Append(')');
            if (other.ReturnType is not null) sb.Append(": ").Append(other.ReturnType);
            sb.Append('\n');
        }
        for (var i = 0; i < main.ParameterNames.Count; i++)
            sb.Append("---@param ").Append(main.ParameterNames[i]).Append(' ').Append(main.ParameterTypes[i]).Append('\n');
        if (main.ReturnType is not null) sb.Append("---@return ").Append(main.ReturnType).Append('\n');
        sb.Append("function ").Append(className).Append(m.IsStatic ? "." : ":").Append(m.Name).Append('(')
            .Append(string.Join(", ", main.ParameterNames.Select(Identifier))).Append(") end\n\n");
    }

    private static string Identifier(string parameterName) => parameterName.TrimEnd('?');
}
