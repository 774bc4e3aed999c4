using Arena.Engine;

namespace Arena.Game;

/// <summary>
/// Base of the managers: one instance per manager type and world, made on the first
/// <see cref="GetInstance"/> while that world is current and kept as long as the world, so a new
/// world is a new game. Owners call <see cref="Init"/> themselves; the base never does.
/// </summary>
public abstract class Singleton<T> where T : Singleton<T>, new()
{
    private static readonly WorldLocal<T> Instance = new(static () => new T());

    public bool IsDisposed { get; protected set; }

    public static T GetInstance() => Instance.Value;

    /// <summary>Whether the current world's instance has been made (does not make it).</summary>
    internal static bool HasInstance => Instance.HasValue;

    public virtual void Init() { }

    public virtual void Dispose() { }

    /// <summary>Forgets the current world's instance, so the next <see cref="GetInstance"/> makes a new one.</summary>
    internal static void ResetInstance() => Instance.Reset();
}
