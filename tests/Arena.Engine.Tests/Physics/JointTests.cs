/*
 * Checks that character joints hold bodies together under gravity. Limb makes thin dynamic boxes,
 * a joint ties one to the world or to another limb, and after some frames the anchor points are
 * turned into world space and compared.
 */
using System.Numerics;
using Arena.Engine.Hosting;
using Arena.Engine.Physics;

namespace Arena.Engine.Tests.Physics;

public class JointTests
{
    private static Node Limb(string name, Vector3 position)
    {
        var node = PhysicsScene.Box(name, position, new Vector3(0.2f, 1f, 0.2f));
        node.AddComponent<Rigidbody>();
        return node;
    }

    [Fact]
    public void JointToTheWorld_HoldsTheLimbAtItsAnchor()
    {
        using var host = GameHost.CreateHeadless();
        var limb = Limb("Arm", new Vector3(0, 5, 0));
        // With no Connect call the joint ties the limb to the world. The anchor is the top end in
        // local space, at world height 5 + 0.5 = 5.5.
        var joint = limb.AddComponent<CharacterJoint>();
        joint.Anchor = new Vector3(0, 0.5f, 0);
        host.RunFrames(120);
        var anchorWorld = limb.TransformPoint(new Vector3(0, 0.5f, 0));
        Assert.True(Vector3.Distance(anchorWorld, new Vector3(0, 5.5f, 0)) < 0.05f, anchorWorld.ToString());
    }

    [Fact]
    public void ChainedLimbs_StayJoined_WhileTheChainFalls()
    {
        using var host = GameHost.CreateHeadless();
        PhysicsScene.Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var upper = Limb("Upper", new Vector3(0, 4, 0));
        var lower = Limb("Lower", new Vector3(0, 3, 0));
        var joint = lower.AddComponent<CharacterJoint>();
        joint.Connect(upper.GetComponent<Rigidbody>());
        joint.Anchor = new Vector3(0, 0.5f, 0);
        // The sideways push strains the joint, since only the lower limb gets it. The limbs start
        // end to end at y = 3.5, where the joint sits.
        lower.GetComponent<Rigidbody>()!.Velocity = new Vector3(2, 0, 0);
        host.RunFrames(150);
        var a = upper.TransformPoint(new Vector3(0, -0.5f, 0));
        var b = lower.TransformPoint(new Vector3(0, 0.5f, 0));
        Assert.True(Vector3.Distance(a, b) < 0.1f, $"{a} {b}");
        Assert.True(upper.Position.Y < 1.5f, "the chain should have fallen");

        // Disabling the joint must take it out of the physics world's count at once, without
        // another step.
        joint.Enabled = false;
        Assert.Equal(0, host.World.GetOrAddSystem<PhysicsWorld>().JointCount);
    }
}
