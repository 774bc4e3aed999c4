/*
 * Checks the load order that DependenciesHelper derives from the manifest's dependency lists, the
 * caching of those lists, and the bundle name forms of AssetBundleHelper. The order tests write a
 * manifest through BundleWorld, which also initialises the manager, and only then ask for an
 * order. Layered supplies graphs with many shared dependencies, where each layer doubles the
 * number of paths, so a sort that revisits bundles would blow up at depth 40.
 */
namespace Arena.Game.Tests.resources.bundles;

public class DependenciesHelperTests
{
    /// <summary>A layered graph: bundle i depends on the bundles of the next two layers, every list full (direct and indirect).</summary>
    private static (string, string[])[] Layered(int depth)
    {
        var direct = new Dictionary<string, List<string>>();
        for (var layer = 0; layer < depth; layer++)
            for (var k = 0; k < 2; k++)
            {
                var name = $"l{layer}_{k}.ab";
                direct[name] = new List<string>();
                // Direct dependencies are the two bundles of the next layer; the last layer has
                // none, which ends the walk below.
                if (layer + 1 < depth) { direct[name].Add($"l{layer + 1}_0.ab"); direct[name].Add($"l{layer + 1}_1.ab"); }
            }
        var full = new List<(string, string[])>();
        foreach (var name in direct.Keys)
        {
            var seen = new List<string>();
            var stack = new Stack<string>(direct[name]);
            while (stack.Count > 0)
            {
                var d = stack.Pop();
                // A bundle is reached through both bundles of the layer above it, so repeats are
                // skipped; without this the walk would grow with the number of paths.
                if (seen.Contains(d)) continue;
                seen.Add(d);
                foreach (var dd in direct[d]) stack.Push(dd);
            }
            full.Add((name, seen.ToArray()));
        }
        return full.ToArray();
    }

    [Theory]
    [InlineData(3)]
    [InlineData(16)]
    [InlineData(40)]
    public void TheLoadOrder_PutsEveryBundleAfterAllItsDependencies_EachOnce(int depth)
    {
        using var b = new BundleWorld();
        var graph = Layered(depth);
        b.Manifest(graph);

        var order = DependenciesHelper.GetSortedDependencies("l0_0.ab");

        Assert.Equal(order.Count, order.Distinct().Count());
        // From l0_0 one bundle of the first layer and both of each later layer are reachable. For
        // depth 3 that is 1 + 2 + 2 = 5, or 2 * 3 - 1.
        Assert.Equal(2 * depth - 1, order.Count);
        Assert.Equal("l0_0.ab", order[^1]);
        foreach (var (name, deps) in graph)
        {
            var at = order.IndexOf(name);
            // l0_1.ab is in the graph but nothing depends on it, so it is rightly absent from this
            // order.
            if (at < 0) continue;
            foreach (var d in deps) Assert.True(order.IndexOf(d) is >= 0 and var i && i < at, $"{d} must come before {name}");
        }
    }

    [Fact]
    public void ABundleWithoutDependencies_IsItsOwnOrder()
    {
        using var b = new BundleWorld();
        b.Manifest(("solo.ab", []));
        Assert.Equal(["solo.ab"], DependenciesHelper.GetSortedDependencies("solo.ab"));
        // A bundle the manifest does not list is treated like one without dependencies, not as an
        // error.
        Assert.Equal(["unlisted.ab"], DependenciesHelper.GetSortedDependencies("unlisted.ab"));
    }

    [Fact]
    public void DependencyLists_AreReadOnce_AndCached()
    {
        using var b = new BundleWorld();
        b.Manifest(("a.ab", ["b.ab"]), ("b.ab", []));
        var first = DependenciesHelper.GetDependencies("a.ab");
        // Swapping in an empty manifest means that a second read could not give the same list; the
        // same instance can come only from the cache.
        ABResources.AssetBundleManifestObject = new Arena.Engine.Assets.AssetBundleManifest(new Dictionary<string, string[]>());
        Assert.Same(first, DependenciesHelper.GetDependencies("a.ab"));
    }

    [Fact]
    public void TheNameForms_AreMemoised_AndTheManifestKeepsItsCase()
    {
        Assert.Equal("StreamingAssets", AssetBundleHelper.BundleNameToLower("StreamingAssets"));
        Assert.Equal("map/level1.ab", AssetBundleHelper.BundleNameToLower("Map/Level1.AB"));
        Assert.Same(AssetBundleHelper.IntToAB(42), AssetBundleHelper.IntToAB(42));
        Assert.Equal("42.ab", AssetBundleHelper.IntToAB(42));
    }
}
