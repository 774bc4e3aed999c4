/*
 * Checks `WorldLocal`, which holds one lazily made value per world. Reading `Value` runs the
 * factory when the current world has none, and changing the current world changes which value is
 * read. Further tests cover resetting, assigning, reading with no world at all, and several
 * threads making the first read together. `HasValue` is asserted before `Value` wherever absence
 * matters, because the read itself would create the value.
 */
namespace Arena.Engine.Tests.Core;

public class WorldLocalTests
{
    private sealed class Box
    {
        public int Value;
    }

    [Fact]
    public void EachWorld_SeesItsOwnValue_AndGetsItBackWhenCurrentAgain()
    {
        // Counts factory runs: two worlds read four times in total must end at 2, which shows that
        // going back to the first world reuses its value.
        var made = 0;
        var local = new WorldLocal<Box>(() => new Box { Value = ++made });
        using var first = new World(new WorldOptions { LogToConsole = false });
        var a = local.Value;
        using var second = new World(new WorldOptions { LogToConsole = false });
        var b = local.Value;

        Assert.NotSame(a, b);
        Assert.Same(b, local.Value);
        first.MakeCurrent();
        Assert.Same(a, local.Value);
        Assert.Equal(2, made);
    }

    [Fact]
    public void Reset_ForgetsOnlyTheCurrentWorldsValue()
    {
        var local = new WorldLocal<Box>(() => new Box());
        using var first = new World(new WorldOptions { LogToConsole = false });
        var a = local.Value;
        using var second = new World(new WorldOptions { LogToConsole = false });
        var b = local.Value;

        // `second` is current, so its value b is dropped while a stays with `first`.
        local.Reset();

        Assert.False(local.HasValue);
        Assert.NotSame(b, local.Value);
        first.MakeCurrent();
        Assert.True(local.HasValue);
        Assert.Same(a, local.Value);
    }

    [Fact]
    public void SetValue_StaysWithItsWorld()
    {
        var local = new WorldLocal<Box>(() => new Box());
        using var first = new World(new WorldOptions { LogToConsole = false });
        var mine = new Box { Value = 7 };
        local.Value = mine;
        using var second = new World(new WorldOptions { LogToConsole = false });

        Assert.False(local.HasValue);
        // The factory's fresh box holds 0, so the 7 assigned in the first world has not leaked
        // into this one.
        Assert.Equal(0, local.Value.Value);
        first.MakeCurrent();
        Assert.Same(mine, local.Value);
    }

    [Fact]
    public void WithoutAWorld_OneSharedValue_ThatNoWorldSees()
    {
        var local = new WorldLocal<Box>(() => new Box());
        // Constructing a world makes it current and disposing it clears that, so the reads below
        // run with no world in this flow.
        new World(new WorldOptions { LogToConsole = false }).Dispose();
        Assert.Null(World.Current);
        var shared = local.Value;
        Assert.Same(shared, local.Value);

        using var world = new World(new WorldOptions { LogToConsole = false });

        Assert.NotSame(shared, local.Value);
    }

    [Fact]
    public void ThreadsAskingAtOnce_AllGetTheOneValueStored()
    {
        using var world = new World(new WorldOptions { LogToConsole = false });
        // Yielding inside the factory widens the window in which several threads find no value
        // yet. The test asks that they end with the same stored box, not that the factory ran
        // once.
        var local = new WorldLocal<Box>(() => { Thread.Yield(); return new Box(); });
        var seen = new Box[8];
        // Holds the threads at the gate so that their first reads fall close together instead of
        // following their start order.
        using var go = new ManualResetEventSlim();
        var threads = Enumerable.Range(0, seen.Length).Select(i => new Thread(() => { go.Wait(); seen[i] = local.Value; })).ToList();
        threads.ForEach(t => t.Start());

        go.Set();
        Assert.All(threads, t => Assert.True(t.Join(TimeSpan.FromSeconds(30))));

        // The threads were started from this flow and so share its world; a thread that kept its
        // own box instead of the stored one would fail here.
        Assert.All(seen, b => Assert.Same(local.Value, b));
    }
}
