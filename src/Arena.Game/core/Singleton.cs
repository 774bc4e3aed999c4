namespace Arena.Game;

/// <summary>
/// Base of the managers: one instance per manager type, made on the first
/// <see cref="GetInstance"/> and kept for the rest of the run. Owners call <see cref="Init"/>
/// themselves; the base never does.
/// </summary>
public abstract class Singleton<T> where T : Singleton<T>, new()
{
    private static T? _instance;

    public bool IsDisposed { get; protected set; }

    public static T GetInstance() => _instance ??= new T();

    /// <summary>Whether the instance has been made (does not make it).</summary>
    internal static bool HasInstance => _instance is not null;

    public virtual void Init() { }

    public virtual void Dispose() { }

    /// <summary>Forgets the instance, so the next <see cref="GetInstance"/> makes a new one (test isolation and a fresh run in the same process).</summary>
    internal static void ResetInstance() => _instance = null;
}
