/*
 * Carries the joint settings that do not depend on the cone and twist limits, for subclasses to
 * call from their own export and import. ImportJoint turns the live joint and its connected body
 * into bone paths, and ExportJoint resolves the connected path again below the given root. A
 * setting added to one method must be added to the other, or it is lost between recording and
 * export.
 */
using System.Numerics;
using Arena.Engine;
using Arena.Engine.Physics;
using Arena.Lua;

namespace Arena.Game.Ragdoll;

/// <summary>The settings every joint on a bone shares.</summary>
[LuaExport]
public class JointRagdoll : ComponentBase
{
    public Vector3 anchor;
    public bool autoConfigureConnectedAnchor = true;
    public Vector3 axis = Vector3.UnitX;
    public float breakForce = float.PositiveInfinity;
    public float breakTorque = float.PositiveInfinity;
    public Vector3 connectedAnchor;
    public ComponentRefrence connectedBody = new();
    public float connectedMassScale = 1f;
    public bool enableCollision;
    public bool enablePreprocessing = true;
    public float massScale = 1f;

    /// <summary>Copies the shared joint settings; the connected body is found (or added) at <see cref="connectedBody"/>'s path.</summary>
    protected void ExportJoint(CharacterJoint joint, Node root)
    {
        joint.Anchor = anchor;
        joint.AutoConfigureConnectedAnchor = autoConfigureConnectedAnchor;
        joint.Axis = axis;
        joint.BreakForce = breakForce;
        joint.BreakTorque = breakTorque;
        joint.ConnectedAnchor = connectedAnchor;
        // A connected bone without a body gets one here. RagdollAsset.Initail exports bodies
        // before joints, so a bone with its own description already has its body set up by now.
        joint.Connect((connectedBody ?? new ComponentRefrence()).GetRigidbody(root));
        joint.ConnectedMassScale = connectedMassScale;
        joint.EnableCollision = enableCollision;
        joint.EnablePreprocessing = enablePreprocessing;
        joint.MassScale = massScale;
    }

    /// <summary>Records the shared joint settings of <paramref name="joint"/>, its bone and its connected body's bone.</summary>
    protected void ImportJoint(CharacterJoint joint)
    {
        Path = ComponentRefrence.Object2Path(joint.Node);
        anchor = joint.Anchor;
        autoConfigureConnectedAnchor = joint.AutoConfigureConnectedAnchor;
        axis = joint.Axis;
        breakForce = joint.BreakForce;
        breakTorque = joint.BreakTorque;
        connectedAnchor = joint.ConnectedAnchor;
        // A connected body that is absent or no longer alive is recorded as an empty path, for
        // which GetRigidbody returns null on export.
        connectedBody = new ComponentRefrence { Path = joint.ConnectedBody is { IsAlive: true } body ? ComponentRefrence.Object2Path(body.Node) : "" };
        connectedMassScale = joint.ConnectedMassScale;
        enableCollision = joint.EnableCollision;
        enablePreprocessing = joint.EnablePreprocessing;
        massScale = joint.MassScale;
    }
}
