using Arena.Engine;

namespace Arena.Game;

public sealed partial class CameraCtrl
{
    private const float ProjectorRestDistance = 0.1f;

    /// <summary>The scene node "ShadowProjectorObjects", found once and cached while it lives; null when the scene has none.</summary>
    public Node? GetShadowObjectList()
    {
        if (shadowObjects is not { IsAlive: true }) shadowObjects = Node.FindGlobal(ShadowObjectsName);
        return shadowObjects;
    }

    /// <summary>Starts pulling the scene projector to its rest pose under the rig (it keeps its world pose as it joins); always true.</summary>
    public bool SceneShadowProjectorFollow()
    {
        isProjectorFollow = true;
        if (sceneShadowProjector is { IsAlive: true } p) p.SetParent(Node, worldPositionStays: true);
        return true;
    }

    /// <summary>
    /// While the pull still runs: changes nothing and answers true. Otherwise detaches the projector
    /// from the rig (world pose kept) and answers false.
    /// </summary>
    public bool StopSceneShadowProjectorFollow()
    {
        if (isProjectorFollow) return true;
        if (sceneShadowProjector is { IsAlive: true } p) p.SetParent(null, worldPositionStays: true);
        isProjectorFollow = false;
        return false;
    }

    /// <summary>Puts the scene projector under the rig at its rest pose.</summary>
    public void InitSceneShadowProjector()
    {
        if (sceneShadowProjector is not { IsAlive: true } p) return;
        p.SetParent(Node, worldPositionStays: false);
        p.LocalPosition = memberStartMoveProjectorPos;
        p.LocalRotation = RestRotation;
    }

    /// <summary>The scene projector to its rest position; the hard projector hidden.</summary>
    public void OpenShadowProjector()
    {
        if (sceneShadowProjector is { IsAlive: true } p) p.LocalPosition = memberStartMoveProjectorPos;
        if (hardShadowProjector is { IsAlive: true } h) h.SetActive(false);
    }

    /// <summary>Both projectors hidden.</summary>
    public void CloseShadowProjector()
    {
        if (sceneShadowProjector is { IsAlive: true } p) p.SetActive(false);
        if (hardShadowProjector is { IsAlive: true } h) h.SetActive(false);
    }

    public void setisProjectorFollow(bool flag) => isProjectorFollow = flag;

    /// <summary>The camera draws shadows again.</summary>
    public void OpenShadow()
    {
        if (cam is { IsAlive: true } c) c.RenderShadows = true;
    }

    /// <summary>The camera stops drawing shadows.</summary>
    public void CloseShadow()
    {
        if (cam is { IsAlive: true } c) c.RenderShadows = false;
    }

    // Content may leave the rotation all zero; that reads as no rotation.
    private System.Numerics.Quaternion RestRotation =>
        memberStartMoveProjectorRot.LengthSquared() > 1e-12f ? System.Numerics.Quaternion.Normalize(memberStartMoveProjectorRot) : System.Numerics.Quaternion.Identity;

    // Every frame while the pull runs: close the gap to the rest pose, then snap once within reach.
    private void PullProjector()
    {
        if (sceneShadowProjector is not { IsAlive: true } p) return;
        var rest = memberStartMoveProjectorPos;
        var local = p.LocalPosition;
        if ((local - rest).Length() < ProjectorRestDistance)
        {
            isProjectorFollow = false;
            p.LocalPosition = rest;
            p.LocalRotation = RestRotation;
            return;
        }
        var f = World.Time.DeltaTime * camera_speed;
        p.LocalPosition = CameraBlend.Lerp(rest, local, f);
        p.LocalRotation = CameraBlend.Nlerp(RestRotation, p.LocalRotation, f);
    }
}
