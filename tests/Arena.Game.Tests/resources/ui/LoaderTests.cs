/*
 * Covers the game's own image loader and 3D loader, with their content supplied through the static
 * TextureSource and TemplateSource hooks. Setting Url does the whole load at once, so the tests
 * check the result on the next line without running frames. Each test creates a UIGameWorld first,
 * which gives it its own managers and loader sources, so a replaced hook does not carry over.
 */
using System.Numerics;
using Arena.Engine;
using Arena.Engine.Content;
using Arena.Engine.UI;

namespace Arena.Game.Tests.resources.ui;

public class LoaderTests
{
    /// <summary>
    /// A PNG signature and the start of its header, without pixel data; the last eight bytes give a
    /// width and height of 8.
    /// </summary>
    private static readonly byte[] Png = [0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R', 0, 0, 0, 8, 0, 0, 0, 8];

    [Fact]
    public void Register_MakesThePackagesLoadersTheGamesOwn()
    {
        using var w = new UIGameWorld();
        // Must come before the view is created, since the loader type is chosen when the "icon"
        // child is built.
        UILoaders.Register();
        UIPackage.AddPackage(UIGameWorld.Package("p"));
        var view = UIPackage.CreateObject("p", "main")!;
        Assert.IsType<LoaderFromAB>(view.GetChild("icon"));
        Assert.IsType<LoaderFromAB3D>(UIObjectFactory.NewLoader3D());
    }

    [Fact]
    public void AtlasImage_IsBuiltOnce_ThenServedFromTheUITextureCache()
    {
        using var w = new UIGameWorld();
        var reads = new List<string>();
        LoaderFromAB.TextureSource = key => { reads.Add(key); return Png; };
        var first = new LoaderFromAB { Url = "common/icon_gold" };
        // Only the first two segments form the key, so this address shares common/icon_gold with
        // the first loader and causes no second read.
        var second = new LoaderFromAB { Url = "common/icon_gold/ignored" };
        Assert.Equal(["common/icon_gold"], reads);
        Assert.NotNull(first.Texture);
        Assert.Same(first.Texture, second.Texture);
        Assert.Same(first.Texture, UIManager.GetInstance().textureDict["common/icon_gold"]);
        Assert.Equal(8, first.Texture!.ImageWidth);
    }

    [Fact]
    public void SpritesOfOneNameInTwoAtlases_AreNotMixedUp()
    {
        using var w = new UIGameWorld();
        // The extra byte makes the two images differ: "hall/icon" adds 9 and "fight_ui/icon" adds
        // 13. Both end in "icon", so a cache keyed by the last segment alone would return the
        // first texture twice.
        LoaderFromAB.TextureSource = key => [.. Png, (byte)key.Length];
        var a = new LoaderFromAB { Url = "hall/icon" };
        var b = new LoaderFromAB { Url = "fight_ui/icon" };
        Assert.NotSame(a.Texture, b.Texture);
    }

    /// <summary>
    /// One address has an atlas and a sprite the source cannot supply, the other has no atlas part
    /// at all; both must end as a failed load without an exception.
    /// </summary>
    [Theory]
    [InlineData("common/missing")]
    [InlineData("nosprite")]
    public void MissingImage_FailsTheLoad(string url)
    {
        using var w = new UIGameWorld();
        LoaderFromAB.TextureSource = _ => null;
        var loader = new LoaderFromAB { Url = url };
        Assert.True(loader.LoadFailed);
        Assert.Null(loader.Texture);
    }

    [Fact]
    public void LooseTextures_AreReadFromTheStreamingAssets()
    {
        using var w = new UIGameWorld();
        var folder = Path.Combine(w.Test.StreamingAssets, "UITextures", "common");
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, "coin.png"), Png);
        // TextureSource is left as the world set it, so the address is resolved to
        // UITextures/common/coin.png in the streaming assets.
        Assert.NotNull(new LoaderFromAB { Url = "common/coin" }.Texture);
        Assert.True(new LoaderFromAB { Url = "../common/coin" }.LoadFailed);
    }

    /// <summary>
    /// Builds a new template per call; the child makes it possible to check that the whole tree is
    /// instantiated, not just its top node.
    /// </summary>
    private static NodeTemplate Template() => new() { Name = "Boat", Children = { new NodeTemplate { Name = "Hull" } } };

    [Fact]
    public void Loader3D_InstantiatesTheTemplate_NamedAfterTheLastSegment_PlacedForTheView()
    {
        using var w = new UIGameWorld();
        LoaderFromAB3D.TemplateSource = path => path == "hall/models/boat" ? Template() : null;
        var view = new UIComponent { Name = "hall" };
        UIRoot.inst.ShowView(view);
        var loader = view.AddChild(new LoaderFromAB3D());
        loader.Url = "hall/models/boat";
        var content = loader.Content!;
        // The template is called "Boat", so the lower-case name can only come from the address.
        Assert.Equal("boat", content.Name);
        Assert.Same(loader.DisplayNode, content.Parent);
        // The fixed depth, scale and half turn are set by the loader, as the template carries none
        // of them. The 3 below is the number of decimals compared.
        Assert.Equal(new Vector3(0, 0, 1000), content.LocalPosition);
        Assert.Equal(new Vector3(100, 100, 100), content.LocalScale);
        Assert.Equal(180, content.LocalEulerAngles.Y, 3);
        Assert.NotNull(content.Find("Hull"));
    }

    [Fact]
    public void Loader3D_ThatAlreadyShowsAnObject_KeepsIt_AndMakesNoOther()
    {
        using var w = new UIGameWorld();
        var requests = 0;
        LoaderFromAB3D.TemplateSource = _ => { requests++; return Template(); };
        var view = new UIComponent { Name = "hall" };
        UIRoot.inst.ShowView(view);
        var loader = view.AddChild(new LoaderFromAB3D());
        loader.Url = "hall/boat";
        var shown = loader.Content;
        // While an object is shown, a new address neither asks the source nor makes a node, so
        // requests stays at 1.
        loader.Url = "hall/other_boat";
        Assert.Same(shown, loader.Content);
        Assert.Equal(1, requests);
        Assert.Equal(1, loader.DisplayNode!.ChildCount);
        Assert.Null(w.Test.World.FindNode("other_boat"));
    }

    [Fact]
    public void Loader3D_WithNoTemplate_ShowsNothing()
    {
        using var w = new UIGameWorld();
        LoaderFromAB3D.TemplateSource = _ => null;
        var loader = new LoaderFromAB3D { Url = "hall/none" };
        Assert.Null(loader.Content);
    }
}
