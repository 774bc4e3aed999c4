/*
 * Checks single tweens from creation to their end: the values they write, their loops, clocks,
 * callbacks, kills and the validity of their handles. Each test makes a headless host, starts
 * tweens on nodes or on setter callbacks, then runs a fixed number of frames at sixty a second.
 * Mid-run checks use a linear ease, or a known curve, so the expected value can be worked out by
 * hand. Final checks run past the end, to show also that nothing fires twice or moves on
 * afterwards.
 */
using System.Numerics;
using Arena.Engine.Hosting;
using Arena.Engine.Tweening;

namespace Arena.Engine.Tests.Tweening;

public class TweenTests
{
    /// <summary>
    /// Compares by distance, so the tolerance covers the three axes together and not each one
    /// alone.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void Move_ReachesItsEnd_AndCompletesOnce()
    {
        using var host = GameHost.CreateHeadless();
        var node = new Node("mover") { Position = new Vector3(1, 2, 3) };
        var completions = 0;
        var tween = Tweens.Move(node, new Vector3(4, 2, -1), 0.5f).SetEase(Ease.Linear).OnComplete(() => completions++);

        host.RunFrames(15);
        // 15 frames are half of 0.5 s, so each axis is at its midpoint: x from 1 to 4 gives 2.5, z
        // from 3 to -1 gives 1.
        AssertNear(new Vector3(2.5f, 2, 1), node.Position, 0.02f);
        Assert.True(tween.IsPlaying);

        host.RunFrames(30);
        AssertNear(new Vector3(4, 2, -1), node.Position);
        // The run goes 0.25 s beyond the end, so a repeated completion would be counted.
        Assert.Equal(1, completions);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void Completions_ComeInOrderOfEnding()
    {
        using var host = GameHost.CreateHeadless();
        var node = new Node();
        var order = new List<string>();
        Tweens.Move(node, Vector3.One, 0.5f).OnComplete(() => order.Add("long"));
        Tweens.Scale(node, 2f, 0.25f).OnComplete(() => order.Add("short"));
        // Started last but due first, at 0.1 s, so the order of creation cannot produce the
        // expected list.
        Tweens.DelayedCall(0.1f, () => order.Add("call"));

        host.RunFrames(40);

        Assert.Equal(["call", "short", "long"], order);
        AssertNear(new Vector3(2), node.LocalScale);
    }

    [Fact]
    public void AxisMoves_ChangeOnlyTheirAxis_AndRelativeAddsToTheStart()
    {
        using var host = GameHost.CreateHeadless();
        // The parent's offset separates local from world space; a world move of the child would
        // give a different local position.
        var parent = new Node("parent") { Position = new Vector3(10, 0, 0) };
        var child = new Node(parent, "child") { LocalPosition = new Vector3(1, 1, 1) };
        var other = new Node("other") { Position = new Vector3(5, 5, 5) };
        Tweens.LocalMoveY(child, 4f, 0.2f);
        // Relative, so 2 is added to the start of 5 and the end is 7, not 2.
        Tweens.MoveX(other, 2f, 0.2f).SetRelative();

        host.RunFrames(20);

        AssertNear(new Vector3(1, 4, 1), child.LocalPosition);
        AssertNear(new Vector3(7, 5, 5), other.Position);
    }

    [Fact]
    public void Jump_RisesByItsPower_AndLandsOnTheEnd()
    {
        using var host = GameHost.CreateHeadless();
        var node = new Node();
        var peak = float.MinValue;
        // The update callback samples the height each frame, which catches the peak between the
        // two position checks.
        Tweens.Jump(node, new Vector3(2, 0, 0), 3f, 1, 1f).SetEase(Ease.Linear).OnUpdate(() => peak = MathF.Max(peak, node.Position.Y));

        host.RunFrames(30);
        // Halfway along a single jump: x is half of 2, and y is at the full power of 3.
        AssertNear(new Vector3(1, 3, 0), node.Position, 0.02f);
        host.RunFrames(35);

        AssertNear(new Vector3(2, 0, 0), node.Position);
        Assert.Equal(3f, peak, 2);
    }

    [Fact]
    public void Rotate_TurnsTheShortWay()
    {
        using var host = GameHost.CreateHeadless();
        var node = new Node { EulerAngles = new Vector3(0, 350, 0) };
        Tweens.Rotate(node, new Vector3(0, 30, 0), 1f).SetEase(Ease.Linear);

        host.RunFrames(15);
        // A quarter of the 40-degree turn through 0, not 320 degrees back through 180.
        Assert.Equal(0f, MathUtil.Wrap360(node.EulerAngles.Y + 0.0001f), 1);
        host.RunFrames(50);

        Assert.Equal(30f, node.EulerAngles.Y, 2);
    }

    [Fact]
    public void LocalRotate_BeyondFullTurns_SpinsThroughTheWholeAngle()
    {
        using var host = GameHost.CreateHeadless();
        var node = new Node();
        var samples = new List<float>();
        Tweens.LocalRotate(node, new Vector3(0, 720, 0), 1f, RotateMode.FastBeyond360).SetEase(Ease.Linear)
            .OnUpdate(() => samples.Add(node.LocalEulerAngles.Y));

        host.RunFrames(65);

        // Two full turns: the angle wraps past 360 twice on the way.
        var wraps = 0;
        // At 720 degrees a second the angle grows about 12 per frame, so a drop of more than 180
        // between neighbouring samples can only be a wrap past 360.
        for (var i = 1; i < samples.Count; i++) if (samples[i] < samples[i - 1] - 180f) wraps++;
        Assert.Equal(2, wraps);
        Assert.Equal(0f, MathUtil.Wrap360(node.LocalEulerAngles.Y + 0.001f), 1);
    }

    [Fact]
    public void WorldAxisAdd_TurnsAboutTheWorldAxes_FromTheStartRotation()
    {
        using var host = GameHost.CreateHeadless();
        // Tilted by 90 degrees about x, the node's own y axis no longer matches the world's, so
        // turning about the wrong one gives a different result.
        var node = new Node { EulerAngles = new Vector3(90, 0, 0) };
        var start = node.Rotation;
        Tweens.LocalRotate(node, new Vector3(0, 90, 0), 0.5f, RotateMode.WorldAxisAdd);

        host.RunFrames(40);

        // In a quaternion product the right-hand factor applies first, so this is the start
        // rotation followed by a quarter turn about world y.
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2) * start;
        // A quaternion and its negative describe the same rotation, hence the absolute value; near
        // 1 means equal.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, node.Rotation)) > 0.9999f);
    }

    [Fact]
    public void ShakePosition_StaysWithinStrength_OnItsAxes_AndEndsAtTheStart()
    {
        using var host = GameHost.CreateHeadless();
        var start = new Vector3(1, 2, 3);
        var node = new Node { LocalPosition = start };
        var moved = false;
        var withinBounds = true;
        // The y strength is 0, so y must not move at all, which the callback checks exactly.
        Tweens.ShakePosition(node, 0.5f, new Vector3(0.5f, 0, 0.5f), 10, 90f).OnUpdate(() =>
        {
            var d = node.LocalPosition - start;
            // Guards against a shake that passes the bounds check by never moving.
            moved |= d.Length() > 0.05f;
            withinBounds &= MathF.Abs(d.X) <= 0.5001f && d.Y == 0f && MathF.Abs(d.Z) <= 0.5001f;
        });

        host.RunFrames(40);

        Assert.True(moved);
        Assert.True(withinBounds);
        // Much tighter than the default tolerance: the shake must give the start position back and
        // leave no drift.
        AssertNear(start, node.LocalPosition, 1e-5f);
    }

    [Fact]
    public void To_DrivesFloatsAndColoursThroughTheSetter()
    {
        using var host = GameHost.CreateHeadless();
        var value = 2f;
        var colour = Color.White;
        Tweens.To(() => value, v => value = v, 10f, 0.5f).SetEase(Ease.InQuad);
        Tweens.To(() => colour, c => colour = c, Color.Clear, 0.5f).SetEase(Ease.Linear);

        host.RunFrames(15);
        // InQuad at half time has covered 0.25 of the way: 2 + 8 * 0.25 = 4. The colour is linear,
        // so its alpha is at 0.5.
        Assert.Equal(4f, value, 1);
        Assert.Equal(0.5f, colour.A, 1);
        host.RunFrames(20);

        Assert.Equal(10f, value, 4);
        // Compared exactly, so the last step must write the end value itself and not an
        // interpolation close to it.
        Assert.Equal(Color.Clear, colour);
    }

    [Fact]
    public void Delay_AndRealtime_FollowTheirClocks()
    {
        using var host = GameHost.CreateHeadless();
        var scaled = 0f;
        var real = 0f;
        Tweens.To(() => scaled, v => scaled = v, 1f, 0.1f).SetDelay(0.5f);
        // The flag puts this tween on real time, so a time scale of 0 does not hold it back.
        Tweens.To(() => real, v => real = v, 1f, 0.1f).SetUpdate(true);
        host.World.Time.TimeScale = 0f;

        host.RunFrames(20);
        Assert.Equal(0f, scaled);
        Assert.Equal(1f, real);

        host.World.Time.TimeScale = 1f;
        // 25 frames are about 0.42 s, short of the 0.5 s delay. Had the 20 frozen frames counted,
        // 0.75 s would have passed and the value would have moved.
        host.RunFrames(25);
        Assert.Equal(0f, scaled);
        // 40 unfrozen frames are about 0.67 s, past the delay plus the 0.1 s duration.
        host.RunFrames(15);
        Assert.Equal(1f, scaled);
    }

    [Fact]
    public void DelayedCall_OnRealTime_RunsWhileTimeIsFrozen()
    {
        using var host = GameHost.CreateHeadless();
        host.World.Time.TimeScale = 0f;
        var scaledCalled = false;
        var realCalled = false;
        Tweens.DelayedCall(0.2f, () => scaledCalled = true);
        Tweens.DelayedCall(0.2f, () => realCalled = true, realtime: true);

        // 20 frames are about 0.33 s of real time, longer than either delay.
        host.RunFrames(20);

        Assert.False(scaledCalled);
        Assert.True(realCalled);
    }

    [Fact]
    public void RestartLoops_RunEachPassFromTheStart_ThenComplete()
    {
        using var host = GameHost.CreateHeadless();
        var node = new Node();
        var completed = false;
        var tween = Tweens.MoveX(node, 1f, 0.5f).SetEase(Ease.Linear).SetLoops(3).OnComplete(() => completed = true);

        host.RunFrames(45);
        // At 0.75 s the second of three passes is half done, so x is back at 0.5 and one loop is
        // complete.
        Assert.Equal(0.5f, node.Position.X, 1);
        Assert.Equal(1, tween.CompletedLoops);
        // 85 frames are about 1.42 s, just short of the 1.5 s that three passes take; the next 10
        // cross it.
        host.RunFrames(40);
        Assert.False(completed);
        host.RunFrames(10);

        Assert.True(completed);
        Assert.Equal(1f, node.Position.X, 4);
    }

    [Fact]
    public void YoyoLoops_ComeBack_AndEndlessLoopsNeverComplete()
    {
        using var host = GameHost.CreateHeadless();
        var a = new Node("a");
        var b = new Node("b");
        var endlessCompleted = false;
        // Two yoyo passes go out and back, so this tween finishes where it started.
        Tweens.MoveX(a, 1f, 0.5f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo);
        var endless = Tweens.MoveX(b, 1f, 0.25f).SetLoops(-1, LoopType.Yoyo).OnComplete(() => endlessCompleted = true);

        host.RunFrames(45);
        // At 0.75 s the return pass is half done. The value alone would fit an outward pass too,
        // so the end at 0 below settles the direction.
        Assert.Equal(0.5f, a.Position.X, 1);
        host.RunFrames(20);
        Assert.Equal(0f, a.Position.X, 4);

        // Ten seconds are about 40 passes of 0.25 s, and none of them may count as completion.
        host.RunFrames(600);
        Assert.True(endless.IsPlaying);
        Assert.False(endlessCompleted);
        endless.Kill();
        Assert.False(endless.IsActive);
        Assert.False(endlessCompleted);
    }

    [Fact]
    public void Kill_StopsWithoutCompleting_AndKillWithCompleteJumpsToTheEnd()
    {
        using var host = GameHost.CreateHeadless();
        var a = new Node("a");
        var b = new Node("b");
        var calls = new List<string>();
        var ta = Tweens.MoveX(a, 10f, 1f).OnComplete(() => calls.Add("a complete")).OnKill(() => calls.Add("a kill"));
        var tb = Tweens.MoveX(b, 10f, 1f).OnComplete(() => calls.Add("b complete"));

        host.RunFrames(10);
        var stoppedAt = a.Position.X;
        ta.Kill();
        // Completing on kill writes the end value and runs the completion callback at once,
        // without waiting for a frame.
        tb.Kill(complete: true);
        // More frames after the kills show that neither node is written again.
        host.RunFrames(10);

        Assert.Equal(stoppedAt, a.Position.X);
        Assert.Equal(10f, b.Position.X);
        // A plain kill runs only the kill callback for a; b, killed with completion, reports its
        // completion after it.
        Assert.Equal(["a kill", "b complete"], calls);
    }

    [Fact]
    public void KillByTarget_EndsItsTweensAndTheSequencesHoldingThem_OnlyThose()
    {
        using var host = GameHost.CreateHeadless();
        var target = new Node("target");
        var other = new Node("other");
        var material = new object();
        var completions = 0;
        var fade = 0f;
        Tweens.Move(target, Vector3.One, 1f).OnComplete(() => completions++);
        var seq = Tweens.Sequence().Append(Tweens.Scale(target, 3f, 1f)).OnComplete(() => completions++);
        // This tween drives a local variable and no node, so an arbitrary object is set as its
        // target to make it findable.
        Tweens.To(() => fade, v => fade = v, 1f, 1f).SetTarget(material).OnComplete(() => completions++);
        var untouched = Tweens.Move(other, Vector3.One, 1f);

        host.RunFrames(5);
        // Two ends: the move, and the sequence that holds the scale. The scale is not counted by
        // itself.
        Assert.Equal(2, Tweens.Kill(target));
        Assert.Equal(1, Tweens.Kill(material));
        host.RunFrames(80);

        Assert.Equal(0, completions);
        Assert.False(seq.IsActive);
        Assert.False(Tweens.IsTweening(target));
        // Inactive because it ran its full second, as the position check after it confirms.
        Assert.False(untouched.IsActive);
        AssertNear(Vector3.One, other.Position);
    }

    [Fact]
    public void DestroyedTarget_EndsTheTweenSilently()
    {
        using var host = GameHost.CreateHeadless();
        var node = new Node("doomed");
        var calls = 0;
        // Both end callbacks share one counter, so 0 at the end shows that neither completion nor
        // kill was reported.
        var tween = Tweens.Move(node, Vector3.One, 1f).OnComplete(() => calls++).OnKill(() => calls++).OnUpdate(() => { });
        // The gap ends at 0.1 s, so after 10 frames the scale is already under way when its node
        // is destroyed.
        var seq = Tweens.Sequence().AppendInterval(0.1f).Append(Tweens.Scale(node, 2f, 1f)).OnComplete(() => calls++);

        host.RunFrames(10);
        node.Destroy();
        host.RunFrames(80);

        Assert.Equal(0, calls);
        Assert.False(tween.IsActive);
        Assert.False(seq.IsActive);
        // Checked as well as the handles, so that no dropped tween lingers in the system.
        Assert.Equal(0, Tweens.System.ActiveCount);
    }

    [Fact]
    public void EndedHandle_StaysInactive_WhenItsPooledObjectIsReused()
    {
        using var host = GameHost.CreateHeadless();
        var node = new Node();
        var first = Tweens.MoveX(node, 1f, 0.1f);
        host.RunFrames(10);
        Assert.False(first.IsActive);

        // May be given the pooled object that the first tween has just released.
        var second = Tweens.MoveX(node, 5f, 1f);
        // If the old handle still acted on that object, this kill would stop the second tween well
        // short of 5, and the callback added next would throw at its end.
        first.Kill();
        first.SetEase(Ease.InBounce).OnComplete(() => throw new InvalidOperationException("stale handle reached a reused tween"));
        host.RunFrames(70);

        Assert.False(second.IsActive);
        Assert.Equal(5f, node.Position.X, 4);
    }

    [Fact]
    public void ThrowingCallback_IsLogged_AndOtherTweensGoOn()
    {
        using var host = GameHost.CreateHeadless();
        var node = new Node();
        var errors = 0;
        // Counts exception entries alone, so other log lines do not affect the result.
        host.World.Log.MessageReceived += (_, _, type) => { if (type == Arena.Engine.Logging.LogType.Exception) errors++; };
        Tweens.DelayedCall(0.05f, () => throw new InvalidOperationException("boom"));
        // Still running when the other callback throws at 0.05 s, so reaching its end shows that
        // the update went on.
        Tweens.MoveX(node, 1f, 0.2f);

        host.RunFrames(20);

        Assert.Equal(1, errors);
        Assert.Equal(1f, node.Position.X, 4);
    }

    [Fact]
    public void Setup_RejectsBadArguments()
    {
        using var host = GameHost.CreateHeadless();
        var node = new Node();
        Assert.Throws<ArgumentOutOfRangeException>(() => Tweens.Move(node, Vector3.One, -1f));
        // The tween itself is created with valid values; it is the negative delay that throws.
        Assert.Throws<ArgumentOutOfRangeException>(() => Tweens.Move(node, Vector3.One, 1f).SetDelay(-2f));
        Assert.Throws<ArgumentNullException>(() => Tweens.Move(null!, Vector3.One, 1f));
    }

    [Fact]
    public void Callbacks_MayKillTweensAndStartNewOnes()
    {
        using var host = GameHost.CreateHeadless();
        var node = new Node();
        var other = new Node("other");
        // Given a value first because the callback uses the handle before the assignment below has
        // completed.
        Tween self = default;
        var victim = Tweens.MoveX(other, 5f, 1f);
        var chained = false;
        self = Tweens.MoveX(node, 1f, 0.1f).OnComplete(() =>
        {
            // Kills the tween whose completion is being reported, then a running one, then starts
            // a third. The update in progress must survive all three changes.
            self.Kill();
            victim.Kill();
            Tweens.MoveY(node, 2f, 0.1f).OnComplete(() => chained = true);
        });

        host.RunFrames(30);

        // The chained move starts after about 0.1 s and lasts 0.1 s, well inside the 0.5 s that
        // the host runs.
        Assert.True(chained);
        Assert.Equal(new Vector3(1, 2, 0), node.Position);
        Assert.False(victim.IsActive);
        // Short of its end, so the victim was stopped and not completed.
        Assert.True(other.Position.X < 5f);
    }
}
