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
            best = Math.Min(best, SecondsPerIteration(body, iterations));
        }
        return best;
    }

    /// <summary>
    /// Both sides timed fairly: each is first run for <paramref name="warmupSeconds"/> in alternation
    /// (long enough for tiered compilation to have optimised both, which a fixed count of calls
    /// does not promise), then <paramref name="rounds"/> rounds alternate ours and theirs, so a
    /// busy moment of the machine hits both alike. Best seconds per iteration of each side.
    /// </summary>
    public static (double Ours, double Theirs) Compare(Action ours, Action theirs, int iterations, int rounds = 9, double warmupSeconds = 1.0)
    {
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed.TotalSeconds < warmupSeconds)
        {
            SecondsPerIteration(ours, iterations);
            SecondsPerIteration(theirs, iterations);
        }
        double a = double.MaxValue, b = double.MaxValue;
        for (var r = 0; r < rounds; r++)
        {
            // Which side goes first alternates too, so neither always runs on a cache the other warmed.
            if ((r & 1) == 0)
            {
                a = Math.Min(a, SecondsPerIteration(ours, iterations));
                b = Math.Min(b, SecondsPerIteration(theirs, iterations));
            }
            else
            {
                b = Math.Min(b, SecondsPerIteration(theirs, iterations));
                a = Math.Min(a, SecondsPerIteration(ours, iterations));
            }
        }
        return (a, b);
    }

    /// <summary>
    /// Several bodies timed under the same conditions: rounds run each body for its own iteration
    /// count in turn (the order reversed every other round), so a busy spell of the machine falls on
    /// all of them alike. Best seconds per iteration of each, after one warm-up round.
    /// </summary>
    public static double[] InTurns(Action[] bodies, int[] iterations, int rounds = 15)
    {
        var best = new double[bodies.Length];
        Array.Fill(best, double.MaxValue);
        for (var i = 0; i < bodies.Length; i++) SecondsPerIteration(bodies[i], iterations[i]);
        for (var r = 0; r < rounds; r++)
        {
            for (var k = 0; k < bodies.Length; k++)
            {
                var i = (r & 1) == 0 ? k : bodies.Length - 1 - k;
                best[i] = Math.Min(best[i], SecondsPerIteration(bodies[i], iterations[i]));
            }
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

    private static double SecondsPerIteration(Action body, int iterations)
    {
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < iterations; i++) body();
        sw.Stop();
        return sw.Elapsed.TotalSeconds / iterations;
    }
}
