/*
 * Checks that VisbleEvent tells the scripts about changes of on-screen state. A node counts as
 * visible at the start, so the one with id 4 stays silent throughout, while id 3 begins far to the
 * side and reports at once.
 */
using System.Numerics;
using Arena.Engine;
using Arena.Engine.Rendering;

namespace Arena.Game.Tests.fight;

public sealed class VisbleEventTests : IDisposable
{
    private readonly FightWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void NodeCreatedOffScreen_ReportsInvisibleFirst_ThenVisibleWhenItComesIn_OncePerChange()
    {
        new Node("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        _w.RunScript("""
            seen = {}
            function callback_member_on_became_visible(id) seen[#seen + 1] = "visible " .. id end
            function callback_member_on_became_in_visible(id) seen[#seen + 1] = "in_visible " .. id end
            """);
        var body = new Node("Body") { Position = new Vector3(100, 0, 10) };
        body.AddComponent<VisbleEvent>().id = 3;
        var onScreen = new Node("Body") { Position = new Vector3(0, 0, 10) };
        onScreen.AddComponent<VisbleEvent>().id = 4;

        _w.RunFrames(3);
        // Three frames give one entry, so an unchanged state is not reported again.
        Assert.Equal("in_visible 3", _w.Eval("table.concat(seen, ',')"));

        body.Position = new Vector3(1, 0, 10);
        _w.RunFrames(3);
        Assert.Equal("in_visible 3,visible 3", _w.Eval("table.concat(seen, ',')"));

        // Behind the camera counts as on screen: only x and y are checked.
        body.Position = new Vector3(0, 0, -10);
        _w.RunFrames(2);
        // A check on depth would have added a second "in_visible 3" here.
        Assert.Equal("in_visible 3,visible 3", _w.Eval("table.concat(seen, ',')"));
    }
}
