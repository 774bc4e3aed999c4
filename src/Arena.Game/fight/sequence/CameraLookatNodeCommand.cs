using System.Numerics;
using Arena.Engine;

namespace Arena.Game;

/// <summary>Turns the camera to look at a node's position, taken at the first advance.</summary>
public sealed class CameraLookatNodeCommand(CameraCtrl? ctrl, Node? target, float time) : CameraTurnCommand(ctrl, time)
{
    private Vector3 _point;

    protected override bool Begin(Node camera)
    {
        if (target is not { IsAlive: true }) return false;
        _point = target.Position;
        return true;
    }

    protected override bool TryGoal(Node camera, out Quaternion goal)
    {
        goal = LookFrom(camera, _point);
        return true;
    }
}
