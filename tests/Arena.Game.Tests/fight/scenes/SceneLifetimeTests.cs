/*
 * Checks the life of placed scene segments in SceneDict, from placement to release. The
 * constructor loads two segment templates and places three segments, each stored under its path
 * followed by its running number, so the tests start with meadow_a1, meadow_b2 and meadow_a3.
 * ReleaseScene destroys single segments but leaves their entries and bundle holds, and only the
 * fight's Release clears both. Tests hand nodes to Lua through hold, so that a script result can
 * be compared with the very node C# sees.
 */
using Arena.Engine;
using Arena.Engine.Logging;

namespace Arena.Game.Tests.fight.scenes;

/// <summary>Finding placed segments again, removing them, and the bundle holds they take and give back.</summary>
public sealed class SceneLifetimeTests : IDisposable
{
    private const string Bundle = "maps/meadow.ab";
    private readonly FightWorld _w = new();

    public SceneLifetimeTests()
    {
        _w.LoadArena();
        // Defines fm and hold, which the setup call below and the tests rely on, so this has to
        // run first.
        _w.RunScript("""
            fm = APP.FightManager
            function hold(node) held = node end
            """);
        // The order is load, prepare, place. The list names meadow_a twice, and the running number
        // keeps the two apart as a1 and a3.
        _w.Do("""
            fm:LoadScene({ "maps/meadow/meadow_a", "maps/meadow/meadow_b" })
            fm:InitSceneData()
            fm:InitScene({ "maps/meadow/meadow_a", "maps/meadow/meadow_b", "maps/meadow/meadow_a" }, 2)
            """);
    }

    public void Dispose() => _w.Dispose();

    [Fact]
    public void PlacedSegments_AreFoundByKey_WithTheirMarkers_AndUnknownNamesAreLogged()
    {
        var first = _w.Fight.SceneDict["maps/meadow/meadow_a1"];
        _w.Call("hold", first);
        Assert.Equal("true", _w.Eval("fm:GetScene('maps/meadow/meadow_a1') == held"));
        // From here held is the Ornament child, so the next two checks tell a child lookup from a
        // segment lookup under the same key.
        _w.Call("hold", _w.Fight.SceneDict["maps/meadow/meadow_b2"].Find("Ornament"));
        Assert.Equal("true", _w.Eval("fm:GetSceneChild('maps/meadow/meadow_b2', 'Ornament') == held"));
        Assert.Equal("false", _w.Eval("fm:GetScene('maps/meadow/meadow_b2') == held"));
        _w.Call("hold", _w.Fight.SceneDict["maps/meadow/meadow_a3"].Find("Length"));
        Assert.Equal("true", _w.Eval("fm:GetSceneChild('maps/meadow/meadow_a3', 'Length') == held"));
        // The node's name differs from its key: the last part of the path, an underscore, then the
        // number.
        Assert.Equal("meadow_a_1", first.Name);

        // An unknown key gives nil and logs an error, while the failed child lookups after it
        // leave plain log lines instead.
        Assert.Equal("nil", _w.Eval("fm:GetScene('maps/meadow/meadow_a9')"));
        Assert.Contains(_w.Errors, e => e == "GetScene：没有找到 maps/meadow/meadow_a9 场景");
        Assert.Equal("nil", _w.Eval("fm:GetSceneChild('maps/meadow/meadow_a9', 'Length')"));
        Assert.Equal("nil", _w.Eval("fm:GetSceneChild('maps/meadow/meadow_a1', 'Tower')"));
        var plain = _w.Test.Lines.Where(l => l.Type == LogType.Log).Select(l => l.Message).ToList();
        Assert.Contains("GetScene：没有找到 【maps/meadow/meadow_a9】 场景", plain);
        Assert.Contains("GetScene: 【maps/meadow/meadow_a1】 场景上没有【Tower】 物体", plain);
    }

    [Fact]
    public void SegmentAnimator_IsTheFirstDirectChildWithTheKeyWordThatHasOne()
    {
        var segment = _w.Fight.SceneDict["maps/meadow/meadow_a1"];
        // Added first and without an animator: it matches the key word Gate, yet the search must
        // pass over it and go on to GateDoor.
        new Node(segment, "GateNoAnim");
        var animated = new Node(segment, "GateDoor");
        var animator = animated.AddComponent<Arena.Engine.Animation.Animator>();
        _w.Call("hold", segment);

        Assert.Equal("true", _w.Eval("fm:GetSceneAnimator(held, 'Gate') ~= nil"));
        Assert.Same(animator, _w.Fight.GetSceneAnimator(segment, "Gate"));
        Assert.Equal("nil", _w.Eval("fm:GetSceneAnimator(held, 'Trunk')"));
        // The key word may stand anywhere in the child's name: Door finds GateDoor as well as Gate
        // does.
        Assert.Same(animator, _w.Fight.GetSceneAnimator(segment, "Door"));
    }

    [Fact]
    public void ReleaseScene_DestroysTheSegmentAndItsOrnament_ButKeepsItsKeyAndHoldsUntilTheRelease()
    {
        // Two holds from LoadScene, one for each placement.
        Assert.Equal(5, _w.Holds(Bundle));
        var first = _w.Fight.SceneDict["maps/meadow/meadow_a1"];
        var ornament = first.Find("Ornament")!;
        // Listed before the removal, so the other segments can be checked both after it and after
        // the full release.
        var others = _w.Fight.SceneDict.Values.Where(n => n != first).ToList();

        // The second key was never placed; it is passed over without an error.
        _w.Do("fm:ReleaseScene({ 'maps/meadow/meadow_a1', 'maps/meadow/meadow_z7' })");

        Assert.False(first.IsAlive);
        Assert.False(ornament.IsAlive);
        Assert.All(others, n => Assert.True(n.IsAlive));
        // The entry stays although its node is destroyed, so a lookup finds the key but still
        // returns nil. That path logs no error, unlike a key that was never placed, as the empty
        // error list at the end shows.
        Assert.Equal(3, _w.Fight.SceneDict.Count);
        Assert.Equal(5, _w.Holds(Bundle));
        Assert.Equal("nil", _w.Eval("fm:GetScene('maps/meadow/meadow_a1')"));
        Assert.Equal("nil", _w.Eval("fm:GetSceneChild('maps/meadow/meadow_a1', 'Length')"));
        // A second removal of the same key finds nothing left to destroy.
        _w.Do("fm:ReleaseScene({ 'maps/meadow/meadow_a1' })");

        _w.Do("fm:Release()");

        Assert.Empty(_w.Fight.SceneDict);
        Assert.All(others, n => Assert.False(n.IsAlive));
        Assert.Equal(0, _w.Holds(Bundle));
        Assert.Empty(_w.Errors);
    }

    [Fact]
    public void PlacementUnderAKeyInUse_ReplacesTheEntryWithAWarning_AndTheEarlierSegmentGoes()
    {
        var earlier = _w.Fight.SceneDict["maps/meadow/meadow_b2"];

        // Setting the start index to 2 makes the next placement number 2, so meadow_b again gets
        // the key meadow_b2, which is in use.
        _w.Do("fm:SetSceneStartIndex(2); fm:InitScene({ 'maps/meadow/meadow_b' }, 2)");

        var later = _w.Fight.SceneDict["maps/meadow/meadow_b2"];
        Assert.NotSame(earlier, later);
        Assert.False(earlier.IsAlive);
        Assert.True(later.IsAlive);
        Assert.Contains(_w.Test.Lines, l => l.Type == LogType.Warning && l.Message.Contains("maps/meadow/meadow_b2 is already placed", StringComparison.Ordinal));
        Assert.Equal(3, _w.Fight.SceneDict.Count);
        // The new placement adds one hold to the five from the setup, and the replaced segment's
        // hold is not given back until the release.
        Assert.Equal(6, _w.Holds(Bundle));

        _w.Do("fm:Release()");

        Assert.False(later.IsAlive);
        Assert.Equal(0, _w.Holds(Bundle));
    }
}
