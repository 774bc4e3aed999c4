using System.Numerics;

namespace Arena.Engine.Effects;

/// <summary>
/// A ribbon left behind a moving node: a point is added after the frame's updates whenever the
/// node moved <see cref="MinVertexDistance"/> from the last one, and points older than
/// <see cref="Time"/> seconds drop off. Width and colour run from the newest point (start) to the
/// oldest (end).
/// </summary>
public sealed class TrailRenderer : Component
{
    private Vector3[] _points = new Vector3[64];
    private double[] _born = new double[64];
    private int _head; // oldest
    private int _count;
    private Vector3 _lastAdded;
    private bool _hasLast;

    /// <summary>Seconds a point stays.</summary>
    public float Time { get; set; } = 0.5f;

    public float MinVertexDistance { get; set; } = 0.1f;

    public float StartWidth { get; set; } = 0.3f;

    public float EndWidth { get; set; }

    public Color StartColor { get; set; } = Color.White;

    public Color EndColor { get; set; } = new(1, 1, 1, 0);

    /// <summary>Adds new points while true; existing points still expire.</summary>
    public bool Emitting { get; set; } = true;

    public Rendering.Material? Material { get; set; }

    public int PositionCount => _count;

    /// <summary>Point <paramref name="index"/>, 0 the oldest.</summary>
    public Vector3 GetPosition(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index), index, $"trail has {_count} points");
        return _points[(_head + index) % _points.Length];
    }

    /// <summary>0 for the newest point up to 1 for one about to expire.</summary>
    public float AgeFraction(int index)
    {
        var born = _born[(_head + index) % _points.Length];
        return Time <= 0f ? 1f : Math.Clamp((float)((World.Time.TimeSinceStart - born) / Time), 0f, 1f);
    }

    /// <summary>Removes every point (a teleported effect starts a fresh trail).</summary>
    public void Clear()
    {
        _head = 0;
        _count = 0;
        _hasLast = false;
    }

    protected internal override void LateUpdate()
    {
        var now = World.Time.TimeSinceStart;
        while (_count > 0 && now - _born[_head] > Time)
        {
            _head = (_head + 1) % _points.Length;
            _count--;
        }
        if (!Emitting) return;
        var p = Node.Position;
        // Compared with the last point added (even if it expired), so a resting node leaves no points.
        if (_hasLast && Vector3.DistanceSquared(_lastAdded, p) < MinVertexDistance * MinVertexDistance) return;
        _lastAdded = p;
        _hasLast = true;
        if (_count == _points.Length) Grow();
        var i = (_head + _count) % _points.Length;
        _points[i] = p;
        _born[i] = now;
        _count++;
    }

    private void Grow()
    {
        var points = new Vector3[_points.Length * 2];
        var born = new double[points.Length];
        for (var i = 0; i < _count; i++)
        {
            points[i] = _points[(_head + i) % _points.Length];
            born[i] = _born[(_head + i) % _points.Length];
        }
        _points = points;
        _born = born;
        _head = 0;
    }

    public float WidthAt(float t) => StartWidth + (EndWidth - StartWidth) * t;

    public Color ColorAt(float t) => Color.Lerp(StartColor, EndColor, t);
}
