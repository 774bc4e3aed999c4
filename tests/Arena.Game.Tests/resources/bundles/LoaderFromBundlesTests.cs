/*
 * Checks that the loaders of models and sprites load the bundle they need themselves and resolve
 * the asset inside it. Both tests pack the repository's content folder into the streaming assets
 * and call Init afterwards, so that the manager works with the freshly written manifest. The
 * reference counts then show that the loader took one hold on the bundle.
 */
using Arena.Content;
using Arena.Engine.Content;

namespace Arena.Game.Tests.resources.bundles;

public class LoaderFromBundlesTests
{
    [Fact]
    public void ModelPath_LoadsItsBundle_AndResolvesTheTemplate_ElseAsksTheFallback()
    {
        using var b = new BundleWorld();
        var repo = new DirectoryInfo(AppContext.BaseDirectory);
        while (repo is not null && !File.Exists(Path.Combine(repo.FullName, "Arena.sln"))) repo = repo.Parent;
        ContentPacker.Build(Path.Combine(repo!.FullName, "content"), b.World.StreamingAssets);
        b.AB.Init();
        var asked = new List<string>();
        // The fallback records each path it is asked for and finds nothing, so the list shows
        // exactly which paths the bundles could not serve.
        var source = LoaderFromAB3D.FromBundles(path => { asked.Add(path); return null; });

        var hero = source("character/hero");
        Assert.IsType<NodeTemplate>(hero);
        Assert.Equal(1, b.Count("character.ab"));
        Assert.Null(source("nobundle/model"));
        // The fallback gets the full path, and "character/hero" is not in the list because its
        // bundle answered.
        Assert.Equal(["nobundle/model"], asked);
    }
}

public class LoaderSpriteFromBundlesTests
{
    [Fact]
    public void AtlasSprite_ComesFromItsBundle_WithItsRectangleCountedFromTheTop()
    {
        using var b = new BundleWorld();
        var repo = new DirectoryInfo(AppContext.BaseDirectory);
        while (repo is not null && !File.Exists(Path.Combine(repo.FullName, "Arena.sln"))) repo = repo.Parent;
        ContentPacker.Build(Path.Combine(repo!.FullName, "content"), b.World.StreamingAssets);
        b.AB.Init();

        var heart = LoaderFromAB.SpriteFromBundle("icons", "heart", "icons/heart");
        Assert.NotNull(heart);
        // The top edge lies at height - 32 and the sprite is 32 high, so it ends exactly at the
        // bottom edge of the image.
        Assert.Equal((32f, heart.ImageHeight - 32f, 32f, 32f), (heart.RegionX, heart.RegionY, heart.RegionWidth, heart.RegionHeight));
        Assert.Equal(1, b.Count("icons.ab"));
        Assert.Null(LoaderFromAB.SpriteFromBundle("icons", "nosuch", "icons/nosuch"));
    }
}
