using Arena.Lua.Tests.Exports;
using Arena.Lua.Tests.Support;

namespace Arena.Lua.Tests;

/// <summary>Objects and strings pushed again come from the binding's caches: scripts see what they saw the first time.</summary>
public class PushCacheTests
{
    private static void Hand(LuaTestState t, string global, object o)
    {
        using var set = ObjectTests.FunctionFromChunk(t, $"function __hand(o) {global} = o end", "__hand");
        Assert.True(set.Call(o), set.LastError);
    }

    private static void HandText(LuaTestState t, string global, string text)
    {
        using var set = ObjectTests.FunctionFromChunk(t, $"function __text(s) {global} = s end", "__text");
        Assert.True(set.Call(text), set.LastError);
    }

    [Fact]
    public void ObjectPushedAgain_IsOneUserdata_AndAfterItsCollectionANewOneThatWorks()
    {
        using var t = new LuaTestState();
        var before = t.State.ObjectCount;
        var sink = new TextSink();
        Hand(t, "a", sink);
        Hand(t, "b", sink);
        t.Run("assert(rawequal(a, b) and a == b); a:Take('x')");
        Assert.Equal(before + 1, t.State.ObjectCount);

        t.Run("a = nil; b = nil; collectgarbage('collect'); collectgarbage('collect')");
        Assert.Equal(before, t.State.ObjectCount);
        // Its slot is free now and taken by another object first: neither push may reach the other.
        var other = new TextSink();
        Hand(t, "other", other);
        Hand(t, "again", sink);
        t.Run("assert(again ~= other); again:Take('y'); other:Take('z')");
        Assert.Equal(("y", "x"), (sink.Last, sink.Previous));
        Assert.Equal("z", other.Last);
        Assert.Equal(before + 2, t.State.ObjectCount);
    }

    [Fact]
    public void ReusableObject_PushedOftenInEachLife_IsOneUserdataPerLife()
    {
        using var t = new LuaTestState();
        var shell = new Shell(3);
        Hand(t, "old", shell);
        Hand(t, "same", shell);
        shell.NewLife(8);
        Hand(t, "new", shell);
        Hand(t, "new2", shell);
        t.Run("""
            assert(rawequal(old, same) and old ~= new and rawequal(new, new2))
            assert(new.Id == 8 and new.Alive and old.Id == 3 and old.Alive == false)
            """);
    }

    public static TheoryData<string> Texts => new()
    {
        "Monster",
        "",
        "a\0b\0",
        "\ud800 lone high surrogate",
        "low \udc00",
        "Größe 日本",
        new string('x', 64),
        new string('y', 65),
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void RepeatedStringObject_ArrivesAsTheSameBytesAsItsFirstPush(string text)
    {
        using var t = new LuaTestState();
        var sink = new TextSink();
        Hand(t, "sink", sink);
        HandText(t, "first", text);
        HandText(t, "second", text);
        HandText(t, "third", text);
        t.Run("assert(first == second and second == third and #first == #third); sink:Take(third)");
        // What the script holds is the text's UTF-8 (lone surrogates as the replacement character).
        Assert.Equal(System.Text.Encoding.UTF8.GetString(System.Text.Encoding.UTF8.GetBytes(text)), sink.Last);
        t.Run($"assert(#third == {System.Text.Encoding.UTF8.GetByteCount(text)})");
    }

    [Fact]
    public void ManyStringsInTurn_PushedPastTheCacheBound_EachArriveAsItself()
    {
        using var t = new LuaTestState();
        // More distinct string objects than the cache holds, several rounds, some equal in text but
        // different objects: each push must give its own text whatever was evicted before.
        var texts = Enumerable.Range(0, 40).Select(i => "tag" + (i % 30)).ToArray();
        using var check = ObjectTests.FunctionFromChunk(t, "function __check(i, s) assert(s == 'tag' .. ((i - 1) % 30), s) end", "__check");
        for (var round = 0; round < 3; round++)
            for (var i = 0; i < texts.Length; i++)
                Assert.True(check.Call(i + 1, texts[i]), check.LastError);
        // The same few repeated, as tags are: found again each time.
        for (var i = 0; i < 100; i++) Assert.True(check.Call(i % 4 + 1, texts[i % 4]), check.LastError);
    }

    [Fact]
    public void OneStringObject_PushedToSeveralStates_ArrivesInEach()
    {
        using var a = new LuaTestState();
        using var b = new LuaTestState();
        const string tag = "Obstacle";
        // b holds other cached strings first, so the slots differ between the states.
        HandText(b, "x", "Player");
        HandText(b, "y", "Ground");
        foreach (var t in new[] { a, b, a, b }) HandText(t, "tag", tag);
        foreach (var t in new[] { a, b }) t.Run("assert(tag == 'Obstacle')");
        b.Run("assert(x == 'Player' and y == 'Ground')");
    }

    [Fact]
    public void CachedStrings_SurviveAFullCollection_AndStillArriveWhole()
    {
        using var t = new LuaTestState();
        var tags = new[] { "Wall", "Ground", "Monster" };
        foreach (var tag in tags) HandText(t, "last", tag);
        t.Run("last = nil; collectgarbage('collect'); collectgarbage('collect')");
        foreach (var tag in tags)
        {
            HandText(t, "last", tag);
            t.Run($"assert(last == '{tag}')");
        }
    }
}
