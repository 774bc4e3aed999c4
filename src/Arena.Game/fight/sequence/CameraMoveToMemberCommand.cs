using System.Numerics;
using Arena.Engine;

namespace Arena.Game;

/// <summary>
/// Moves the camera to the first node of a name in a member's tree, its position taken at the
/// first advance. An unknown member, a destroyed member node or a missing node is logged and
/// ends the command at once; the step goes on with its other commands.
/// </summary>
public sealed class CameraMoveToMemberCommand(CameraCtrl? ctrl, int memberId, string nodeName, float time) : CameraMoveCommand(ctrl, time)
{
    protected override bool TryEnd(Node camera, out Vector3 end)
    {
        end = default;
        var root = MemberNode(memberId);
        if (root is null)
        {
            Debug.LogError("not found memeber " + memberId);
            return false;
        }
        if (!root.IsAlive)
        {
            Debug.LogError("GameObject is null");
            return false;
        }
        var node = string.IsNullOrEmpty(nodeName) ? null : FindInTree(root, nodeName);
        if (node is null)
        {
            Debug.LogError("not found " + nodeName);
            return false;
        }
        end = node.Position;
        return true;
    }
}
