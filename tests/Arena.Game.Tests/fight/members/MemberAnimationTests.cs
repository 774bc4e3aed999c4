/*
 * Checks that an attack clip's event reaches the script callback with the member's id and the clip
 * name. The script collects the calls in a list, so a repeated event within the sixty frames would
 * also fail.
 */
using System.Globalization;

namespace Arena.Game.Tests.fight.members;

public sealed class MemberAnimationTests : IDisposable
{
    private readonly FightWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void AttackEvent_ReachesTheScript_WithTheMemberId_AndTheClip()
    {
        _w.RunScript("""
            heard = {}
            function callback_member_animation(id, clip) heard[#heard + 1] = id .. ":" .. clip end
            goblin = APP.FightManager:CreateFightMember(7, "monster/goblin", 0, 0, 0, 0, 0, 0)
            goblin:PlayAnimation("attack", 100)
            """);

        _w.RunFrames(60);

        Assert.Equal("7:attack", _w.Eval("table.concat(heard, ',')"));
    }
}
