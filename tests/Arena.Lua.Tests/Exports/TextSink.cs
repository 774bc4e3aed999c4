namespace Arena.Lua.Tests.Exports;

/// <summary>Keeps the texts scripts hand it, to test how strings cross the binding.</summary>
[LuaExport]
public sealed class TextSink
{
    public string? Last;

    public string? Previous;

    public void Take(string text)
    {
        Previous = Last;
        Last = text;
    }
}
