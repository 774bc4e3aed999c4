using System.Numerics;
using Arena.Engine;

namespace Arena.Game;

/// <summary>
/// Turns the camera to look at a node of a member (the member's root when the member has no node
/// of that name), its position taken at the first advance. An unknown member or a destroyed
/// member node ends the command after one advance without turning.
/// </summary>
public sealed class CameraLookatMemberCommand(CameraCtrl? ctrl, int memberId, string nodeName, float time) : CameraTurnCommand(ctrl, time)
{
    private Vector3 _point;

    protected override bool Begin(Node camera)
    {
        if (MemberNode(memberId) is not { IsAlive: true } root) return false;
        _point = GameObjectHelper.FindChilder(root, nodeName ?? string.Empty, false).Position;
        return true;
    }

    protected override bool TryGoal(Node camera, out Quaternion goal)
    {
        goal = LookFrom(camera, _point);
        return true;
    }
}
