using System.Collections;
using System.Runtime.CompilerServices;
using Arena.Engine;

namespace ART;

/// <summary>
/// The shared frame-task runner, for tasks not tied to one scene object, and a second per-frame
/// event. Lives on its own node in the active scene (not kept across scene loads) and is made
/// again on the next <see cref="GetInstance"/> after that node is gone.
/// </summary>
public sealed class Application : Component
{
    private static readonly WorldLocal<StrongBox<Application?>> Instances = new(static () => new StrongBox<Application?>());
    private readonly Arena.Game.LifecycleHook<Action> _onUpdate = new(nameof(onUpdate));

    public static Application GetInstance()
    {
        var slot = Instances.Value;
        if (slot.Value is { IsAlive: true } runner && runner.Node.IsAlive) return runner;
        var node = new Node("New Game Object");
        return slot.Value = node.AddComponent<Application>();
    }

#pragma warning disable IDE1006
    /// <summary>Raised each frame while it has subscribers.</summary>
    public event Action onUpdate { add => _onUpdate.Add(value); remove => _onUpdate.Remove(value); }
#pragma warning restore IDE1006

    /// <summary>Advances <paramref name="enumerator"/> one step per frame, whatever it yields, until it ends.</summary>
    public FrameTask SetEnumerator(IEnumerator enumerator)
    {
        ArgumentNullException.ThrowIfNull(enumerator);
        return StartTask(OneStepPerFrame(enumerator));
    }

    private static IEnumerator OneStepPerFrame(IEnumerator inner)
    {
        while (inner.MoveNext()) yield return null;
    }

    protected override void Update()
    {
        if (_onUpdate.Count > 0) Arena.Game.LifecycleHookExtensions.Raise(_onUpdate);
    }
}
