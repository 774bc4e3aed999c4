/*
 * Covers the task-based loading of ABResources: dependency order, overlapping requests, missing
 * files and cycles. A test writes bundle files and a manifest into a BundleWorld, starts a load,
 * and has the host run until the task completes or the deadline passes. Only then does it check
 * the counts and handles.
 */
using Arena.Engine.Assets;

namespace Arena.Game.Tests.resources.bundles;

public class ABResourcesAsyncTests
{
    // The bundle files are read on other threads: a wall-clock bound, never a frame count.
    private static readonly TimeSpan Deadline = TimeSpan.FromSeconds(30);

    [Fact]
    public void LoadBundleAsync_LoadsTheDependenciesFirst_AcrossFrames()
    {
        using var b = new BundleWorld();
        b.Bundle("hero.ab");
        b.Bundle("common.ab");
        b.Manifest(("hero.ab", ["common.ab"]), ("common.ab", []));

        var task = b.AB.LoadBundleAsync("hero.ab");
        Assert.True(b.World.Host.RunUntil(() => task.IsCompleted, Deadline));

        Assert.True(task.IsCompletedSuccessfully);
        // The keys come out in load order, so the dependency stands ahead of the bundle that was
        // asked for.
        Assert.Equal(["common.ab", "hero.ab"], b.AB.bundles.Keys);
        Assert.IsType<TextAsset>(b.AB.GetAsset("hero.ab", "note"));
    }

    [Fact]
    public void TwoOverlappingAsyncLoads_ShareOneRead_AndBothCount()
    {
        using var b = new BundleWorld();
        b.Bundle("hero.ab");
        b.Manifest(("hero.ab", []));

        var first = b.AB.LoadOneBundleAsync("hero.ab");
        // The different capital letter is deliberate: both spellings must meet in the same pending
        // load and the same count.
        var second = b.AB.LoadOneBundleAsync("Hero.ab");
        Assert.True(b.World.Host.RunUntil(() => first.IsCompleted && second.IsCompleted, Deadline));

        Assert.True(first.IsCompletedSuccessfully && second.IsCompletedSuccessfully);
        Assert.Equal(2, b.Count("hero.ab"));
        var handle = b.AB.GetAssetBundle("hero.ab")!;
        // Each load added one reference, so the handle stays loaded until the second unload brings
        // the count from 2 to 0.
        b.AB.UnloadBundle("hero.ab", false);
        b.AB.UnloadBundle("hero.ab", false);
        Assert.Empty(b.AB.bundles);
        Assert.False(handle.IsLoaded);
    }

    [Fact]
    public void ASynchronousLoadDuringAnAsyncOne_IsCountedOnce_AndTheSecondCopyIsDropped()
    {
        using var b = new BundleWorld();
        b.Bundle("hero.ab");
        b.Manifest(("hero.ab", []));

        var pending = b.AB.LoadOneBundleAsync("hero.ab");
        // Runs before the host is given any frames for the pending load. The bundle loaded here
        // must survive: when the asynchronous load finishes it adds its reference, making 2, and
        // leaves the handle in place.
        b.AB.LoadOneBundle("hero.ab", false);
        var kept = b.AB.GetAssetBundle("hero.ab");
        Assert.True(b.World.Host.RunUntil(() => pending.IsCompleted, Deadline));

        Assert.Equal(2, b.Count("hero.ab"));
        Assert.Same(kept, b.AB.GetAssetBundle("hero.ab"));
    }

    [Fact]
    public void AnAsyncLoadOfAMissingBundle_FailsWithTheBundleName()
    {
        using var b = new BundleWorld();
        // The manifest lists ghost.ab but no file was written, so the lookup passes the manifest
        // and fails at the file.
        b.Manifest(("ghost.ab", []));

        var task = b.AB.LoadBundleAsync("ghost.ab");
        Assert.True(b.World.Host.RunUntil(() => task.IsCompleted, Deadline));

        var e = Assert.IsType<BundleNotFoundException>(task.Exception!.GetBaseException());
        Assert.Equal("assets bundle not found: ghost.ab", e.Message);
        Assert.Empty(b.AB.bundles);
    }

    [Fact]
    public void AnAsyncLoadWithACycle_FailsItsTask()
    {
        using var b = new BundleWorld();
        b.Manifest(("a.ab", ["b.ab"]), ("b.ab", ["a.ab"]));

        var task = b.AB.LoadBundleAsync("a.ab");

        // No frames are run first: the cycle is found while the load order is worked out, so the
        // task is already faulted when it is returned.
        Assert.True(task.IsFaulted);
        Assert.StartsWith(DependenciesHelper.CycleMessage, task.Exception!.GetBaseException().Message, StringComparison.Ordinal);
    }
}
