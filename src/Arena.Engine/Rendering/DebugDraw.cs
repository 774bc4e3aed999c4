using System.Numerics;

namespace Arena.Engine.Rendering;

/// <summary>
/// Debug lines for the current frame (or for a while), drawn by a window backend over the scene
/// and ignored headless. Add from anywhere on the main thread; the list is reused, so steady use
/// allocates nothing.
/// </summary>
public sealed class DebugDraw : WorldSystem
{
    public readonly record struct Line(Vector3 From, Vector3 To, Color Color, double Until);

    private readonly List<Line> _lines = new();

    public override int Order => int.MaxValue;

    /// <summary>Lines to draw this frame.</summary>
    public IReadOnlyList<Line> Lines => _lines;

    /// <summary>Adds a line shown for <paramref name="seconds"/> of scaled time (0 = this frame only).</summary>
    public void AddLine(Vector3 from, Vector3 to, Color color, float seconds = 0f) =>
        _lines.Add(new Line(from, to, color, World.Time.TimeSinceStart + seconds));

    public void AddRay(Vector3 origin, Vector3 direction, Color color, float seconds = 0f) =>
        AddLine(origin, origin + direction, color, seconds);

    public override void EndOfFrame()
    {
        var now = World.Time.TimeSinceStart;
        for (var i = _lines.Count - 1; i >= 0; i--)
            if (_lines[i].Until <= now) _lines.RemoveAt(i);
    }
}
