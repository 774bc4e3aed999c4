using System.Numerics;
using Arena.Engine;

namespace Arena.Game;

/// <summary>
/// Moves the camera to the height <c>offset</c> (not by it) above its own x and z, turning it at
/// the same pace from its rotation to Euler angles (<c>angleX</c>, 0, 0).
/// </summary>
public sealed class CameraMoveForYCommand(CameraCtrl? ctrl, float offset, float time, float angleX) : CameraMoveCommand(ctrl, time)
{
    private Quaternion _startRotation;
    private Quaternion _endRotation;

    protected override bool TryEnd(Node camera, out Vector3 end)
    {
        var start = camera.Position;
        end = new Vector3(start.X, offset, start.Z);
        _startRotation = camera.Rotation;
        _endRotation = MathUtil.FromEuler(angleX, 0f, 0f);
        return true;
    }

    protected override void Blend(Node camera, float t) => camera.Rotation = Quaternion.Slerp(_startRotation, _endRotation, t);
}
