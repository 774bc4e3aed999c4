using System.Numerics;
using Arena.Engine;
using Arena.Engine.Input;
using Arena.Engine.Rendering;
using Arena.Lua;

namespace Arena.Game;

/// <summary>
/// Taps for developer scenes' scripts: a queued tap becomes a touch that begins in one frame and
/// ends in the next, as a finger on a phone would, so it takes the same road as a real one
/// (the UI's touch target, the hall's tap rule). Needs this component on a node made before the
/// ones that read touches (the sandbox's "GameLoader"), since touches are read in Update.
/// Main thread.
/// </summary>
[LuaExport]
public sealed class SandboxTouches : Component
{
    /// <summary>The finger the taps use: above 0, so the pointer's own touch is left alone.</summary>
    public const int FingerId = 9;

    // Per world: taps queued for one world's hall never reach another's.
    private static readonly WorldLocal<Queue<Vector2>> Queues = new(static () => new Queue<Vector2>());

    private static Queue<Vector2> Pending => Queues.Value;
    private Vector2? _down;

    /// <summary>Queues a tap at a screen point (pixels, origin at the bottom left).</summary>
    public static void Tap(float x, float y) => Pending.Enqueue(new Vector2(x, y));

    /// <summary>Queues a tap where the main camera sees <paramref name="node"/>'s position; false without a camera or node.</summary>
    public static bool TapNode(Node node)
    {
        if (node is not { IsAlive: true } || Camera.Main is not { } camera) return false;
        var screen = camera.WorldToScreenPoint(node.Position);
        if (screen.Z <= 0) return false;
        Tap(screen.X, screen.Y);
        return true;
    }

    /// <summary>Drops the taps not yet begun.</summary>
    public static void ClearPending() => Pending.Clear();

    /// <summary>Taps not yet begun.</summary>
    public static int PendingCount => Pending.Count;

    protected override void Update()
    {
        var input = World.Input;
        if (_down is { } at)
        {
            input.AddTouch(new Touch(FingerId, at, Vector2.Zero, TouchPhase.Ended));
            _down = null;
            return;
        }
        if (Pending.Count == 0) return;
        var next = Pending.Dequeue();
        input.AddTouch(new Touch(FingerId, next, Vector2.Zero, TouchPhase.Began));
        _down = next;
    }

    protected override void OnDestroy() => Pending.Clear();
}
