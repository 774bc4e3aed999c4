/*
 * Checks which world `World.Current` finds. Constructing or stepping a world makes it current for
 * the running flow; that choice follows tasks to other threads, while separate threads keep their
 * own. `ProcessWorldTests` covers the fallback for threads that no flow reaches, and sits in a
 * collection without parallel runs because that fallback is shared by the process.
 */
namespace Arena.Engine.Tests.Core;

public class WorldCurrentTests
{
    private static World NewWorld() => new(new WorldOptions { LogToConsole = false, LogToFile = false });

    [Fact]
    public void WorldsMadeOnTwoThreads_EachThreadSeesItsOwn()
    {
        // Two meeting points order the threads: the first lets both worlds exist before either
        // reads, the second keeps both undisposed until both have read.
        using var ready = new Barrier(2);
        World? seenByA = null, seenByB = null, madeA = null, madeB = null;
        void Run(ref World? made, ref World? seen)
        {
            using var world = NewWorld();
            made = world;
            ready.SignalAndWait();
            // Both worlds exist now; each thread still finds the one it made.
            seen = World.Current;
            ready.SignalAndWait();
        }
        var a = new Thread(() => Run(ref madeA, ref seenByA));
        var b = new Thread(() => Run(ref madeB, ref seenByB));
        a.Start();
        b.Start();
        // The time limit turns a thread stuck at the barrier into a failed assertion instead of a
        // hung run.
        Assert.True(a.Join(TimeSpan.FromSeconds(30)) && b.Join(TimeSpan.FromSeconds(30)));

        Assert.NotNull(madeA);
        Assert.Same(madeA, seenByA);
        Assert.Same(madeB, seenByB);
    }

    [Fact]
    public async Task WorkStartedFromAWorldsFlow_FindsThatWorld_OnAnotherThread()
    {
        using var world = NewWorld();
        var seen = await Task.Run(async () =>
        {
            // Forces the rest of the lambda through a continuation, so the world must survive an
            // await as well as the hop to the pool.
            await Task.Yield();
            return World.Current;
        });
        Assert.Same(world, seen);
    }

    [Fact]
    public void SteppingAWorld_MakesItCurrent_AndDisposingIt_LeavesNone()
    {
        var first = NewWorld();
        using var second = NewWorld();
        Assert.Same(second, World.Current);

        first.Step(1f / 60f);
        Assert.Same(first, World.Current);

        first.Dispose();
        // `second` is still alive here, but disposing the current world does not fall back to an
        // earlier one.
        Assert.Null(World.Current);
    }

}

// The process's world is seen by every thread without a world of its own, other tests' too.
[CollectionDefinition(nameof(ProcessWorldTests), DisableParallelization = true)]
public sealed class ProcessWorldCollection;

[Collection(nameof(ProcessWorldTests))]
public class ProcessWorldTests
{
    private static World NewWorld() => new(new WorldOptions { LogToConsole = false, LogToFile = false });

    [Fact]
    public void AThreadNoWorldReaches_FindsTheProcessWorld_OnlyWhileItLives()
    {
        World? Seen()
        {
            World? seen = null;
            // A new thread normally inherits the starter's execution context, and with it the
            // current world. Suppressing the flow leaves the thread with nothing but the process
            // world to find.
            using (ExecutionContext.SuppressFlow())
            {
                var t = new Thread(() => seen = World.Current);
                t.Start();
                t.Join();
            }
            return seen;
        }
        var world = NewWorld();
        // The world is current for this flow already, but that alone must not make it visible to
        // an unrelated thread.
        Assert.Null(Seen());

        world.MakeProcessWorld();
        Assert.Same(world, Seen());

        world.Dispose();
        Assert.Null(Seen());
    }
}
