using System.Diagnostics;

namespace Arena.Bench;

/// <summary>Timing helpers: warm up, then take the best of several rounds (the least disturbed one).</summary>
public static class Measure
{
    /// <summary>Best seconds per iteration of <paramref name="body"/> over <paramref name="rounds"/> rounds of <paramref name="iterations"/>.</summary>
    public static double BestSecondsPerIteration(Action body, int iterations, int rounds = 7, int warmup = 2)
    {
        for (var i = 0; i < warmup * iterations; i++) body();
        var best = double.MaxValue;
        for (var r = 0; r < rounds; r++)
        {
            var sw = Stopwatch.StartNew();
            for (var i = 0; i < iterations; i++) body();
            sw.Stop();
            best = Math.Min(best, sw.Elapsed.TotalSeconds / iterations);
        }
        return best;
    }

    /// <summary>Managed bytes allocated on this thread per iteration of <paramref name="body"/> (after warm-up).</summary>
    public static double BytesPerIteration(Action body, int iterations)
    {
        for (var i = 0; i < iterations; i++) body();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < iterations; i++) body();
        return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)iterations;
    }
}
