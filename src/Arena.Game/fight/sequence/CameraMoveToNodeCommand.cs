using System.Numerics;
using Arena.Engine;

namespace Arena.Game;

/// <summary>Moves the camera to a node's position, taken at the first advance; a destroyed node ends it at once.</summary>
public sealed class CameraMoveToNodeCommand(CameraCtrl? ctrl, Node? target, float time) : CameraMoveCommand(ctrl, time)
{
    protected override bool TryEnd(Node camera, out Vector3 end)
    {
        end = target is { IsAlive: true } ? target.Position : default;
        return target is { IsAlive: true };
    }
}
