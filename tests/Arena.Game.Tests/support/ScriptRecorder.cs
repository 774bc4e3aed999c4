using System.Text;

namespace Arena.Game.Tests.support;

/// <summary>
/// A booted script state whose named callbacks append what they receive ("tag:arg,arg") to the
/// global list "got", read back with <see cref="Got"/>.
/// </summary>
internal static class ScriptRecorder
{
    /// <summary>The recorder script: each (callback, tag) pair records under its tag; <paramref name="roundFloats"/> writes non-integral numbers with two decimals.</summary>
    public static string Source(bool roundFloats, params (string Callback, string Tag)[] callbacks)
    {
        var format = roundFloats ? "if type(v) == \"number\" and v ~= math.floor(v) then v = string.format(\"%.2f\", v) end" : "";
        var s = new StringBuilder($$"""
            got = {}
            local function rec(tag, ...)
              local parts = {}
              for i = 1, select("#", ...) do
                local v = (select(i, ...))
                {{format}}
                parts[#parts + 1] = tostring(v)
              end
              got[#got + 1] = tag .. ":" .. table.concat(parts, ",")
            end

            """);
        foreach (var (callback, tag) in callbacks) s.Append($"function {callback}(...) rec(\"{tag}\", ...) end\n");
        return s.ToString();
    }

    /// <summary>A fixture booted with <paramref name="recorder"/> as its first script; the caller disposes it.</summary>
    public static BootFixture Boot(string recorder)
    {
        var f = new BootFixture(true, ("myrequire.lua", recorder), ("main.lua", ""));
        f.Start();
        f.RunFrames(1);
        Assert.True(APP.GameInit);
        return f;
    }

    public static string Got(BootFixture f) => f.Eval("table.concat(got, '|')");
}
