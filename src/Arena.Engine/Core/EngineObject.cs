namespace Arena.Engine;

/// <summary>
/// Base of everything that lives in the world and can be destroyed. Once destroyed an object
/// stays gone: <see cref="IsAlive"/> is false from the moment of the destroy call, so callers
/// holding a stale reference can test it the same way everywhere.
/// </summary>
public abstract class EngineObject
{
    private bool _destroyed;

    public bool IsAlive => !_destroyed;

    /// <summary>True when <paramref name="obj"/> is null or destroyed.</summary>
    public static bool IsGone(EngineObject? obj) => obj is null || obj._destroyed;

    internal void MarkDestroyed() => _destroyed = true;

    public abstract string Name { get; set; }

    public override string ToString() => IsAlive ? Name : $"{Name} (destroyed)";
}
