/*
 * Launches the packed dummy over a flat ground and checks, after it has had time to fall, that it
 * lies low, has not sunk through and is still in one piece. Everything runs twice in the same
 * world, so anything the first dummy leaves behind can disturb the second. Each round creates,
 * launches, checks and destroys its own dummy.
 */
using System.Numerics;
using Arena.Engine;
using Arena.Engine.Physics;
using Arena.Game.Ragdoll;
using Arena.Game.Tests.fight;

namespace Arena.Game.Tests.presentation.ragdoll;

/// <summary>The sandbox dummy's ragdoll, from the packed content: it falls as one body and comes back.</summary>
public sealed class RagdollDummyTests
{
    private const string Model = "ragdoll_dummy/dummy";

    private static Node Ground()
    {
        var ground = new Node("Ground") { Tag = "Ground" };
        // Centred half a unit below zero with a height of 1, this puts the walkable top at y = 0.
        ground.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 40);
        ground.Position = new Vector3(0, -0.5f, 0);
        return ground;
    }

    [Fact]
    public void LaunchedDummy_FallsToTheGround_WithItsLimbsJoined_TwiceInARow()
    {
        using var w = new FightWorld();
        Ground();
        for (var round = 0; round < 2; round++)
        {
            var dummy = w.Fight.CreateGameObject(Model, 0, 0, 0, 0, 180, 0)!;
            var asset = Assert.IsType<RagdollAsset>(GameObjectHelper.Get(dummy, "Ragdoll"));
            w.RunFrames(5);
            asset.Launch(dummy);
            // Three seconds at 60 frames a second for the fall to settle.
            w.RunFrames(180);
            var hips = dummy.Find("Hips")!;
            var spine = dummy.Find("Hips/Spine")!;
            Assert.True(spine.Position.Y < 1.0f, $"round {round}: the spine should lie low, at {spine.Position}");
            Assert.True(hips.Position.Y > -0.2f, $"round {round}: the hips fell through the ground: {hips.Position}");
            // The same joint seen from both bones: 0.25 below the spine and 0.15 above the hips.
            // Upright with the hips at y 1.0 and the spine at 1.4, both give 1.15; a gap of 0.2 or
            // more counts as torn.
            var jointOnSpine = spine.TransformPoint(new Vector3(0, -0.25f, 0));
            var jointOnHips = hips.TransformPoint(new Vector3(0, 0.15f, 0));
            Assert.True(Vector3.Distance(jointOnSpine, jointOnHips) < 0.2f, $"round {round}: spine torn off: {jointOnSpine} {jointOnHips}");
            Assert.True(!w.Errors.Any(), string.Join("\n", w.Errors));
            w.Fight.DestoryGameObject(dummy, 0);
            w.RunFrames(2);
        }
    }
}
