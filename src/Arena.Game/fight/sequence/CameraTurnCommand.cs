using System.Numerics;
using Arena.Engine;

namespace Arena.Game;

/// <summary>
/// Turns the camera rig from its rotation at the first advance towards a goal over
/// <c>time</c> seconds of scaled time. The last factor applied is the last one below 1: the rig
/// does not snap to the goal when the command ends.
/// </summary>
public abstract class CameraTurnCommand(CameraCtrl? ctrl, float time) : CameraCommand
{
    private bool _started;
    private Quaternion _start;
    private float _t;

    public sealed override bool Advance()
    {
        if (ctrl is not { IsAlive: true }) return false;
        var camera = ctrl.Node;
        if (!_started)
        {
            _started = true;
            _start = camera.Rotation;
            if (!Begin(camera)) return false;
        }
        else if (_t >= 1f) return false;
        if (!TryGoal(camera, out var goal)) return false;
        camera.Rotation = Quaternion.Slerp(_start, goal, _t);
        _t = CameraProgress.Next(_t, time, DeltaTime);
        return true;
    }

    /// <summary>Takes the target at the first advance; false ends the command without turning.</summary>
    protected abstract bool Begin(Node camera);

    /// <summary>The rotation to turn towards in this frame; false (the target is gone) ends the command.</summary>
    protected abstract bool TryGoal(Node camera, out Quaternion goal);

    /// <summary>The rotation that looks from the camera at <paramref name="point"/>, world up.</summary>
    protected static Quaternion LookFrom(Node camera, Vector3 point) => MathUtil.LookRotation(point - camera.Position, Vector3.UnitY);
}
