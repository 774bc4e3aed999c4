/*
 * Checks killing by target: which tweens it ends, in what order, what its callbacks may do
 * meanwhile, and what it costs. The count it returns covers standalone tweens and whole sequences,
 * a sequence counting once however many of its children use the target. Active counts and
 * IsTweening are compared around each kill, so a tween missed or wrongly ended shows up.
 */
using System.Numerics;
using Arena.Engine.Hosting;
using Arena.Engine.Tweening;

namespace Arena.Engine.Tests.Tweening;

public class TweenKillByTargetTests
{
    [Theory]
    [InlineData(3)]
    [InlineData(40)] // more tweens on the target than the kill's small buffer holds
    public void KillByTarget_EndsItsTweensAndSequencesInTheOrderTheyWereMade_AmongManyOthers(int perTarget)
    {
        using var host = GameHost.CreateHeadless();
        var target = new Node("target");
        var others = Enumerable.Range(0, 50).Select(i => new Node("other" + i)).ToArray();
        var order = new List<string>();
        var expected = new List<string>();
        for (var i = 0; i < perTarget; i++)
        {
            // Ten unrelated tweens go in before each one on the target, from a window that moves
            // with i: i = 7 skips 20 and takes others 20 to 29. The target's tweens are thus
            // scattered among strangers.
            foreach (var o in others.Skip(i % 5 * 10).Take(10)) Tweens.Move(o, Vector3.One, 1f);
            var name = "t" + i;
            // True for i = 1, 4, 7 and so on, so both the short and the long run mix sequences
            // with plain moves.
            if (i % 3 == 1)
            {
                // A sequence holding two tweens of the target ends once.
                Tweens.Sequence().Append(Tweens.Scale(target, 2f, 0.2f)).Append(Tweens.Move(others[i % 50], Vector3.UnitX, 0.2f))
                    .Append(Tweens.Scale(target, 1f, 0.2f)).OnKill(() => order.Add(name));
            }
            else
            {
                Tweens.MoveX(target, i, 1f).OnKill(() => order.Add(name));
            }
            expected.Add(name);
        }
        // Retargeted tweens count for their new target only.
        Tweens.MoveY(others[0], 3f, 1f).SetTarget(target).OnKill(() => order.Add("retargeted"));
        expected.Add("retargeted");
        // The opposite case: made on the target but handed to another node, so the kill must leave
        // it running.
        var away = Tweens.MoveY(target, 3f, 1f).SetTarget(others[1]);
        // A sequence counts as one here, which is why the later check can subtract just perTarget
        // + 1.
        var runningBefore = Tweens.System.ActiveCount;

        host.RunFrames(3);
        // The extra one is the tween retargeted onto the node; with perTarget 3 the answer is 4.
        Assert.Equal(perTarget + 1, Tweens.Kill(target));

        Assert.Equal(expected, order);
        Assert.False(Tweens.IsTweening(target));
        Assert.True(away.IsActive);
        Assert.Equal(runningBefore - perTarget - 1, Tweens.System.ActiveCount);
        // A second kill finds nothing left and returns 0 instead of failing.
        Assert.Equal(0, Tweens.Kill(target));
    }

    [Fact]
    public void KillCallbacks_ThatGiveALaterTweenTheTarget_SeeItEnded_WhileNewTweensOnItRunOn()
    {
        using var host = GameHost.CreateHeadless();
        var target = new Node("target");
        var other = new Node("other");
        var order = new List<string>();
        // Declared ahead with default values because the callback below captures them before they
        // are assigned.
        Tween later = default, made = default;
        // While the kill is under way, this callback moves an older, later-listed tween onto the
        // target and starts a new one there. The first is ended by the same kill; the second is
        // spared.
        Tweens.MoveX(target, 1f, 1f).OnKill(() =>
        {
            order.Add("first");
            later.SetTarget(target);
            made = Tweens.MoveZ(target, 2f, 1f);
        });
        var filler = Tweens.MoveX(other, 9f, 1f);
        later = Tweens.MoveY(other, 1f, 1f).OnKill(() => order.Add("later"));
        // Put into a later sequence by the callback of a tween ended before it.
        Tween grouped = Tweens.Scale(other, 2f, 0.5f);
        Sequence group = default;
        Tweens.MoveZ(target, 5f, 1f).OnKill(() =>
        {
            order.Add("second");
            group.Append(grouped.SetTarget(target));
        });
        group = Tweens.Sequence().OnKill(() => order.Add("group"));

        // Four ends: the two z and x moves made on the target, the retargeted one, and the group.
        // The grouped tween is not counted apart from its sequence.
        Assert.Equal(4, Tweens.Kill(target));

        Assert.Equal(["first", "later", "second", "group"], order);
        Assert.True(made.IsActive);
        Assert.True(filler.IsActive);
        Assert.True(Tweens.IsTweening(target));
        // The spared tween lasts 1 s, and 70 frames carry it to its end at z = 2.
        host.RunFrames(70);
        Assert.Equal(2f, target.Position.Z, 3);
        Assert.False(Tweens.IsTweening(target));
    }

    [Fact]
    public void RecycledTweens_LeaveTheirTargetsChain_AndKillsAllocateNothing()
    {
        using var host = GameHost.CreateHeadless();
        var nodes = Enumerable.Range(0, 200).Select(i => new Node("n" + i)).ToArray();
        // Several rounds of full completion fill the pool and show that finished tweens no longer
        // answer for their old target.
        for (var round = 0; round < 3; round++)
        {
            foreach (var node in nodes) Tweens.Move(node, Vector3.One, 0.05f);
            host.RunFrames(10); // all complete and go back to the pool
            Assert.All(nodes, n => Assert.False(Tweens.IsTweening(n)));
        }
        foreach (var node in nodes) Tweens.Move(node, Vector3.One, 1f);
        host.RunFrames(1);
        // Created before the measurement starts, so its own allocation is not counted.
        var untweened = new object();
        // Counted per thread, so work on other threads does not disturb the figure. The asserts
        // come after the second reading because they may allocate.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var ended = 0;
        // Kills the even-numbered nodes, 100 of 200; the untweened object adds 0.
        for (var i = 0; i < nodes.Length; i += 2) ended += Tweens.Kill(nodes[i]);
        ended += Tweens.Kill(untweened);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(nodes.Length / 2, ended);
        Assert.Equal(0, allocated);
        Assert.Equal(nodes.Length / 2, Tweens.System.ActiveCount);
        for (var i = 0; i < nodes.Length; i++) Assert.Equal(i % 2 == 1, Tweens.IsTweening(nodes[i]));
        // No target is nobody's: asking for it is a caller's fault, as killing by it is.
        Assert.Throws<ArgumentNullException>(() => Tweens.IsTweening(null!));
        Assert.Throws<ArgumentNullException>(() => Tweens.Kill(null!));
    }
}
