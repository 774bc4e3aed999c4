using System.Diagnostics;

namespace Arena.Engine;

/// <summary>
/// The world's input and output still under way: HTTP requests, downloads, WebSocket connects and
/// messages awaiting a reply, bundle and asset reads off the main thread. Every transport reports
/// here, so a host without a real clock (headless) knows a frame it runs is one in which the world
/// waits for the outside, not one of its own. Thread-safe: operations end on worker threads.
/// </summary>
public sealed class PendingIO
{
    private readonly object _gate = new();
    private readonly List<Operation> _open = new();

    /// <summary>How many operations are under way (those past their limit no longer count).</summary>
    public int Count
    {
        get
        {
            lock (_gate)
            {
                if (_open.Count == 0) return 0;
                var now = Stopwatch.GetTimestamp();
                for (var i = _open.Count - 1; i >= 0; i--)
                    if (_open[i].ExpiresAt <= now) _open.RemoveAt(i);
                return _open.Count;
            }
        }
    }

    /// <summary>
    /// Starts an operation; it counts until disposed, or until <paramref name="limit"/> has passed
    /// (for a wait nothing else ends, such as a reply that may never come).
    /// </summary>
    public Operation Begin(TimeSpan? limit = null)
    {
        var expires = limit is { } l ? Stopwatch.GetTimestamp() + (long)(l.TotalSeconds * Stopwatch.Frequency) : long.MaxValue;
        var operation = new Operation(this, expires);
        lock (_gate) _open.Add(operation);
        return operation;
    }

    /// <summary>Counts <paramref name="task"/> until it ends, and returns it.</summary>
    public T Track<T>(T task) where T : Task
    {
        ArgumentNullException.ThrowIfNull(task);
        var operation = Begin();
        task.ContinueWith(static (_, o) => ((Operation)o!).Dispose(), operation, CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return task;
    }

    /// <summary>Counts <paramref name="task"/> in the current world's count, when there is a world; returns it.</summary>
    public static T TrackInCurrent<T>(T task) where T : Task => World.Current is { } w ? w.PendingIO.Track(task) : task;

    private void End(Operation operation)
    {
        lock (_gate) _open.Remove(operation);
    }

    /// <summary>One operation under way; disposing it ends it (once).</summary>
    public sealed class Operation : IDisposable
    {
        private PendingIO? _owner;

        internal Operation(PendingIO owner, long expiresAt)
        {
            _owner = owner;
            ExpiresAt = expiresAt;
        }

        internal long ExpiresAt { get; }

        public void Dispose() => Interlocked.Exchange(ref _owner, null)?.End(this);
    }
}
