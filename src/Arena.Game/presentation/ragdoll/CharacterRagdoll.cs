/*
 * Holds the twist, swing, projection and spring settings of one bone's character joint and moves
 * them both ways. ImportFrom reads a live joint into the fields, and Export finds or adds the
 * joint on the bone and writes them back. Both first pass the shared joint settings to
 * JointRagdoll, so a new field here needs a line in each method.
 */
using System.Numerics;
using Arena.Engine;
using Arena.Engine.Physics;
using Arena.Lua;

namespace Arena.Game.Ragdoll;

/// <summary>A character joint (cone and twist limits) on a bone.</summary>
[LuaExport]
public sealed class CharacterRagdoll : JointRagdoll
{
    public bool enableProjection;
    public SoftJointLimit highTwistLimit = new() { limit = 70f };
    public SoftJointLimit lowTwistLimit = new() { limit = -20f };
    public float projectionAngle = 180f;
    public float projectionDistance = 0.1f;
    public SoftJointLimit swing1Limit = new() { limit = 40f };
    public SoftJointLimit swing2Limit = new() { limit = 40f };
    public Vector3 swingAxis = Vector3.UnitY;
    public SoftJointLimitSpring swingLimitSpring = new();
    public SoftJointLimitSpring twistLimitSpring = new();

    public override void Export(Node root)
    {
        if (GetComponent<CharacterJoint>(root) is not { } joint) return;
        // Takes the model root rather than the joint's bone, because the connected body's path is
        // also searched from the root.
        ExportJoint(joint, root);
        joint.EnableProjection = enableProjection;
        // A null limit becomes a fresh SoftJointLimit with limit 0, not the 70 of the field
        // initializer.
        joint.HighTwist = (highTwistLimit ?? new SoftJointLimit()).ToJointLimit();
        joint.LowTwist = (lowTwistLimit ?? new SoftJointLimit()).ToJointLimit();
        joint.ProjectionAngle = projectionAngle;
        joint.ProjectionDistance = projectionDistance;
        joint.Swing1 = (swing1Limit ?? new SoftJointLimit()).ToJointLimit();
        joint.Swing2 = (swing2Limit ?? new SoftJointLimit()).ToJointLimit();
        joint.SwingAxis = swingAxis;
        joint.SwingLimitSpring = (swingLimitSpring ?? new SoftJointLimitSpring()).ToJointLimitSpring();
        joint.TwistLimitSpring = (twistLimitSpring ?? new SoftJointLimitSpring()).ToJointLimitSpring();
    }

    /// <summary>Records <paramref name="joint"/> (authoring).</summary>
    internal void ImportFrom(CharacterJoint joint)
    {
        // Also sets Path from the joint's node, which a later Export needs to find the bone again.
        ImportJoint(joint);
        enableProjection = joint.EnableProjection;
        highTwistLimit = SoftJointLimit.From(joint.HighTwist);
        lowTwistLimit = SoftJointLimit.From(joint.LowTwist);
        projectionAngle = joint.ProjectionAngle;
        projectionDistance = joint.ProjectionDistance;
        swing1Limit = SoftJointLimit.From(joint.Swing1);
        swing2Limit = SoftJointLimit.From(joint.Swing2);
        swingAxis = joint.SwingAxis;
        swingLimitSpring = SoftJointLimitSpring.From(joint.SwingLimitSpring);
        twistLimitSpring = SoftJointLimitSpring.From(joint.TwistLimitSpring);
    }
}
