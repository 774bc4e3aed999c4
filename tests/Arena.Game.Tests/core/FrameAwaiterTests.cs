/*
 * Checks FrameAwaiter, which polls its items once per frame from the GameLoop update hook until
 * each is done, and a bundle loader whose loads finish while frames run. The awaiter tests first
 * put a LoopPump on a persistent node, since that drives the hook when the world runs frames. Item
 * is the polled object: a test sets its flags between frames, then reads its poll count and its
 * task.
 */
using Arena.Engine;
using Arena.Engine.Assets;
using Arena.Game.Tests.resources.bundles;
using Arena.Game.Tests.support;

namespace Arena.Game.Tests.core;

public sealed class FrameAwaiterTests : IDisposable
{
    private readonly TestWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>Done once <see cref="Ready"/> is set; throws on its poll when <see cref="Throw"/> is.</summary>
    private sealed class Item : IFramePolled
    {
        public readonly TaskCompletionSource<int> Task = new();
        public volatile bool Ready;
        public bool Throw;
        public int Polls;

        /// <summary>
        /// The count goes up before anything can throw, so a broken poll is counted too. The task
        /// is completed before true is returned, with the number of polls as its result.
        /// </summary>
        public bool Poll()
        {
            Polls++;
            if (Throw) throw new InvalidOperationException("poll broke");
            if (!Ready) return false;
            Task.TrySetResult(Polls);
            return true;
        }

        /// <summary>
        /// Receives the exception of a failed poll; the Try form does nothing if the task has
        /// already ended.
        /// </summary>
        public void Fail(Exception error) => Task.TrySetException(error);
    }

    [Fact]
    public async Task WaitingItems_ShareOneHookSubscription_CountAsPendingIO_AndLetGoOfTheHookWhenDone()
    {
        var pump = new Node(_w.World.Scenes.PersistentScene, "loop").AddComponent<LoopPump>();
        // Other subscribers may already be on the hook, so later counts are compared with this
        // one.
        var before = GameLoop.Update.Count;
        var items = new[] { new Item(), new Item(), new Item() };
        foreach (var item in items) FrameAwaiter.Current.Add(item);
        // Adding an item twice must not register it twice: three stay pending, and two frames give
        // two polls, not four.
        FrameAwaiter.Current.Add(items[0]);

        Assert.Equal(before + 1, GameLoop.Update.Count);
        Assert.Equal(3, _w.World.PendingIO.Count);
        _w.RunFrames(2);
        Assert.All(items, i => Assert.Equal(2, i.Polls));

        items[1].Ready = true;
        _w.RunFrames(1);
        // Two polls happened before Ready was set and the third completed the task, hence 3.
        Assert.Equal(3, await items[1].Task.Task);
        Assert.Equal(2, _w.World.PendingIO.Count);

        items[0].Ready = items[2].Ready = true;
        _w.RunFrames(2);
        Assert.All(items, i => Assert.True(i.Task.Task.IsCompletedSuccessfully));
        // With no items left the awaiter has given its subscription back.
        Assert.Equal(before, GameLoop.Update.Count);
        Assert.Equal(0, _w.World.PendingIO.Count);
        Assert.True(pump.IsAlive);
    }

    [Fact]
    public void APollThatThrows_IsLoggedOnce_AndEndsOnlyItsOwnTask()
    {
        new Node(_w.World.Scenes.PersistentScene, "loop").AddComponent<LoopPump>();
        var broken = new Item { Throw = true };
        var fine = new Item();
        FrameAwaiter.Current.Add(broken);
        FrameAwaiter.Current.Add(fine);

        _w.RunFrames(3);
        fine.Ready = true;
        _w.RunFrames(1);

        // The failing item is dropped after its first poll, although four frames have run.
        Assert.Equal(1, broken.Polls);
        // Task.Exception is an AggregateException, so the error from the poll is found inside it.
        Assert.IsType<InvalidOperationException>(broken.Task.Task.Exception!.InnerException);
        Assert.True(fine.Task.Task.IsCompletedSuccessfully);
        Assert.Equal(1, _w.CountLogged("poll broke"));
        Assert.Equal(0, FrameAwaiter.Current.Count);
    }

    [Fact]
    public async Task OneBundleLoader_ReadsOneFileAfterAnother()
    {
        using var b = new BundleWorld();
        b.Bundle("first.ab", "one");
        b.Bundle("second.ab", "two");
        var loader = new AssetsBundleLoaderAsync();

        var first = loader.LoadAsync(Path.Combine(b.World.StreamingAssets, "first.ab"));
        Assert.True(b.World.Until(() => first.IsCompleted));
        var second = loader.LoadAsync(Path.Combine(b.World.StreamingAssets, "second.ab"));
        Assert.True(b.World.Until(() => second.IsCompleted));

        // Both bundles use the asset name "note", so the two texts show that the second load did
        // not answer with the first bundle.
        Assert.Equal("one", ((TextAsset)(await first)!.LoadAsset("note")!).text);
        Assert.Equal("two", ((TextAsset)(await second)!.LoadAsset("note")!).text);
        Assert.Equal(0, b.World.World.PendingIO.Count);
    }
}
