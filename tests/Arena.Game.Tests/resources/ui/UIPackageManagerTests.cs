/*
 * Tests how UIPackageManager adds and removes packages, and how many holds it keeps on the bundles
 * behind them. A type such as "hall" stands for two bundles, hall_fui.ab with the descriptor and
 * hall.ab with the resources; the loose-file source serves them from hall.json and the folder
 * hall. The tests write those files, call the manager and compare its packages dictionary with the
 * hold counts. Other tests replace Source with real bundles or a recorder, which must happen
 * before the call under test.
 */
using Arena.Engine.UI;

namespace Arena.Game.Tests.resources.ui;

public class UIPackageManagerTests
{
    /// <summary>
    /// Valid only while the manager still has its loose-file source; after a test replaces Source,
    /// the cast throws.
    /// </summary>
    private static LooseFileUIPackageSource Loose(UIPackageManager manager) => (LooseFileUIPackageSource)manager.Source;

    /// <summary>
    /// An empty resource type must behave exactly like "ab".
    /// </summary>
    [Theory]
    [InlineData("ab")]
    [InlineData("")]
    public void AddPackage_FromBundles_RegistersUnderTheType_AndHoldsBothBundlesOnce(string resType)
    {
        using var w = new UIGameWorld();
        w.WritePackage("hot_update", UIGameWorld.Package("hot_update"));
        var manager = UIPackageManager.GetInstance();
        manager.AddPackage("hot_update", resType);
        // The repeated add must change nothing: the counts stay at 1, so a single removal is
        // enough to free the bundles.
        manager.AddPackage("hot_update", resType);
        Assert.True(manager.packages.ContainsKey("hot_update"));
        Assert.NotNull(UIPackage.CreateObject("hot_update", "main"));
        Assert.Equal(1, Loose(manager).HoldCount("hot_update_fui.ab"));
        Assert.Equal(1, Loose(manager).HoldCount("hot_update.ab"));
    }

    [Fact]
    public void AddPackage_WithoutADescriptor_RegistersNothing_AndHoldsNothing()
    {
        using var w = new UIGameWorld();
        // Only the images folder exists, so ghost.ab could be loaded but its descriptor cannot.
        // The resource bundle must not stay held for a package that was never registered.
        Directory.CreateDirectory(Path.Combine(w.PackagesFolder, "ghost"));
        var manager = UIPackageManager.GetInstance();
        manager.AddPackage("ghost", "ab");
        Assert.False(manager.packages.ContainsKey("ghost"));
        Assert.Equal(0, Loose(manager).HoldCount("ghost.ab"));
        Assert.True(w.Test.Logged("ghost_fui.ab"));
    }

    [Fact]
    public void AddPackage_OfABadPackage_RegistersNothing_AndGivesBackItsBundles()
    {
        using var w = new UIGameWorld();
        // The descriptor is found but names an element type that does not exist, so the failure
        // comes after loading. Both bundles must then be given back, or they would stay held with
        // no entry to remove them by.
        w.WritePackage("broken", """{ "name": "broken", "components": { "main": { "children": [ { "type": "dial" } ] } } }""");
        var manager = UIPackageManager.GetInstance();
        manager.AddPackage("broken", "ab");
        Assert.Empty(manager.packages);
        Assert.Equal(0, Loose(manager).HoldCount("broken_fui.ab"));
        Assert.Equal(0, Loose(manager).HoldCount("broken.ab"));
        Assert.True(w.Test.Logged("unknown element type 'dial'"));
    }

    [Fact]
    public void RemovePackage_RemovesTheEntryUnderItsType_EvenWhenThePackageHasAnotherName()
    {
        using var w = new UIGameWorld();
        // The file is launcher.json but the package inside calls itself hot_update. The manager
        // keys its entry by the type, UIPackage by the inner name.
        w.WritePackage("launcher", UIGameWorld.Package("hot_update"));
        var manager = UIPackageManager.GetInstance();
        manager.AddPackage("launcher", "ab");
        Assert.Same(UIPackage.GetByName("hot_update"), manager.packages["launcher"]);

        // Removal is asked for by type, yet it must also unregister the package under its inner
        // name and release the bundles named after the type.
        manager.RemovePackage("launcher");
        Assert.Empty(manager.packages);
        Assert.Null(UIPackage.GetByName("hot_update"));
        Assert.Equal(0, Loose(manager).HoldCount("launcher_fui.ab"));
        Assert.Equal(0, Loose(manager).HoldCount("launcher.ab"));
        // Added again after removal: loaded and counted afresh.
        manager.AddPackage("launcher", "ab");
        Assert.Equal(1, Loose(manager).HoldCount("launcher_fui.ab"));
    }

    [Fact]
    public void RemovePackage_OfATypeNeverAdded_StillReleasesItsBundles_AndReportsThemUnknown()
    {
        using var w = new UIGameWorld();
        var manager = UIPackageManager.GetInstance();
        // There is no entry to remove, but both releases are still attempted, and each one is
        // logged as not loaded.
        manager.RemovePackage("never");
        Assert.True(w.Test.Logged("never_fui.ab is not loaded"));
        Assert.True(w.Test.Logged("never.ab is not loaded"));
    }

    [Fact]
    public void RemovePackage_OfATypeNeverRegistered_LowersTheCountsOfBundlesLoadedElsewhere()
    {
        using var b = new Arena.Game.Tests.resources.bundles.BundleWorld();
        b.Manifest(("demo_fui.ab", []), ("demo.ab", []));
        b.Bundle("demo_fui.ab");
        b.Bundle("demo.ab");
        var manager = UIPackageManager.GetInstance();
        // Replaces the loose files with real bundles, whose counts are shared with code that loads
        // them directly.
        manager.Source = new BundleUIPackageSource();
        // A script loaded both bundles twice itself, never through the package manager.
        for (var i = 0; i < 2; i++)
        {
            b.AB.LoadBundle("demo_fui.ab", false);
            b.AB.LoadBundle("demo.ab", false);
        }

        // Each count stands at 2 here. Although "demo" has no package entry, the call releases
        // each bundle once, which leaves 1 and logs no complaint.
        manager.RemovePackage("demo");
        Assert.Equal(1, b.Count("demo_fui.ab"));
        Assert.Equal(1, b.Count("demo.ab"));
        Assert.False(b.World.Logged("is not loaded"));
    }

    [Fact]
    public void AddPackage_Res_ReadsTheBuiltInResources_WithoutBundles()
    {
        using var w = new UIGameWorld();
        w.WritePackage("hot_update", UIGameWorld.Package("hot_update"), withImages: false);
        var manager = UIPackageManager.GetInstance();
        // With "res" the descriptor is read directly, so the package is registered while the
        // bundle count stays at 0.
        manager.AddPackage("hot_update", "res");
        Assert.True(manager.packages.ContainsKey("hot_update"));
        Assert.Equal(0, Loose(manager).HoldCount("hot_update_fui.ab"));
        manager.AddPackage("other", "zip");
        Assert.False(manager.packages.ContainsKey("other"));
    }

    [Fact]
    public void AddPackage_WithoutAResourceBundle_AddsFromTheDescriptorAlone()
    {
        using var w = new UIGameWorld();
        // Without the images folder there is no plain.ab. That is not an error: the package is
        // registered from its descriptor, and only the descriptor's bundle is held.
        w.WritePackage("plain", UIGameWorld.Package("plain"), withImages: false);
        var manager = UIPackageManager.GetInstance();
        manager.AddPackage("plain", "ab");
        Assert.True(manager.packages.ContainsKey("plain"));
        Assert.Equal(1, Loose(manager).HoldCount("plain_fui.ab"));
        Assert.Equal(0, Loose(manager).HoldCount("plain.ab"));
    }

    [Fact]
    public void AddPackageAsync_Registers_AndASecondCallDoesNotCountTheBundlesAgain()
    {
        using var w = new UIGameWorld();
        w.WritePackage("hall", UIGameWorld.Package("hall"));
        var manager = UIPackageManager.GetInstance();
        var first = manager.AddPackageAsync("hall");
        // The test runs frames until the task completes instead of blocking on it, since blocking
        // would stop the frames the load may need.
        Assert.True(w.Test.Host.RunUntil(() => first.IsCompleted, 10));
        var second = manager.AddPackageAsync("hall");
        Assert.True(w.Test.Host.RunUntil(() => second.IsCompleted, 10));
        Assert.True(manager.packages.ContainsKey("hall"));
        // Still 1 after two completed calls, so the asynchronous path follows the same rule of one
        // hold per package as AddPackage.
        Assert.Equal(1, Loose(manager).HoldCount("hall_fui.ab"));
        Assert.Equal(1, Loose(manager).HoldCount("hall.ab"));
    }

    [Fact]
    public void Source_IsTheSeamForBundles()
    {
        using var w = new UIGameWorld();
        var source = new RecordingSource(UIGameWorld.Package("shop"));
        var manager = UIPackageManager.GetInstance();
        manager.Source = source;
        manager.AddPackage("shop", "ab");
        manager.RemovePackage("shop");
        // The order is part of the contract: the descriptor bundle comes before the resource
        // bundle, both when loading and when unloading.
        Assert.Equal(["load shop_fui.ab", "load shop.ab", "unload shop_fui.ab", "unload shop.ab"], source.Calls);
    }

    /// <summary>
    /// The first name climbs out with "..", the second is rooted, which makes Path.Combine drop the
    /// base folder. Neither way of adding may leave an entry.
    /// </summary>
    [Theory]
    [InlineData("../secret")]
    [InlineData("/etc/passwd")]
    public void PackageNames_ThatLeaveTheFolder_FindNothing(string type)
    {
        using var w = new UIGameWorld();
        File.WriteAllText(Path.Combine(w.Test.StreamingAssets, "secret_fui.json"), UIGameWorld.Package("secret"));
        var manager = UIPackageManager.GetInstance();
        manager.AddPackage(type, "ab");
        manager.AddPackage(type, "res");
        Assert.Empty(manager.packages);
    }

    /// <summary>
    /// Records the bundle calls in order and serves the given JSON from memory, so a test can check
    /// the sequence without files.
    /// </summary>
    private sealed class RecordingSource(string json) : IUIPackageSource
    {
        public List<string> Calls { get; } = new();

        public UIPackageBundle? LoadBundle(string bundleName)
        {
            Calls.Add("load " + bundleName);
            // Only the descriptor bundle carries the JSON; the resource bundle gets null, and its
            // image lookup finds nothing.
            return new UIPackageBundle(bundleName, bundleName.EndsWith("_fui.ab", StringComparison.Ordinal) ? json : null, _ => null);
        }

        /// <summary>
        /// Runs the synchronous load and returns a finished task, so the call is recorded the same
        /// way and no frame is needed.
        /// </summary>
        public Task<UIPackageBundle?> LoadBundleAsync(string bundleName) => Task.FromResult(LoadBundle(bundleName));

        public bool UnloadBundle(string bundleName)
        {
            Calls.Add("unload " + bundleName);
            // Reports success for every name, even one never loaded, so the manager sees no failed
            // release.
            return true;
        }

        /// <summary>
        /// Nothing is served for the "res" type, and the request is not recorded.
        /// </summary>
        public UIPackageBundle? ReadPackage(string path) => null;
    }
}
