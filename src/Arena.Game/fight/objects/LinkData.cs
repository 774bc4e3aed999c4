using Arena.Engine;
using Arena.Engine.Animation;
using Arena.Lua;

namespace Arena.Game;

/// <summary>
/// Timing of a link run, placed on the link root and on each of its link points. On a point it
/// shapes the hop that starts there; on the root only <see cref="turntime"/> is read.
/// </summary>
[LuaExport]
public sealed class LinkData : Component
{
    /// <summary>Height added over the hop, evaluated at hop progress 0 .. 1; none means a flat hop.</summary>
    public AnimationCurve? curve;

    /// <summary>Duration of the hop that starts at this point, in seconds.</summary>
    public float Timer;

    /// <summary>On the link root: the camera's approach time. On a point: the turn towards the next point.</summary>
    public float turntime = 0.1f;
}
