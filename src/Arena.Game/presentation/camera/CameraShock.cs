using System.Numerics;
using Arena.Engine;
using Arena.Engine.Rendering;
using Arena.Lua;

namespace Arena.Game;

/// <summary>
/// A camera shake's parameters, a data asset that rigs, effect nodes and animation states carry:
/// a slide of a transform's local position along <see cref="Direction"/> and back,
/// <see cref="Count"/> times, each cycle lasting <see cref="Frequency"/> seconds. Main thread only.
/// </summary>
[LuaExport]
public sealed class CameraShock : ICameraShock
{
    /// <summary>The shortest cycle a shake runs; a smaller <see cref="Frequency"/> is raised to it when a shake starts.</summary>
    public const float MinimumFrequency = 0.001f;

    private const int ShakeTimerId = 0;

    /// <summary>Offset of the slide, in the transform's local space.</summary>
    public Vector3 Direction;

    /// <summary>Out-and-back cycles per shake.</summary>
    public int Count = 1;

    /// <summary>Seconds of one full cycle; raised to <see cref="MinimumFrequency"/> (and written back) when a shake starts.</summary>
    public float Frequency;

    /// <summary>Drives the shakes started with <see cref="Shock()"/>; advanced on the shared frame-task runner's per-frame event.</summary>
    public readonly TimerSpawnHelp mTimer = new();

    // Runtime state of Shock(): not content.
    private ShakeRoutine? _mainShake;
    private Node? _shakenNode;
    private Action? _advance;
    private Action<int>? _step;
    private ART.Application? _subscribedTo;

    /// <summary>A shake of <paramref name="transform"/>; the caller advances it one step per frame until it answers false.</summary>
    public ShakeRoutine Shock(Node transform)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return new ShakeRoutine(this, transform);
    }

    /// <summary>
    /// Shakes the main camera's node, driven by this asset's own scheduler. A shake started while
    /// one runs replaces it but keeps the first one's origin, so the camera comes to rest where it
    /// was before either began. The scheduler is subscribed once however many shakes overlap, and
    /// unsubscribed when the last one ends. Nothing happens without a main camera.
    /// </summary>
    public void Shock()
    {
        var camera = Camera.Main;
        if (camera is null) return;
        var node = camera.Node;
        Vector3? origin = _mainShake is { IsRunning: true } running && ReferenceEquals(_shakenNode, node) ? running.Origin : null;
        if (_mainShake is null) _mainShake = new ShakeRoutine(this, node);
        else _mainShake.Begin(this, node, origin);
        _shakenNode = node;
        Subscribe();
        _step ??= StepMainShake;
        mTimer.AddTimer(0f, ShakeTimerId, _step);
    }

    /// <summary>Whether this asset's scheduler is on the shared runner's per-frame event now.</summary>
    internal bool IsSubscribed => _subscribedTo is not null;

    private void Subscribe()
    {
        var runner = ART.Application.GetInstance();
        if (ReferenceEquals(_subscribedTo, runner)) return;
        _advance ??= AdvanceTimers;
        // A runner of an earlier scene is gone with its node; its subscription went with it.
        _subscribedTo = runner;
        runner.onUpdate += _advance;
    }

    private void Unsubscribe()
    {
        if (_subscribedTo is null) return;
        _subscribedTo.onUpdate -= _advance!;
        _subscribedTo = null;
    }

    private void AdvanceTimers() => mTimer.Update();

    private void StepMainShake(int id)
    {
        if (_mainShake is not null && _mainShake.MoveNext()) return;
        mTimer.RemoveTimer(id);
        Unsubscribe();
    }
}
