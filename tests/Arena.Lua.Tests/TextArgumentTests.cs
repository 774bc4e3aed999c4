using System.Text;
using Arena.Lua.Tests.Exports;
using Arena.Lua.Tests.Support;

namespace Arena.Lua.Tests;

public class TextArgumentTests
{
    [Theory]
    [InlineData("none")]
    [InlineData("arena/bolt")]
    [InlineData("")]
    [InlineData("h\\195\\169llo")]
    [InlineData("\\231\\129\\171\\231\\144\\131")]
    [InlineData("\\255\\254")]
    [InlineData("\\239\\191\\189")]
    [InlineData("0123456789012345678901234567890123456789012345678901234567890123")]
    [InlineData("01234567890123456789012345678901234567890123456789012345678901234")]
    public void ATextPassedTwice_ArrivesWithItsContent_AndShortOnesAsTheSameString(string luaLiteral)
    {
        using var t = new LuaTestState();
        var sink = new TextSink();
        using (var set = ObjectTests.FunctionFromChunk(t, "function __hand(o) sink = o end", "__hand")) Assert.True(set.Call(sink));
        t.Run($"sink:Take(\"{luaLiteral}\"); sink:Take(\"{luaLiteral}\")");
        var bytes = LuaBytes(luaLiteral);
        var expected = Encoding.UTF8.GetString(bytes);
        Assert.Equal(expected, sink.Last);
        Assert.Equal(expected, sink.Previous);
        // Bytes that are not valid UTF-8 do not come back from their string: those are made anew.
        if (bytes.Length <= 64 && Encoding.UTF8.GetBytes(expected).AsSpan().SequenceEqual(bytes)) Assert.Same(sink.Previous, sink.Last);
    }

    [Fact]
    public void ManyDifferentTexts_SharingTableSlots_NeverComeBackAsAnother()
    {
        using var t = new LuaTestState();
        var sink = new TextSink();
        using (var set = ObjectTests.FunctionFromChunk(t, "function __hand(o) sink = o end", "__hand")) Assert.True(set.Call(sink));
        t.Run("""
            for round = 1, 2 do
              for i = 1, 3000 do
                local s = "k" .. i .. (i % 3 == 0 and "\255" or "")
                sink:Take(s)
                local back = sink.Last
                assert(back == (i % 3 == 0 and ("k" .. i .. "\239\191\189") or s), s)
              end
            end
            """);
    }

    // The bytes a Lua string literal with decimal escapes stands for.
    private static byte[] LuaBytes(string literal)
    {
        var bytes = new List<byte>();
        for (var i = 0; i < literal.Length; i++)
        {
            if (literal[i] != '\\') { bytes.AddRange(Encoding.UTF8.GetBytes(literal[i].ToString())); continue; }
            var j = i + 1;
            while (j < literal.Length && j < i + 4 && char.IsAsciiDigit(literal[j])) j++;
            bytes.Add(byte.Parse(literal.AsSpan(i + 1, j - i - 1), System.Globalization.CultureInfo.InvariantCulture));
            i = j - 1;
        }
        return bytes.ToArray();
    }
}
