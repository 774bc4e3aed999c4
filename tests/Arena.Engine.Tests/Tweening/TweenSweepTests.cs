/*
 * Checks that the set of running tweens stays consistent when members end, are paused or are
 * changed partway through. Each test starts tweens on a headless host, disturbs some after a few
 * frames, then runs on and compares node positions, callback counts and handle states. Handles to
 * ended tweens are used again deliberately, since their pooled objects may by then serve other
 * tweens.
 */
using System.Numerics;
using Arena.Engine.Hosting;
using Arena.Engine.Tweening;

namespace Arena.Engine.Tests.Tweening;

/// <summary>Many tweens at once: ending some in the middle of the run must not disturb the rest.</summary>
public class TweenSweepTests
{
    [Fact]
    public void KillingEveryOtherTween_LeavesTheRestRunningToTheirEnds()
    {
        using var host = GameHost.CreateHeadless();
        const int count = 300;
        var nodes = new Node[count];
        var tweens = new Tween[count];
        var kills = 0;
        for (var i = 0; i < count; i++)
        {
            nodes[i] = new Node();
            // Each node gets its own x end, so a tween that wrote to the wrong node would be
            // noticed.
            tweens[i] = Tweens.LocalMove(nodes[i], new Vector3(i, 1, 0), 1f).SetEase(Ease.Linear).OnKill(() => kills++);
        }
        host.RunFrames(30);
        // Halfway through the 1 s moves; the positions copied next are what the killed half must
        // still show at the end.
        for (var i = 0; i < count; i += 2) tweens[i].Kill();
        var stopped = nodes.Select(n => n.LocalPosition).ToArray();

        // Reused pool objects must not answer to the killed handles.
        var fresh = new Tween[count / 2];
        for (var i = 0; i < fresh.Length; i++) fresh[i] = Tweens.Scale(new Node(), 2f, 0.1f);
        // If these calls reached the fresh tweens, the pause would keep them from ending and the
        // check on fresh below would fail.
        for (var i = 0; i < count; i += 2) tweens[i].SetEase(Ease.InBounce).Pause();
        host.RunFrames(40);

        for (var i = 0; i < count; i++)
        {
            if (i % 2 == 0)
            {
                Assert.False(tweens[i].IsActive);
                Assert.Equal(stopped[i], nodes[i].LocalPosition);
            }
            else
            {
                Assert.False(tweens[i].IsActive);
                Assert.Equal(new Vector3(i, 1, 0), nodes[i].LocalPosition);
            }
        }
        Assert.All(fresh, t => Assert.False(t.IsActive));
        // The kill callback also runs when a tween completes: 150 from Kill plus 150 from natural
        // ends make 300.
        Assert.Equal(count, kills);
        Assert.Equal(0, Tweens.System.ActiveCount);
    }

    [Fact]
    public void NewerTweenOnTheSameValue_StillWins_AfterAnOlderOneEnds()
    {
        using var host = GameHost.CreateHeadless();
        var node = new Node();
        // Made first, on an unrelated node, so that ending it leaves a gap ahead of the two
        // competing moves.
        var early = Tweens.Scale(new Node(), 3f, 5f);
        Tweens.LocalMove(node, new Vector3(1, 0, 0), 1f).SetEase(Ease.Linear);
        Tweens.LocalMove(node, new Vector3(5, 0, 0), 1f).SetEase(Ease.Linear);
        host.RunFrames(6);
        early.Kill(); // the survivors move down in the list

        host.RunFrames(24);
        // After 30 frames the newer move is halfway to 5, at 2.5, and must be the last to write.
        Assert.InRange(node.LocalPosition.X, 2.4f, 2.6f); // the older one would hold it near 0.5
    }

    [Fact]
    public void RunningTween_HonoursAnUpdateCallbackPauseAndItsNodeDying_GivenAfterItStarted()
    {
        using var host = GameHost.CreateHeadless();
        var node = new Node();
        // Endless, so that nothing below can be explained by the tween simply finishing.
        var tween = Tweens.LocalMove(node, new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
        var updates = 0;
        var killed = false;
        tween.OnKill(() => killed = true);
        host.RunFrames(5);

        tween.OnUpdate(() => updates++);
        host.RunFrames(5);
        // The callback was added after five frames, so it counts the five that followed and not
        // the earlier ones.
        Assert.Equal(5, updates);

        tween.Pause();
        var paused = node.LocalPosition;
        host.RunFrames(5);
        Assert.Equal(paused, node.LocalPosition);
        Assert.Equal(5, updates);

        // Passing null removes the callback before play resumes.
        tween.OnUpdate(null).Play();
        host.RunFrames(5);
        Assert.NotEqual(paused, node.LocalPosition);

        node.Destroy();
        host.RunFrames(2);
        Assert.False(tween.IsActive);
        Assert.False(killed); // a target dying drops the tween silently
    }
}
