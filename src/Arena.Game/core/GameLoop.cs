using Arena.Engine;

namespace Arena.Game;

/// <summary>
/// The lifecycle hooks the boot component raises, so plain objects (fight objects, the music
/// manager, the event reporter, bundle loads) get per-frame work without being components.
/// All are raised on the main thread. Subscribing or unsubscribing inside a hook takes effect
/// from the next raise; one failing subscriber is logged and the others still run.
/// </summary>
public static class GameLoop
{
    /// <summary>One set of hooks per world: a subscriber of one game never fires in the next.</summary>
    private sealed class Hooks
    {
        public readonly LifecycleHook<Action> Start = new(nameof(onStart));
        public readonly LifecycleHook<Action> Enable = new(nameof(onEnable));
        public readonly LifecycleHook<Action> Disable = new(nameof(onDisable));
        public readonly LifecycleHook<Action> Update = new(nameof(onUpdate));
        public readonly LifecycleHook<Action> FixedUpdate = new(nameof(onFixedUpdate));
        public readonly LifecycleHook<Action> LateUpdate = new(nameof(onLateUpdate));
        public readonly LifecycleHook<Action> Destroy = new(nameof(onDestroy));
        public readonly LifecycleHook<Action<bool>> ApplicationFocus = new(nameof(onApplicationFocus));
        public readonly LifecycleHook<Action<bool>> ApplicationPause = new(nameof(onApplicationPause));
        public readonly LifecycleHook<Action> ApplicationQuit = new(nameof(onApplicationQuit));
    }

    private static readonly WorldLocal<Hooks> Current = new(static () => new Hooks());

    internal static LifecycleHook<Action> Start => Current.Value.Start;
    internal static LifecycleHook<Action> Enable => Current.Value.Enable;
    internal static LifecycleHook<Action> Disable => Current.Value.Disable;
    internal static LifecycleHook<Action> Update => Current.Value.Update;
    internal static LifecycleHook<Action> FixedUpdate => Current.Value.FixedUpdate;
    internal static LifecycleHook<Action> LateUpdate => Current.Value.LateUpdate;
    internal static LifecycleHook<Action> Destroy => Current.Value.Destroy;
    internal static LifecycleHook<Action<bool>> ApplicationFocus => Current.Value.ApplicationFocus;
    internal static LifecycleHook<Action<bool>> ApplicationPause => Current.Value.ApplicationPause;
    internal static LifecycleHook<Action> ApplicationQuit => Current.Value.ApplicationQuit;

#pragma warning disable IDE1006 // the hooks keep the names the game's code uses
    public static event Action onStart { add => Start.Add(value); remove => Start.Remove(value); }
    public static event Action onEnable { add => Enable.Add(value); remove => Enable.Remove(value); }
    public static event Action onDisable { add => Disable.Add(value); remove => Disable.Remove(value); }

    /// <summary>Each frame, first thing in the boot component's frame step.</summary>
    public static event Action onUpdate { add => Update.Add(value); remove => Update.Remove(value); }

    /// <summary>Each physics step.</summary>
    public static event Action onFixedUpdate { add => FixedUpdate.Add(value); remove => FixedUpdate.Remove(value); }

    /// <summary>Each frame after all frame updates.</summary>
    public static event Action onLateUpdate { add => LateUpdate.Add(value); remove => LateUpdate.Remove(value); }

    public static event Action onDestroy { add => Destroy.Add(value); remove => Destroy.Remove(value); }
    public static event Action<bool> onApplicationFocus { add => ApplicationFocus.Add(value); remove => ApplicationFocus.Remove(value); }
    public static event Action<bool> onApplicationPause { add => ApplicationPause.Add(value); remove => ApplicationPause.Remove(value); }
    public static event Action onApplicationQuit { add => ApplicationQuit.Add(value); remove => ApplicationQuit.Remove(value); }
#pragma warning restore IDE1006

    /// <summary>Handlers subscribed to the current world's hooks, all ten together (leak checks: plain objects unsubscribe when they go).</summary>
    public static int SubscriberCount
    {
        get
        {
            var h = Current.Value;
            return h.Start.Count + h.Enable.Count + h.Disable.Count + h.Update.Count + h.FixedUpdate.Count + h.LateUpdate.Count
                + h.Destroy.Count + h.ApplicationFocus.Count + h.ApplicationPause.Count + h.ApplicationQuit.Count;
        }
    }

    /// <summary>Raises the per-frame hook (also used by the launcher scene before the boot component exists).</summary>
    public static void RaiseUpdate() => Update.Raise();
}
