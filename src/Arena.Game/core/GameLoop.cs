namespace Arena.Game;

/// <summary>
/// The lifecycle hooks the boot component raises, so plain objects (fight objects, the music
/// manager, the event reporter, bundle loads) get per-frame work without being components.
/// All are raised on the main thread. Subscribing or unsubscribing inside a hook takes effect
/// from the next raise; one failing subscriber is logged and the others still run.
/// </summary>
public static class GameLoop
{
    internal static readonly LifecycleHook<Action> Start = new(nameof(onStart));
    internal static readonly LifecycleHook<Action> Enable = new(nameof(onEnable));
    internal static readonly LifecycleHook<Action> Disable = new(nameof(onDisable));
    internal static readonly LifecycleHook<Action> Update = new(nameof(onUpdate));
    internal static readonly LifecycleHook<Action> FixedUpdate = new(nameof(onFixedUpdate));
    internal static readonly LifecycleHook<Action> LateUpdate = new(nameof(onLateUpdate));
    internal static readonly LifecycleHook<Action> Destroy = new(nameof(onDestroy));
    internal static readonly LifecycleHook<Action<bool>> ApplicationFocus = new(nameof(onApplicationFocus));
    internal static readonly LifecycleHook<Action<bool>> ApplicationPause = new(nameof(onApplicationPause));
    internal static readonly LifecycleHook<Action> ApplicationQuit = new(nameof(onApplicationQuit));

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

    /// <summary>Raises the per-frame hook (also used by the launcher scene before the boot component exists).</summary>
    public static void RaiseUpdate() => Update.Raise();

    internal static void ClearAll()
    {
        Start.Clear(); Enable.Clear(); Disable.Clear(); Update.Clear(); FixedUpdate.Clear();
        LateUpdate.Clear(); Destroy.Clear(); ApplicationFocus.Clear(); ApplicationPause.Clear(); ApplicationQuit.Clear();
    }
}
