namespace Arena.Engine;

public sealed partial class World
{
    /// <summary>
    /// Nodes made in this world and not yet destroyed, whatever scene or parent they sit in: a
    /// figure that must come back to the same value when a game phase ends (leak checks, soak runs).
    /// </summary>
    public int LiveNodeCount { get; internal set; }

    /// <summary>Destroys scheduled for later (<see cref="Node.Destroy(float)"/>) whose target is still alive.</summary>
    public int PendingDestroyCount
    {
        get
        {
            var n = 0;
            foreach (var (target, _) in _delayedDestroys)
                if (target.IsAlive) n++;
            return n;
        }
    }
}
