/*
 * Checks smooth turns, aim lines, queued moves and tweens on a member's child nodes. The timed
 * operations are started from Lua, then enough frames run to pass their end and the node's
 * transform is read. The aim line is different: its points are read straight after the call that
 * draws it, and frames run only after a wall is added.
 */
using System.Numerics;
using Arena.Engine;

namespace Arena.Game.Tests.fight.members;

public sealed class MemberTurnAndTweenTests : IDisposable
{
    private readonly FightWorld _w = new();

    public void Dispose() => _w.Dispose();

    private FightMember Member(int id) => _w.Fight.GetFightMember(id)!;

    [Theory]
    [InlineData("LookAtTarget", -0.447f)]
    [InlineData("LookAtTargetIgnoreX", 0f)]
    public void SmoothTurn_EndsFacingTheNode_IgnoreXKeepsItLevel(string operation, float forwardY)
    {
        // The line from (0, 2, 0) to (4, 0, 0) is (4, -2, 0), of length 4.47, so forward is
        // (0.894, -0.447, 0). Ignoring X drops the tilt and leaves y at 0.
        _w.RunScript($$"""
            local fm = APP.FightManager
            m = fm:CreateFightMember(2, "monster/goblin", 0, 2, 0, 0, 0, 0)
            t = fm:CreateFightMember(3, "monster/goblin", 4, 0, 0, 0, 0, 0)
            at = m:{{operation}}(t:GetGameObject(), true, 4)
            """);
        Assert.Equal("4.00,0.00,0.00", _w.Vec("at"));
        _w.RunFrames(20);
        var forward = Member(2).member!.Forward;
        Assert.True(forward.X > 0.85f);
        Assert.Equal(forwardY, forward.Y, 2);
    }

    [Fact]
    public void SingleAimLine_ToTheAimPoint_OrAlongTheMuzzleToTheWall_ButNotThroughPenetrating()
    {
        _w.RunScript("""hero = APP.FightManager:CreateFightMember(1, "hero/knight", 0, 0, 0, 0, 0, 0)""");
        _w.Do("hero:SetAimPosition(3, 1, 6) hero:CreateAimLine('hero/aim_line', 'Bullet', 0, 0.2, 'target')");
        var line = Member(1).lineRenderer!;
        Assert.Equal(new Vector3(3, 1, 6), line.GetPosition(2));
        Assert.Equal(0.2f, line.StartWidth);
        Assert.Equal(3, line.PositionCount);
        // The middle one of the three points is the midpoint of the ends, so it has to be set
        // again whenever an end moves.
        Assert.Equal((line.GetPosition(0) + line.GetPosition(2)) / 2, line.GetPosition(1));

        MemberScript.Wall(new Vector3(0, 1, 5), new Vector3(10, 4, 1));
        _w.RunFrames(3);
        _w.Do("hero:CreateAimLine('hero/aim_line', 'Bullet', 0, 0.2, 'line')");
        // The wall is 1 deep around z = 5, which puts its near face at 4.5.
        Assert.Equal(4.5f, line.GetPosition(2).Z, 2);
        Assert.Same(line, Member(1).lineRenderer);

        var glass = MemberScript.Wall(new Vector3(0, 1, 3), new Vector3(10, 4, 1));
        glass.Tag = "Penetrating";
        _w.RunFrames(3);
        _w.Do("hero:CreateAimLine('hero/aim_line', 'Bullet', 0, 0.2, 'line')");
        // The pane's near face is at 2.5 and would end the line there; its tag lets the line pass
        // on to the wall behind.
        Assert.Equal(4.5f, line.GetPosition(2).Z, 2);

        _w.Do("hero:ClearAimLine()");
        Assert.False(line.Enabled);
    }

    [Fact]
    public void SequenceMove_TakesItsTargetWhenAppended()
    {
        // The hero moves 5 along x after the step is queued. A target worked out at play time
        // would shift with it to x = 4, whereas the pet ends at x = -1.
        _w.RunScript("""
            hero = APP.FightManager:CreateFightMember(1, "hero/knight", 0, 0, 0, 0, 0, 0)
            hero:InitSequence(true)
            hero:AddMove(0, 0, 2, 0.2, 99, "PetNode")
            hero:SetPosition(5, 0, 0)
            hero:PlaySequence()
            """);
        _w.RunFrames(20);
        var pet = Member(1).member!.Find("PetNode")!;
        Assert.Equal(new Vector3(-1, 0, 1.2f), pet.Position);
        Assert.True(Member(1).CanGotoPosition);
    }

    [Theory]
    [InlineData("position", 1f, 2f, 3f, "1.00,2.00,3.00")]
    [InlineData("scale", 2f, 2f, 2f, "2.00,2.00,2.00")]
    [InlineData("rotation", 0f, 90f, 0f, "0.00,90.00,0.00")]
    [InlineData("wobble", 1f, 1f, 1f, "none")]
    public void Tween_ByType_OnAMemberChild(string type, float x, float y, float z, string expected)
    {
        _w.RunScript($$"""
            hero = APP.FightManager:CreateFightMember(1, "hero/knight", 0, 0, 0, 0, 0, 0)
            hero:Tween("PetNode", "{{type}}", {{x}}, {{y}}, {{z}}, 0.2)
            """);
        var pet = Member(1).member!.Find("PetNode")!;
        // Taken before a frame runs, so that an unknown type such as "wobble" can be shown to
        // leave position, scale and rotation untouched.
        var before = (pet.Position, pet.LocalScale, pet.EulerAngles);
        // 20 frames are 0.33 s, past the tween's 0.2 s, so the final values are read.
        _w.RunFrames(20);
        var actual = type switch
        {
            "position" => MemberScript.Fmt(pet.Position),
            "scale" => MemberScript.Fmt(pet.LocalScale),
            "rotation" => MemberScript.Fmt(pet.EulerAngles),
            _ => before == (pet.Position, pet.LocalScale, pet.EulerAngles) ? "none" : "changed",
        };
        Assert.Equal(expected, actual);
    }
}
