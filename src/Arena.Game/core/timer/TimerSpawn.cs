namespace Arena.Game;

/// <summary>One repeating timer: calls <see cref="sender"/> with <see cref="number"/> every <see cref="interval"/> seconds.</summary>
public sealed class TimerSpawn
{
    /// <summary>Seconds between two calls; 0 or less calls at every advance.</summary>
    public float interval;

    /// <summary>The timer's id, also the value passed to the callback.</summary>
    public int number;

    public Action<int>? sender;

    /// <summary>Seconds accumulated since the last call.</summary>
    public float Current;

    // Bumped when the object is handed out again from a pool, so a step whose callback cleared and
    // re-added timers does not count its time into the new timer.
    internal int Generation;

    /// <summary>Advances by the engine's scaled frame time (main thread).</summary>
    public void Update() => Update(Arena.Engine.World.RequireCurrent().Time.DeltaTime);

    /// <summary>
    /// Fires when at least <see cref="interval"/> has accumulated, then counts <paramref name="deltaTime"/>:
    /// the firing step's time belongs to the next period.
    /// </summary>
    public void Update(float deltaTime)
    {
        var generation = Generation;
        if (Current >= interval)
        {
            Current = 0;
            sender?.Invoke(number);
        }
        if (generation == Generation) Current += deltaTime;
    }

    internal void Reset()
    {
        Current = 0;
        interval = 0;
        number = 0;
        sender = null;
    }
}
