namespace Arena.Game;

/// <summary>Ids unique within the process, each larger than the one before.</summary>
public static class IdGenerater
{
    private static long s_last;

    /// <summary>The next id; safe from any thread.</summary>
    public static long GenerateId() => Interlocked.Increment(ref s_last);
}
