using System.Numerics;
using Arena.Engine;

namespace Arena.Game;

/// <summary>Turns the camera by Euler angles added to its own at the first advance.</summary>
public sealed class CameraRotationCommand(CameraCtrl? ctrl, Vector3 angle, float time) : CameraTurnCommand(ctrl, time)
{
    private Quaternion _goal;

    protected override bool Begin(Node camera)
    {
        _goal = MathUtil.FromEuler(camera.EulerAngles + angle);
        return true;
    }

    protected override bool TryGoal(Node camera, out Quaternion goal)
    {
        goal = _goal;
        return true;
    }
}
