using Arena.Engine;

namespace Arena.Game;

/// <summary>Work whose task completes on the main thread once another thread has finished it: polled once a frame.</summary>
internal interface IFramePolled
{
    /// <summary>Completes the awaited task and answers true once the work is done; false to be asked again next frame.</summary>
    bool Poll();

    /// <summary>The poll threw <paramref name="error"/>: the awaited task ends with it.</summary>
    void Fail(Exception error);
}

/// <summary>
/// Completes the tasks of work done off the main thread (web requests, bundle reads, asset
/// decodes) from <see cref="GameLoop.onUpdate"/>, so their continuations run on the main thread in
/// the frame step. One per world, subscribed to the hook only while something waits. Each waiting
/// item counts as the world's pending I/O until it completes. A poll that throws is logged once and
/// ends its task with the error; the others are still polled. Polled on the main thread.
/// </summary>
internal sealed class FrameAwaiter
{
    private sealed class Waiting(IFramePolled item, PendingIO.Operation? io)
    {
        public readonly IFramePolled Item = item;
        public readonly PendingIO.Operation? Io = io;
        public bool Done;
    }

    private static readonly WorldLocal<FrameAwaiter> Worlds = new(static () => new FrameAwaiter());
    private static readonly Predicate<Waiting> IsDone = static w => w.Done;

    private readonly object _gate = new();
    private readonly List<Waiting> _waiting = new();
    private Waiting[] _round = new Waiting[8];
    private readonly Action _step;
    private bool _subscribed;

    private FrameAwaiter() => _step = Step;

    /// <summary>The current world's awaiter.</summary>
    public static FrameAwaiter Current => Worlds.Value;

    /// <summary>How many items wait (for tools and tests).</summary>
    public int Count
    {
        get
        {
            lock (_gate)
            {
                var n = 0;
                foreach (var w in _waiting)
                    if (!w.Done) n++;
                return n;
            }
        }
    }

    /// <summary>
    /// Polls <paramref name="item"/> from the next frame on until it is done; adding it again while
    /// it waits changes nothing. Safe from any thread (a continuation outside a frame adds the next step).
    /// </summary>
    public void Add(IFramePolled item)
    {
        ArgumentNullException.ThrowIfNull(item);
        lock (_gate)
        {
            if (Find(item) is not null) return;
            _waiting.Add(new Waiting(item, World.Current?.PendingIO.Begin()));
            if (_subscribed) return;
            _subscribed = true;
            GameLoop.onUpdate += _step;
        }
    }

    /// <summary>Stops polling <paramref name="item"/> (its task is left as it is).</summary>
    public void Remove(IFramePolled item)
    {
        lock (_gate)
        {
            if (Find(item) is { } waiting) Finish(waiting);
        }
    }

    private Waiting? Find(IFramePolled item)
    {
        foreach (var w in _waiting)
            if (!w.Done && ReferenceEquals(w.Item, item)) return w;
        return null;
    }

    private static void Finish(Waiting waiting)
    {
        waiting.Done = true;
        waiting.Io?.Dispose();
    }

    // Polls the items waiting when the round begins, outside the lock (a poll's continuation may add
    // the next item, which waits for the next frame); items removed meanwhile are skipped.
    private void Step()
    {
        int count;
        lock (_gate)
        {
            count = _waiting.Count;
            if (_round.Length < count) _round = new Waiting[Math.Max(count, _round.Length * 2)];
            _waiting.CopyTo(_round);
        }
        for (var i = 0; i < count; i++)
        {
            var waiting = _round[i];
            _round[i] = null!;
            if (waiting.Done) continue;
            bool done;
            try
            {
                done = waiting.Item.Poll();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
                lock (_gate) Finish(waiting);
                waiting.Item.Fail(e);
                continue;
            }
            if (done) lock (_gate) Finish(waiting);
        }
        lock (_gate)
        {
            _waiting.RemoveAll(IsDone);
            if (_waiting.Count > 0 || !_subscribed) return;
            _subscribed = false;
            GameLoop.onUpdate -= _step;
        }
    }
}
