/*
 * Checks how a pooled coin waits, flies to a target node and is collected. The constructor makes
 * one coin at the origin and a target three units away, and hands the target to Lua through aim,
 * so scripts and assertions work on the same two objects. Tests start a flight with MoveToTarget,
 * whose last argument is the wait in seconds, then advance the host by whole frames. Most read the
 * coin's state from the fight's pool after each stretch.
 */
using System.Numerics;
using Arena.Engine;

namespace Arena.Game.Tests.fight.pickups;

/// <summary>Flights of coins into a target, at the headless host's 60 frames per second.</summary>
public sealed class CoinFlightTests : IDisposable
{
    private const float Dt = 1f / 60f;
    private readonly FightWorld _w = new();
    private readonly Node _target;

    public CoinFlightTests()
    {
        _target = new Node("Player") { Position = new Vector3(3, 0, 0) };
        _w.RunScript("""
            function aim(node) target = node end
            function make(x, z) coin = APP.FightManager:CreateFightCoin("pickup/coin", x, 0, z, 0, 0, 0) end
            """);
        _w.Call("aim", _target);
        // The coin is made after aim has run, and as the first under its path it takes index 0 of
        // the pool, where the Coin property looks for it.
        _w.Do("make(0, 0)");
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Looked up in the pool on each use, so it needs the constructor's coin to be there and would
    /// fail once the pool is emptied.
    /// </summary>
    private FightCoin Coin => _w.Fight.coinPool["pickup/coin"][0];

    private float Distance => Vector3.Distance(Coin.coin!.Position, _target.Position);

    private void RunUntilFlying()
    {
        // MoveToTarget does not set moveTarget at once, so up to five frames are given for it. The
        // loop stops at the first frame that shows a target, which keeps the flight close to its
        // start for the checks that follow.
        for (var i = 0; i < 5 && Coin.moveTarget is null; i++) _w.RunFrames(1);
        Assert.Same(_target, Coin.moveTarget);
    }

    [Fact]
    public void Flight_CoversTheDistanceInFlyTime_AndCollectsWithinOneUnit()
    {
        _w.Do("coin:MoveToTarget(target, 0, 0, 0, 0)");
        RunUntilFlying();

        // 3 units in 0.3 s at 60 frames a second: a sixth of a unit per frame.
        Assert.Equal(3f / (0.3f / Dt), Coin.speed, 4);
        var frames = 0;
        var last = Distance;
        while (!Coin.isFree && frames < 60)
        {
            // Taken before the frame runs, so after the loop it still holds the distance from
            // which the collecting frame began.
            last = Distance;
            _w.RunFrames(1);
            frames++;
            // Checked only while the coin is in flight, because the collecting frame need not end
            // one plain step closer.
            if (!Coin.isFree) Assert.Equal(last - Coin.speed, Distance, 3);
        }
        Assert.True(Coin.isFree);
        // Collection must not come early: the frame before it still left the coin a unit away,
        // with a small allowance for float rounding.
        Assert.True(last >= 1f - 1e-4f, "collected while still a unit or more away");
        Assert.False(Coin.coin!.ActiveSelf);
        Assert.Null(Coin.moveTarget);
        Assert.Equal(0f, Coin.lifeTime);
        Assert.Equal("true", _w.Eval("coin:CheckIsFree()"));
    }

    [Fact]
    public void FleeingTarget_IsCaught_BecauseTheStepBecomesOneUnitAfterASecond()
    {
        _w.Do("coin:MoveToTarget(target, 0, 0, 0, 0)");
        RunUntilFlying();
        var slow = Coin.speed;

        var caughtAt = -1;
        for (var frame = 1; frame <= 180 && caughtAt < 0; frame++)
        {
            // The target gains on the coin at first: it moves 0.5 a frame against the coin's 1/6,
            // so the gap of 3 grows to about 23 in 60 frames. With a step of 1 the gap then
            // shrinks by 0.5 a frame, which takes some 44 frames more, well inside the limit of
            // 180.
            _target.Position += new Vector3(0.5f, 0, 0);
            _w.RunFrames(1);
            if (Coin.isFree) caughtAt = frame;
            else if (Coin.lifeTime <= 0.98f) Assert.Equal(slow, Coin.speed);
            else if (Coin.lifeTime > 1.0001f) Assert.Equal(1f, Coin.speed);
        }

        Assert.True(slow < 0.5f, "the first part of the flight is slower than the target");
        Assert.True(caughtAt > 60, "caught before the speed-up: " + caughtAt);
        Assert.True(Coin.isFree);
    }

    [Fact]
    public void Wait_LetsTheHopRun_ThenEndsItAndStartsTheFlight()
    {
        // Far enough away that the few frames of flight measured below cannot bring the coin
        // within collecting range.
        _target.Position = new Vector3(0, 0, 20);
        _w.Do("""
            coin:DoJump(2, 0, 0, 1, 1.5)
            coin:MoveToTarget(target, 0, 0, 0, 0.5)
            """);

        // Still short of the 0.5 second wait, so the hop must be running and no target set.
        _w.RunFrames(27); // 0.45 s
        Assert.Equal("true", _w.Eval("coin:IsHopping()"));
        Assert.Null(Coin.moveTarget);
        Assert.True(Coin.coin!.Position.Y > 0.5f, "in the air during the hop");

        _w.RunFrames(6); // 0.55 s
        Assert.Equal("false", _w.Eval("coin:IsHopping()"));
        Assert.Same(_target, Coin.moveTarget);
        // The hop no longer pulls: each frame is one straight step toward the target.
        var before = Distance;
        // A hop still moving the coin would add to this step, and the distance would no longer
        // drop by exactly the speed.
        _w.RunFrames(1);
        Assert.Equal(before - Coin.speed, Distance, 4);
    }

    [Fact]
    public void PooledCoin_NeverFliesToTheTargetOfItsEarlierLife()
    {
        _w.Do("""
            coin:DoJump(2, 0, 0, 1, 1.5)
            coin:MoveToTarget(target, 0, 0, 0, 0.5)
            """);
        // Only 0.2 seconds pass, so the coin is disposed of while both its hop and its 0.5 second
        // wait are pending.
        _w.RunFrames(12);
        _w.Do("coin:Dispose()");
        _w.Do("reused = APP.FightManager:CreateFightCoin('pickup/coin', 10, 0, 10, 0, 0, 0)");
        Assert.Equal("true", _w.Eval("reused == coin"));

        // These 1.5 seconds outlast the earlier wait. Had it survived the reuse, the coin would
        // have left (10, 0, 10) for the old target.
        _w.RunFrames(90);

        Assert.Null(Coin.moveTarget);
        Assert.Equal(new Vector3(10, 0, 10), Coin.coin!.Position);
        Assert.False(Coin.isFree);
    }

    [Fact]
    public void TargetGone_EndsTheFlightWithoutFailing_BeforeOrDuringIt()
    {
        _w.Do("coin:MoveToTarget(target, 0, 0, 0, 0)");
        RunUntilFlying();
        _w.RunFrames(2);
        var stoppedAt = Coin.coin!.Position;
        // First case: the target goes in mid-flight. The coin stops where it is and stays live,
        // neither collected nor hidden.
        _target.Destroy();

        _w.RunFrames(10);

        Assert.Null(Coin.moveTarget);
        Assert.Equal(stoppedAt, Coin.coin.Position);
        Assert.False(Coin.isFree);

        var second = new Node("Second") { Position = new Vector3(0, 0, 5) };
        _w.Call("aim", second);
        _w.Do("coin:MoveToTarget(target, 0, 0, 0, 0.2)");
        // Second case: the target goes during the wait. Three frames are 0.05 of the 0.2 seconds,
        // and the 20 frames after the destruction carry the coin past the end of the wait.
        _w.RunFrames(3);
        second.Destroy();
        _w.RunFrames(20);

        Assert.Null(Coin.moveTarget);
        Assert.Equal(stoppedAt, Coin.coin.Position);
        Assert.Empty(_w.Errors);
    }

    [Fact]
    public void NoTarget_StopsFlying_AndAReinitOfALiveCoinKeepsOneStepAFrame()
    {
        _w.Do("""
            coin:ReInit(0, 0, 0, 0, 0, 0)
            coin:ReInit(0, 0, 0, 0, 0, 0)
            coin:MoveToTarget(target, 0, 0, 0, 0)
            """);
        RunUntilFlying();
        var before = Distance;
        _w.RunFrames(1);
        Assert.Equal(before - Coin.speed, Distance, 4);
        // Two further ReInit calls on a live coin must not register its step again; a second
        // registration would also move it twice a frame.
        Assert.Equal(1, GameLoop.Update.Count);

        _w.Do("coin:MoveToTarget(nil, 0, 0, 0, 0)");
        var held = Coin.coin!.Position;
        _w.RunFrames(5);
        Assert.Null(Coin.moveTarget);
        Assert.Equal(held, Coin.coin.Position);
    }

    [Fact]
    public void OffsetIsStored_WhenNotZero_AndNotApplied()
    {
        _w.Do("coin:MoveToTarget(target, 0, 2, 0, 0)");
        RunUntilFlying();
        // Half a second, longer than the 0.3 second flight, so the coin has had time to be
        // collected despite the stored offset.
        _w.RunFrames(30);

        Assert.Equal(new Vector3(0, 2, 0), Coin.moveOffset);
        Assert.True(Coin.isFree);
    }
}
