/*
 * Checks that BundleUIPackageSource takes one bundle reference on loading and gives it back on
 * unloading.
 */
using Arena.Engine.Assets;

namespace Arena.Game.Tests.resources.bundles;

public class BundleUIPackageSourceTests
{
    [Fact]
    public void DescriptorBundle_GivesItsPackageJson_AndHoldsTheBundleUntilUnloaded()
    {
        using var b = new BundleWorld();
        b.Manifest(("demo_fui.ab", []));
        // The package descriptor is an extra entry beside the usual assets, and its text must come
        // back unchanged as PackageJson.
        b.Bundle("demo_fui.ab", extra: BundleWorld.Entry("demo", AssetKind.UIPackage, "{\"name\":\"demo\",\"components\":{}}"));
        var source = new BundleUIPackageSource();

        var bundle = source.LoadBundle("demo_fui.ab");
        Assert.NotNull(bundle);
        Assert.Equal("{\"name\":\"demo\",\"components\":{}}", bundle.PackageJson);
        Assert.Equal(1, b.Count("demo_fui.ab"));

        Assert.True(source.UnloadBundle("demo_fui.ab"));
        Assert.Equal(0, b.Count("demo_fui.ab"));
    }

    [Fact]
    public void BundleWithoutAFile_IsAskedOfLooseFiles()
    {
        using var b = new BundleWorld();
        b.Manifest();
        var source = new BundleUIPackageSource();
        // A missing bundle gives null instead of an exception, which leaves the caller free to
        // look elsewhere; no reference was taken, so unloading answers false.
        Assert.Null(source.LoadBundle("nowhere_fui.ab"));
        Assert.False(source.UnloadBundle("nowhere_fui.ab"));
        Assert.Empty(b.AB.bundles);
    }
}
