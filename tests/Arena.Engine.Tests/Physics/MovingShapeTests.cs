/*
 * Checks trigger contacts, queries and pushes while colliders are moved by setting node positions.
 * The tests call FixedStep themselves after each move, so every position gets exactly one physics
 * step and the event log can be compared step by step. xUnit makes a new instance per test case,
 * so each one has its own host, released by Dispose. Mover and Path supply the shapes and routes
 * for the main stepping test.
 */
using System.Numerics;
using Arena.Engine.Hosting;
using Arena.Engine.Physics;

namespace Arena.Engine.Tests.Physics;

/// <summary>
/// Movers keep their place in the broad phase only while they stay inside an enlarged box there;
/// these cases check that contacts and queries still see every mover where it is, step by step.
/// </summary>
public sealed class MovingShapeTests : IDisposable
{
    private readonly GameHost _host = GameHost.CreateHeadless();

    public void Dispose() => _host.Dispose();

    private PhysicsWorld Physics => _host.World.GetOrAddSystem<PhysicsWorld>();

    /// <summary>
    /// Static here means a collider without a Rigidbody; the other two kinds get one.
    /// </summary>
    public enum Body { Static, Dynamic, Kinematic }

    private static Node Mover(Body kind, float radius = 0.5f)
    {
        var node = PhysicsScene.Sphere("Mover", new Vector3(-5.013f, 0, 0), radius, trigger: true);
        if (kind != Body.Static)
        {
            var rb = node.AddComponent<Rigidbody>();
            // Without gravity, the position set by the test is the only thing that moves the body.
            rb.UseGravity = false;
            rb.IsKinematic = kind == Body.Kinematic;
        }
        return node;
    }

    /// <summary>x positions: out along +x, back along −x, then a zigzag that keeps turning round.</summary>
    private static IEnumerable<float> Path(float step)
    {
        // The odd start keeps positions off the exact touching distance of 1. With a step of 0.05
        // the route passes -1.013 and then -0.963, so rounding cannot flip the expected result.
        var x = -5.013f;
        for (; x < 5f; x += step) yield return x;
        for (; x > -5f; x -= step) yield return x;
        for (var i = 0; i < 40; i++)
        {
            // Even turns go right by i steps and odd turns go left by half as many, so the swings
            // grow. With a step of 0.3 the first positions are -2.013, -2.163, -1.413, -2.463 and
            // -0.813.
            x = -2.013f + (i % 2 == 0 ? i * step : -i * step * 0.5f);
            yield return x;
        }
    }

    [Theory]
    [InlineData(Body.Static, 0.05f)]
    [InlineData(Body.Static, 0.3f)]
    [InlineData(Body.Static, 1.1f)]
    [InlineData(Body.Dynamic, 0.05f)]
    [InlineData(Body.Dynamic, 0.3f)]
    [InlineData(Body.Kinematic, 0.3f)]
    public void AMoverSteppingPastABox_TouchesItExactlyOnTheStepsItOverlaps(Body kind, float step)
    {
        PhysicsScene.Box("Block", Vector3.Zero, Vector3.One);
        var mover = Mover(kind);
        var log = mover.AddComponent<TriggerRecorder>();
        var expected = new List<string>();
        var touching = false;
        foreach (var x in Path(step))
        {
            mover.Position = new Vector3(x, 0, 0);
            Physics.FixedStep();
            // A sphere of radius 0.5 along the x axis overlaps the unit box while |x| < 1.
            var now = MathF.Abs(x) < 1f;
            // Builds the expected log from geometry alone: enter on the first overlapping step,
            // stay on later ones, exit on the first step apart. With a step of 1.1 the outward
            // pass visits -1.713, -0.613, 0.487 and 1.587, which gives nothing, enter, stay, exit.
            if (now) expected.Add(touching ? "stay:Block" : "enter:Block");
            else if (touching) expected.Add("exit:Block");
            touching = now;
            // The block and the mover are the only colliders, so the pair count can be only 0 or
            // 1. It also catches a pair that is kept after its exit event.
            Assert.Equal(now ? 1 : 0, Physics.TriggerPairCount);
        }
        Assert.Equal(expected, log.Events);
        // The mover is a trigger, so the overlaps must not have pushed it off its line.
        Assert.Equal(0f, mover.Position.Y);
    }

    [Theory]
    [InlineData(0.2f)]
    [InlineData(0.7f)]
    public void AZone_FindsAMoverThatCameAFarWay_AmongOtherColliders(float step)
    {
        // The rocks stand at z = 8, clear of the walker's line at z = 0. They fill the world with
        // other colliders but never touch the walker or the zone.
        for (var i = 0; i < 12; i++) PhysicsScene.Box("Rock" + i, new Vector3(-i * 3f, 0, 8f), Vector3.One);
        var zone = PhysicsScene.Box("Zone", new Vector3(30f, 0, 0), new Vector3(2, 2, 2), trigger: true);
        var log = zone.AddComponent<TriggerRecorder>();
        var walker = PhysicsScene.Box("Walker", Vector3.Zero, Vector3.One);
        var x = 0f;
        // A step of 0.7 leaves a single touching position, about 28.7, before the loop ends, so an
        // enter that came one step late would be missed.
        for (; x < 29f; x += step)
        {
            walker.Position = new Vector3(x, 0, 0);
            Physics.FixedStep();
            // The zone spans 29..31 and the walker half a unit each way: they touch from x = 28.5.
            Assert.Equal(x > 28.5f ? 1 : 0, log.Count("enter:Walker"));
        }
        Assert.Equal(1, log.Count("enter:Walker"));
    }

    [Fact]
    public void ContactsOfOneStep_ComeInTheOrderTheCollidersWereMade_WhateverTheirMoves()
    {
        var zone = PhysicsScene.Box("Zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        var log = zone.AddComponent<TriggerRecorder>();
        var boxes = Enumerable.Range(0, 6).Select(i => PhysicsScene.Box("B" + i, new Vector3(20 + i * 3, 0, 0), Vector3.One)).ToArray();
        // Wander them about in an order of their own, so the tree is built from another order.
        for (var round = 0; round < 8; round++)
        {
            // Multiplying by 5 modulo 6 visits each box once per round but out of creation order;
            // round 0 goes 1, 2, 3, 4, 5, 0. The z moves alternate between 7 and -7, so they
            // cancel over the eight rounds.
            for (var k = boxes.Length - 1; k >= 0; k--)
                boxes[(k * 5 + round) % boxes.Length].Position += new Vector3(0, 0, round % 2 == 0 ? 7 : -7);
            Physics.FixedStep();
        }
        // All six boxes land inside the zone before a single step, placed last to first. Their
        // enter events must still come in creation order.
        for (var k = boxes.Length - 1; k >= 0; k--) boxes[k].Position = new Vector3(0.2f * k - 0.5f, 0, 0);
        Physics.FixedStep();
        Assert.Equal(["enter:B0", "enter:B1", "enter:B2", "enter:B3", "enter:B4", "enter:B5"], log.Events);
    }

    [Fact]
    public void TwoMovingTriggers_MeetAndPart()
    {
        // The loop overwrites this start position on its first pass. At steps 18 and 22 the
        // centres are exactly 1 apart, and that counts as not touching.
        var a = Mover(Body.Static);
        var b = PhysicsScene.Sphere("Other", new Vector3(5, 0, 0), 0.5f, trigger: true);
        var log = a.AddComponent<TriggerRecorder>();
        for (var i = 0; i <= 40; i++)
        {
            a.Position = new Vector3(-5f + i * 0.25f, 0, 0);
            b.Position = new Vector3(5f - i * 0.25f, 0, 0);
            Physics.FixedStep();
        }
        // They pass each other: touching while |xa - xb| = |10 - i / 2| < 1, i.e. on steps 19 to 21.
        Assert.Equal(["enter:Other", "stay:Other", "stay:Other", "exit:Other"], log.Events);
    }

    [Fact]
    public void ATurnOfATriggerOnlyBody_MovesItsBounds()
    {
        // The bar reaches 2 units along x but only 0.1 along z, so it misses the post at z = 1.5.
        // A quarter turn about y swaps those extents and makes it reach, with no change of
        // position.
        var bar = PhysicsScene.Box("Bar", Vector3.Zero, new Vector3(4f, 0.2f, 0.2f), trigger: true);
        bar.AddComponent<Rigidbody>().UseGravity = false;
        var log = bar.AddComponent<TriggerRecorder>();
        PhysicsScene.Box("Post", new Vector3(0, 0, 1.5f), new Vector3(0.2f, 0.2f, 0.2f));
        Physics.FixedStep();
        Assert.Empty(log.Events);
        bar.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        Physics.FixedStep();
        Assert.Equal(["enter:Post"], log.Events);
        bar.Rotation = Quaternion.Identity;
        Physics.FixedStep();
        Assert.Equal(["enter:Post", "exit:Post"], log.Events);
    }

    [Fact]
    public void AQueryAfterManySmallMoves_FindsTheColliderWhereItIsNow()
    {
        var box = PhysicsScene.Box("Crate", Vector3.Zero, Vector3.One);
        for (var i = 1; i <= 30; i++)
        {
            box.Position = new Vector3(i * 0.1f, 0, 0);
            Physics.FixedStep();
        }
        Assert.True(Physics.Raycast(new Vector3(3f, 5, 0), -Vector3.UnitY, out var hit, 10f));
        Assert.Same(box, hit.Collider.Node);
        // The crate now spans x from 2.5 to 3.5. A hit at 1.5 would mean the query still used a
        // place it had passed through.
        Assert.False(Physics.Raycast(new Vector3(1.5f, 5, 0), -Vector3.UnitY, 10f));
        // Moved again without a step: a sync puts it in place for the next query.
        box.Position = new Vector3(-3f, 0, 0);
        Physics.SyncTransforms();
        Assert.True(Physics.Raycast(new Vector3(-3f, 5, 0), -Vector3.UnitY, 10f));
        Assert.False(Physics.Raycast(new Vector3(3f, 5, 0), -Vector3.UnitY, 10f));
    }

    [Fact]
    public void ADynamicSolidBody_IsStillPushedByAStaticBoxMovedIntoIt()
    {
        var ball = PhysicsScene.Sphere("Ball", new Vector3(0, 0.5f, 0), 0.5f);
        ball.AddComponent<Rigidbody>().UseGravity = false;
        // The pusher has no Rigidbody and is moved only by its position. Its front face meets the
        // ball at step 40 and ends at x = 0.45, so the ball has to give way from x = 0.
        var pusher = PhysicsScene.Box("Pusher", new Vector3(-3f, 0.5f, 0), Vector3.One);
        for (var i = 0; i < 60; i++)
        {
            pusher.Position = new Vector3(-3f + i * 0.05f, 0.5f, 0);
            Physics.FixedStep();
        }
        Assert.True(ball.Position.X > 0.2f, $"ball at {ball.Position}");
    }
}
