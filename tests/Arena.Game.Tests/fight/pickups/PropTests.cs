/*
 * Checks fight props, the pickups that a script moves itself. Unlike a coin, a prop given a target
 * stays put while host frames pass and advances only when Lua calls its Update, though a hop does
 * run with the frames. Dispose hides and frees a prop that ReInit can bring back, whereas the
 * fight's Release destroys its node for good.
 */
using System.Numerics;
using Arena.Engine;

namespace Arena.Game.Tests.fight.pickups;

public sealed class PropTests : IDisposable
{
    private readonly FightWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void Prop_MovesOnlyWhenTheScriptSteps_AndStaysOnArrival()
    {
        var target = new Node("Player") { Position = new Vector3(3, 0, 0) };
        _w.RunScript("""
            function aim(node) target = node end
            potion = APP.FightManager:CreateFightProp("pickup/potion", 0, 0, 0)
            """);
        _w.Call("aim", target);
        _w.Do("potion:MoveToTarget(target, 0, 0, 0, 0)");
        var prop = Assert.Single(_w.Fight.propList);

        // Host frames alone set no position: the target is stored, but the prop has not left the
        // origin.
        _w.RunFrames(10);
        Assert.Same(target, prop.moveTarget);
        Assert.Equal(Vector3.Zero, prop.prop!.Position);

        // Forty steps with no host frame between them bring the prop exactly onto its target. It
        // is neither freed nor hidden there, so collecting it is left to the script.
        for (var i = 0; i < 40; i++) _w.Do("potion:Update()");

        Assert.Equal(target.Position, prop.prop.Position);
        Assert.False(prop.isFree);
        Assert.True(prop.prop.ActiveSelf);
        Assert.Equal("0", _w.Eval("potion:GetId()"));
    }

    [Fact]
    public void Dispose_HidesAndFrees_EndsTheHop_AndReInitShowsItAgain()
    {
        _w.RunScript("""
            potion = APP.FightManager:CreateFightProp("pickup/potion", 1, 0, 1)
            potion:SetId(7)
            potion:DoJump(0, 0, 4, 1, 2)
            """);
        var prop = _w.Fight.propList[0];
        Assert.Equal("potion(7)", prop.prop!.Name);
        // Long enough to have the hop under way, so that Dispose has something to stop.
        _w.RunFrames(6);
        Assert.Equal("true", _w.Eval("potion:IsHopping()"));

        _w.Do("potion:Dispose()");
        // Read after Dispose; thirty more frames would move the prop away from here if its hop
        // were still running.
        var held = prop.prop.Position;
        _w.RunFrames(30);

        Assert.Equal("false", _w.Eval("potion:IsHopping()"));
        Assert.Equal(held, prop.prop.Position);
        Assert.True(prop.isFree);
        Assert.False(prop.prop.ActiveSelf);

        // The same object and node return at the new place, shown and no longer free.
        _w.Do("potion:ReInit(4, 0, 4)");
        Assert.Equal(new Vector3(4, 0, 4), prop.prop.Position);
        Assert.True(prop.prop.ActiveSelf);
        Assert.Equal("false", _w.Eval("potion:CheckIsFree()"));
    }

    [Fact]
    public void Release_ForgetsTheProps_DestroysTheirNodes_AndGivesBackTheirBundleHolds()
    {
        _w.RunScript("""
            potion = APP.FightManager:CreateFightProp("pickup/potion", 0, 0, 0)
            gem = APP.FightManager:CreateFightProp("pickup/gem", 1, 0, 0)
            missing = APP.FightManager:CreateFightProp("pickup/nothing", 0, 0, 0)
            """);
        // Kept from before the release, which empties propList, so the prop's end state can still
        // be read.
        var prop = _w.Fight.propList[0];
        // Three holds for three requests, as the load of the missing template counts too.
        Assert.Equal(3, _w.Holds("pickup.ab"));

        _w.Fight.Release();

        Assert.Empty(_w.Fight.propList);
        Assert.True(prop.isFree);
        Assert.False(prop.prop!.IsAlive);
        Assert.Equal("true", _w.Eval("IsNull(potion:GetGameObject())"));
        // The missing template's load took a hold too, and gave it back with the others.
        Assert.Equal(0, _w.Holds("pickup.ab"));
        Assert.Contains(_w.Errors, e => e == "FightProp.Initialize: game_model:pickup/nothing 为空");
        Assert.Equal("nil", _w.Eval("missing:GetGameObject()"));
    }
}
