using Arena.Engine;

namespace Arena.Game;

/// <summary>
/// Makes the world's main-thread context current while an asynchronous network operation is
/// started, so every await inside it resumes on the main thread, also when the operation is
/// started outside a frame (a test, a tool). Restores the previous context on dispose.
/// </summary>
internal readonly struct MainThreadScope : IDisposable
{
    private readonly SynchronizationContext? _previous;
    private readonly bool _changed;

    private MainThreadScope(SynchronizationContext? previous)
    {
        _previous = previous;
        _changed = true;
    }

    public static MainThreadScope Enter()
    {
        var main = World.Current?.MainThread;
        var previous = SynchronizationContext.Current;
        if (main is null || ReferenceEquals(main, previous)) return default;
        SynchronizationContext.SetSynchronizationContext(main);
        return new MainThreadScope(previous);
    }

    public void Dispose()
    {
        if (_changed) SynchronizationContext.SetSynchronizationContext(_previous);
    }
}
