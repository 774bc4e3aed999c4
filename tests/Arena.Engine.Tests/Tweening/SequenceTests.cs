/*
 * Checks how sequences place child tweens, callbacks and gaps on one timeline and how that
 * timeline pauses, loops, and is killed. Each test creates a headless host, builds a sequence,
 * then advances a fixed number of frames and compares node values with hand-worked ones. A frame
 * lasts a sixtieth of a second, so 30 frames are half a second. Most frame counts run slightly
 * past an end, so that rounding in the clock cannot decide the result.
 */
using System.Numerics;
using Arena.Engine.Hosting;
using Arena.Engine.Tweening;

namespace Arena.Engine.Tests.Tweening;

public class SequenceTests
{
    [Fact]
    public void AppendJoinInsert_PlaceTweensOnOneTimeline()
    {
        using var host = GameHost.CreateHeadless();
        var node = new Node();
        var events = new List<string>();
        // The first x move and the joined y move fill 0 to 0.5 s, the callback sits at 0.5, and
        // the second x move fills 0.5 to 1. The insert puts the scale at 0.25 to 0.75 without
        // moving anything else, so the duration stays 1.
        var seq = Tweens.Sequence()
            .Append(Tweens.MoveX(node, 1f, 0.5f).SetEase(Ease.Linear).OnComplete(() => events.Add("x1")))
            .Join(Tweens.MoveY(node, 2f, 0.5f).SetEase(Ease.Linear).OnComplete(() => events.Add("y")))
            .AppendCallback(() => events.Add("callback"))
            .Append(Tweens.MoveX(node, 3f, 0.5f).SetEase(Ease.Linear).OnComplete(() => events.Add("x2")))
            .Insert(0.25f, Tweens.Scale(node, 2f, 0.5f).SetEase(Ease.Linear).OnComplete(() => events.Add("scale")))
            .OnComplete(() => events.Add("sequence"));
        Assert.Equal(1f, seq.Duration, 5);

        host.RunFrames(15); // 0.25 s
        Assert.Equal(0.5f, node.Position.X, 2);
        Assert.Equal(1f, node.Position.Y, 2);
        // The scale tween begins at this very moment, so it has not changed the node yet.
        Assert.Equal(1f, node.LocalScale.X, 2);

        host.RunFrames(30); // 0.75 s: the second move has taken over x from where the first ended
        // Halfway through the second move, from 1 to 3, gives 2.
        Assert.Equal(2f, node.Position.X, 1);
        Assert.Equal(2f, node.Position.Y, 4);
        Assert.Equal(2f, node.LocalScale.X, 2);

        host.RunFrames(20);
        Assert.Equal(3f, node.Position.X, 4);
        // Ties at 0.5 s resolve in the order of adding: x1, y, then the callback. The scale ends
        // at 0.75, and the sequence reports last, after its final child.
        Assert.Equal(["x1", "y", "callback", "scale", "x2", "sequence"], events);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void PausedSequence_WaitsForPlay()
    {
        using var host = GameHost.CreateHeadless();
        var node = new Node();
        // Paused before it has children; appending must still work and must not set it going.
        var seq = Tweens.Sequence().Pause();
        seq.Append(Tweens.MoveZ(node, 1f, 0.25f));

        host.RunFrames(30);
        Assert.Equal(0f, node.Position.Z);
        Assert.False(seq.IsPlaying);

        seq.Play();
        // 20 frames are about 0.33 s, enough for the 0.25 s move.
        host.RunFrames(20);
        Assert.Equal(1f, node.Position.Z, 4);
    }

    [Fact]
    public void RestartLoops_ReplayFromTheStart_AndCallCallbacksEachPass()
    {
        using var host = GameHost.CreateHeadless();
        var node = new Node();
        var callbacks = 0;
        var childCompletions = 0;
        var completed = false;
        // The callback at time 0 must fire again as each pass begins, which a loop that merely
        // rewound the clock could miss.
        Tweens.Sequence()
            .InsertCallback(0f, () => callbacks++)
            .Append(Tweens.MoveX(node, 1f, 0.5f).SetEase(Ease.Linear).OnComplete(() => childCompletions++))
            .SetLoops(3)
            .OnComplete(() => completed = true);

        host.RunFrames(45); // halfway through the second pass
        Assert.Equal(0.5f, node.Position.X, 1);
        // Two passes have begun but just one has finished, so the callback count runs one ahead of
        // the child completions.
        Assert.Equal(2, callbacks);
        Assert.Equal(1, childCompletions);

        // 95 frames in all are about 1.58 s, past the three passes of 0.5 s.
        host.RunFrames(50);
        Assert.True(completed);
        Assert.Equal(3, callbacks);
        Assert.Equal(3, childCompletions);
        Assert.Equal(1f, node.Position.X, 4);
    }

    [Fact]
    public void YoyoLoops_PlayBackward_AndEndlessSequencesKeepGoing()
    {
        using var host = GameHost.CreateHeadless();
        var node = new Node();
        var seq = Tweens.Sequence()
            .Append(Tweens.MoveX(node, 1f, 0.5f).SetEase(Ease.Linear))
            .Append(Tweens.MoveY(node, 1f, 0.5f).SetEase(Ease.Linear))
            .SetLoops(-1, LoopType.Yoyo);

        // One forward pass takes 1 s and leaves both axes at 1.
        host.RunFrames(60);
        Assert.True(Vector3.Distance(new Vector3(1, 1, 0), node.Position) < 1e-3f, node.Position.ToString());
        host.RunFrames(30); // back through the second child first
        Assert.Equal(1f, node.Position.X, 3);
        Assert.Equal(0f, node.Position.Y, 3);
        host.RunFrames(30);
        Assert.Equal(0f, node.Position.X, 3);

        // Ten more seconds of passes must not end a sequence with a loop count of -1; Kill does.
        host.RunFrames(60 * 10);
        Assert.True(seq.IsPlaying);
        seq.Kill();
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void Building_RejectsTweensThatCannotBePlaced()
    {
        using var host = GameHost.CreateHeadless();
        var node = new Node();
        var running = Tweens.MoveX(node, 1f, 1f);
        // After two frames the tween is already running on its own, so it can no longer become a
        // child.
        host.RunFrames(2);
        var seq = Tweens.Sequence();
        Assert.Throws<ArgumentException>(() => seq.Append(running));

        var placed = Tweens.MoveY(node, 1f, 1f);
        seq.Append(placed);
        // A tween belongs to one sequence at most.
        Assert.Throws<ArgumentException>(() => Tweens.Sequence().Append(placed));
        Assert.True(placed.IsNested);

        // Once the sequence has run a frame its timeline is fixed, and appending throws.
        host.RunFrames(1);
        Assert.Throws<InvalidOperationException>(() => seq.Append(Tweens.MoveZ(node, 1f, 1f)));
    }

    [Fact]
    public void KillingASequence_DoesNotCompleteItsChildren()
    {
        using var host = GameHost.CreateHeadless();
        var node = new Node();
        var calls = 0;
        var seq = Tweens.Sequence()
            .Append(Tweens.MoveX(node, 1f, 1f).OnComplete(() => calls++))
            .OnComplete(() => calls++);
        host.RunFrames(10);

        seq.Kill();
        // 80 frames in all pass the 1 s at which the child and the sequence would have completed.
        host.RunFrames(70);

        Assert.Equal(0, calls);
        Assert.True(node.Position.X < 1f);
    }

    [Fact]
    public void ChildDelays_AndIntervals_ShiftWhereLaterTweensStart()
    {
        using var host = GameHost.CreateHeadless();
        var node = new Node();
        // The child's own delay counts towards its length: 0.25 gap + 0.25 delay + 0.25 move +
        // 0.25 move = 1 s.
        var seq = Tweens.Sequence()
            .AppendInterval(0.25f)
            .Append(Tweens.MoveX(node, 1f, 0.25f).SetDelay(0.25f).SetEase(Ease.Linear))
            .Append(Tweens.MoveY(node, 1f, 0.25f).SetEase(Ease.Linear));
        Assert.Equal(1f, seq.Duration, 5);

        host.RunFrames(27); // 0.45 s: still inside the child's delay
        Assert.Equal(0f, node.Position.X);
        host.RunFrames(12); // 0.65 s
        // The x move starts at 0.5 s, so at 0.65 it is 0.15 / 0.25 = 0.6 of the way.
        Assert.Equal(0.6f, node.Position.X, 1);
        Assert.Equal(0f, node.Position.Y);
        host.RunFrames(25);
        Assert.Equal(new Vector3(1, 1, 0), node.Position);
    }
}
