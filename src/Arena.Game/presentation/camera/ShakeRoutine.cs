using System.Collections;
using System.Numerics;
using Arena.Engine;
using Arena.Lua;

namespace Arena.Game;

/// <summary>
/// One camera shake in progress: slides a node's local position out to origin + direction and
/// back, once per cycle. Advanced one step per frame by its owner (main thread) until
/// <see cref="MoveNext"/> answers false; every step of a phase already moves. One object can be
/// started again for the next shake, so an owner shaking often allocates nothing.
/// </summary>
[LuaExport]
public sealed class ShakeRoutine : IEnumerator
{
    private enum Phase { NotStarted, Out, Back, Done }

    private CameraShock _asset = null!;
    private Node _node = null!;
    private Vector3 _origin, _peak;
    private bool _keepOrigin;
    private int _cycles;
    private float _t;
    private Phase _phase = Phase.Done;

    internal ShakeRoutine(CameraShock asset, Node node) => Begin(asset, node, null);

    /// <summary>The local position the node returns to.</summary>
    public Vector3 Origin => _origin;

    /// <summary>The local position at the far end of a slide.</summary>
    public Vector3 Peak => _peak;

    public bool IsRunning => _phase != Phase.Done;

    public object? Current => null;

    /// <summary>
    /// Starts again on <paramref name="node"/>. With <paramref name="origin"/> the shake returns there
    /// instead of the position the node has at its first step: a shake started over a running one
    /// must come back to where the first began, not to a point mid-slide.
    /// </summary>
    internal void Begin(CameraShock asset, Node node, Vector3? origin)
    {
        _asset = asset;
        _node = node;
        _keepOrigin = origin.HasValue;
        _origin = origin.GetValueOrDefault();
        _phase = Phase.NotStarted;
    }

    /// <summary>One step: false when the shake has ended (the node is back at its origin) or the node is gone.</summary>
    public bool MoveNext()
    {
        if (_phase == Phase.Done) return false;
        if (!_node.IsAlive) { _phase = Phase.Done; return false; }
        var dt = _node.World.Time.DeltaTime;
        if (_phase == Phase.NotStarted)
        {
            if (!_keepOrigin) _origin = _node.LocalPosition;
            _peak = _origin + _asset.Direction;
            _cycles = _asset.Count;
            if (_asset.Frequency < CameraShock.MinimumFrequency) _asset.Frequency = CameraShock.MinimumFrequency;
            return StartCycle(dt);
        }
        var half = _asset.Frequency * 0.5f;
        if (_phase == Phase.Out)
        {
            if (_t < 1f) return Slide(_origin, _peak, dt, half);
            _phase = Phase.Back;
            _t = 0f;
            return Slide(_peak, _origin, dt, half);
        }
        if (_t < 1f) return Slide(_peak, _origin, dt, half);
        return StartCycle(dt);
    }

    private bool StartCycle(float dt)
    {
        // The counter is tested before it is decreased: Count cycles run, and 0 or less runs none.
        if (_cycles-- <= 0)
        {
            _phase = Phase.Done;
            return false;
        }
        _phase = Phase.Out;
        _t = 0f;
        return Slide(_origin, _peak, dt, _asset.Frequency * 0.5f);
    }

    private bool Slide(Vector3 from, Vector3 to, float dt, float half)
    {
        _t += dt / half;
        _node.LocalPosition = Vector3.Lerp(from, to, Math.Clamp(_t, 0f, 1f));
        return true;
    }

    /// <summary>Ends the shake where it is (the owner decides where the node goes).</summary>
    public void Reset() => _phase = Phase.Done;
}
