using System.Numerics;
using Arena.Engine;

namespace Arena.Game;

/// <summary>
/// Moves the camera rig in a straight line from its position at the first advance to an end
/// point over <c>time</c> seconds of scaled time, without snapping to the end when it ends.
/// </summary>
public abstract class CameraMoveCommand(CameraCtrl? ctrl, float time) : CameraCommand
{
    private bool _started;
    private Vector3 _start;
    private Vector3 _end;
    private float _t;

    public sealed override bool Advance()
    {
        if (ctrl is not { IsAlive: true }) return false;
        var camera = ctrl.Node;
        if (!_started)
        {
            _started = true;
            _start = camera.Position;
            if (!TryEnd(camera, out _end)) return false;
        }
        if (_t >= 1f) return false;
        camera.Position = Vector3.Lerp(_start, _end, _t);
        Blend(camera, _t);
        _t = CameraProgress.Next(_t, time, DeltaTime);
        return true;
    }

    /// <summary>The end point, taken at the first advance; false ends the command at once.</summary>
    protected abstract bool TryEnd(Node camera, out Vector3 end);

    /// <summary>Whatever else the move blends with the same factor.</summary>
    protected virtual void Blend(Node camera, float t) { }
}
