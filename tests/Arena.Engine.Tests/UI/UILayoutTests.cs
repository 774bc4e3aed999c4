/*
 * Checks how views are sized and placed: fit modes and anchors against the 1280 × 720 headless
 * screen, content scale, sorting order under the root, and a UIPanel that ties a view's life to
 * its node. The demo view is designed at 720 × 1280, so fitting it makes it wider and lower at
 * once, and the two changes show up separately in the expected positions.
 */
using System.Numerics;
using Arena.Engine.Hosting;
using Arena.Engine.Platform;
using Arena.Engine.UI;
using static Arena.Engine.Tests.UI.UITestSupport;

namespace Arena.Engine.Tests.UI;

public class UILayoutTests
{
    [Fact]
    public void FitSize_GivesThePanelTheRootSize_AndChildrenFollowTheirAnchors()
    {
        var (host, view) = HostWithView(UIFitScreen.FitSize);
        using var _ = host;
        Assert.Equal((1280f, 720f), (view.Width, view.Height));
        Assert.Equal(Vector2.Zero, view.Position);
        // Designed at 720 × 1280: 560 wider, 560 lower.
        Assert.Equal(new Vector2(1280, 720), view.GetChild("bg")!.Size);
        // A centred child moves by half the extra width, 280, and one held to the bottom moves up
        // by the full 560.
        Assert.Equal(new Vector2(60 + 280, 1000 - 560), view.GetChild("title")!.Position);
        var bar = view.GetChild("progress_bar")!;
        // The bar keeps its distance to the bottom and stretches with the width, from 720 to 1280.
        Assert.Equal((0f, 1100f - 560, 1280f), (bar.X, bar.Y, bar.Width));
        // Held to the right edge, so it moves by the whole 560; the unanchored list below keeps
        // its designed place.
        Assert.Equal(660 + 560, view.GetChild("ok")!.X);
        Assert.Equal(new Vector2(10, 20), view.GetChild("content_list")!.Position);
    }

    [Fact]
    public void FittedPanel_FollowsTheScreen_WhenTheWindowIsResized()
    {
        var (host, view) = HostWithView(UIFitScreen.FitSize);
        using var _ = host;
        ((HeadlessPlatformServices)host.World.App.Platform).ScreenSize = new Vector2(800, 600);
        // The new screen size is picked up during a frame, so the view keeps its old size until
        // this runs.
        host.RunFrame();
        Assert.Equal((800f, 600f), (view.Width, view.Height));
        Assert.Equal(new Vector2(800, 600), view.GetChild("bg")!.Size);
    }

    /// <summary>
    /// One side is fitted, the other keeps its design size and is centred: (720 - 1280) / 2 = -280
    /// for the height, (1280 - 720) / 2 = 280 for the width.
    /// </summary>
    [Theory]
    [InlineData(UIFitScreen.FitWidthAndSetMiddle, 1280, 1280, 0, -280)]
    [InlineData(UIFitScreen.FitHeightAndSetCenter, 720, 720, 280, 0)]
    [InlineData(UIFitScreen.None, 720, 1280, 0, 0)]
    public void FitModes_SizeAndPlaceTheView(UIFitScreen fit, float width, float height, float x, float y)
    {
        var (host, view) = HostWithView(fit);
        using var _ = host;
        Assert.Equal((width, height, x, y), (view.Width, view.Height, view.X, view.Y));
    }

    [Fact]
    public void ContentScale_FitsTheDesignWhole_AndTheRootKeepsTheScreenInDesignUnits()
    {
        using var host = GameHost.CreateHeadless();
        var root = UIRoot.inst;
        root.SetContentScaleFactor(640, 480);
        // The smaller of 1280 / 640 = 2 and 720 / 480 = 1.5, so the whole design fits. The root is
        // then wider than the design, at about 853.33 units.
        Assert.Equal(1.5f, root.ContentScale);
        Assert.Equal(1280 / 1.5f, root.Width, 3);
        Assert.Equal(480f, root.Height, 3);
    }

    [Fact]
    public void ShowView_PutsHigherSortingOrdersOnTop()
    {
        using var host = GameHost.CreateHeadless();
        var root = UIRoot.inst;
        var top = new UIComponent { Name = "top", SortingOrder = 5 };
        var low = new UIComponent { Name = "low" };
        root.ShowView(top);
        // Added last but with the default order, so it must go in below the view with order 5.
        // Later children lie on top.
        root.ShowView(low);
        Assert.Same(low, root.GetChildAt(0));
        Assert.Same(top, root.GetChildAt(1));
    }

    [Fact]
    public void Panel_ShowsItsViewWhileEnabled_HidesItWhenDisabled_AndDisposesItWithTheNode()
    {
        using var host = GameHost.CreateHeadless();
        UIPackage.AddPackage(PackageJson);
        var node = new Node("Loading") { Layer = Layers.UI };
        var panel = node.AddComponent<UIPanel>();
        panel.PackageName = "demo";
        panel.ComponentName = "main";
        var view = panel.CreateUI()!;
        Assert.Same(UIRoot.inst, view.Parent);
        // No fit mode was set here, yet the 720-wide design fills the screen, so the panel fits
        // its view by default.
        Assert.Equal(1280, view.Width);
        node.SetActive(false);
        Assert.False(view.Visible);
        node.SetActive(true);
        Assert.True(view.Visible);
        // Disposal happens within the call; no frame runs before the checks.
        node.Destroy();
        Assert.True(view.IsDisposed);
        Assert.Equal(0, UIRoot.inst.NumChildren);
    }

    [Fact]
    public void Panel_OfAnUnknownComponent_LogsAndHasNoView()
    {
        using var host = GameHost.CreateHeadless();
        var lines = new List<string>();
        // Subscribed before CreateUI, because the failure shows up as a log line and a null
        // result, not as an exception.
        host.World.Log.MessageReceived += (m, _, _) => lines.Add(m);
        var panel = new Node("P").AddComponent<UIPanel>();
        panel.PackageName = "demo";
        panel.ComponentName = "nope";
        Assert.Null(panel.CreateUI());
        Assert.Contains(lines, l => l.Contains("'nope'"));
    }
}
