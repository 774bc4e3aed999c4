/*
 * Tests UIManager against a world with a 1280 by 720 screen: the life of named panels, the list
 * scroll index, scaling, coordinate conversion and the stage camera switch. UIManager.GetInstance
 * and UIRoot.inst are shared state that belongs to the current UIGameWorld, so every test creates
 * that world before touching them. Panels are tracked in panelDict by name, and the panel tests
 * read it to see what was kept or released.
 */
using System.Numerics;
using Arena.Engine;
using Arena.Engine.Rendering;
using Arena.Engine.UI;

namespace Arena.Game.Tests.resources.ui;

public class UIManagerTests
{
    [Fact]
    public void CreateUIToPanel_MakesOnePanelPerName_OnTheUILayer_FittedToTheScreen()
    {
        using var w = new UIGameWorld();
        // CreateUIToPanel takes one name for both, so the package and its component must be called
        // the same.
        UIPackage.AddPackage(UIGameWorld.Package("shop", "shop"));
        var ui = UIManager.GetInstance();
        var first = ui.CreateUIToPanel("shop")!;
        var again = ui.CreateUIToPanel("shop")!;
        Assert.Same(first, again);
        var panel = ui.panelDict["shop"];
        Assert.Equal(Layers.UI, panel.Node.Layer);
        Assert.Equal("shop", panel.Node.Name);
        // The package declares 100 by 50, so this size shows that the view was stretched to the
        // screen.
        Assert.Equal((1280f, 720f), (first.Width, first.Height));
        Assert.Single(UIRoot.inst.Children);
    }

    [Fact]
    public void HidePanel_HidesOrReleases_AndCreatingAgainShowsOrRemakes()
    {
        using var w = new UIGameWorld();
        UIPackage.AddPackage(UIGameWorld.Package("shop", "shop"));
        var ui = UIManager.GetInstance();
        var view = ui.CreateUIToPanel("shop")!;
        // With false the panel is hidden but kept, so creating it again returns the same view.
        // With true, below, the view is disposed and its entry removed, so the next call builds a
        // new one.
        ui.HidePanel("shop", false);
        Assert.False(view.Visible);
        Assert.Same(view, ui.CreateUIToPanel("shop"));
        Assert.True(view.Visible);

        ui.HidePanel("shop", true);
        Assert.False(view.IsValid);
        Assert.False(ui.panelDict.ContainsKey("shop"));
        var remade = ui.CreateUIToPanel("shop")!;
        Assert.NotSame(view, remade);
        Assert.True(remade.Visible);
        // Hiding a name that was never created must pass without an exception.
        ui.HidePanel("unknown", true);
    }

    /// <summary>
    /// The pitch is the item width 80 plus the gap 20, so 2.5 pitches mean a scroll of 250, and 250
    /// / 100 rounds to 3. Math.Round's default of halves to even would give 2.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 3)]
    [InlineData(2.4f, 2)]
    [InlineData(0f, 0)]
    public void GetFirstChildInGList_DividesTheScrollByTheItemPitch_RoundingHalvesAway(float pitches, int expected)
    {
        using var w = new UIGameWorld();
        // A single row must use ColumnGap; the huge LineGap would spoil the result if it were used
        // instead.
        var list = new UIList { Layout = UIListLayout.SingleRow, ColumnGap = 20, LineGap = 999, Width = 100, Height = 50 };
        for (var i = 0; i < 10; i++) list.AddChild(new UIComponent { Width = 80, Height = 50 });
        list.ScrollX = pitches * 100;
        Assert.Equal(expected, UIManager.GetInstance().GetFirstChildInGList(UIObject.Wrap(list)!));
    }

    [Fact]
    public void GetFirstChildInGList_OfAnEmptyList_IsMinusOne()
    {
        using var w = new UIGameWorld();
        // With no item there is no pitch to divide by, so -1 stands for "none".
        Assert.Equal(-1, UIManager.GetInstance().GetFirstChildInGList(UIObject.Wrap(new UIList())!));
    }

    [Fact]
    public void SetFUI3DObjectScale_Multiplies()
    {
        using var w = new UIGameWorld();
        var node = new Node("Model") { LocalScale = new Vector3(1, 2, 3) };
        var ui = UIManager.GetInstance();
        // Called twice to tell multiplying from setting: X goes from 1 to 2 to 4, where setting
        // would leave it at 2.
        ui.SetFUI3DObjectScale(node, 2, 2, 2);
        ui.SetFUI3DObjectScale(node, 2, 2, 2);
        Assert.Equal(new Vector3(4, 8, 12), node.LocalScale);
    }

    [Fact]
    public void Conversions_RoundTrip_AgainstTheRootView()
    {
        using var w = new UIGameWorld();
        // A design size of 640 by 360 on this screen gives a factor of 2, so global (100, 50) is
        // local (50, 25).
        UIRoot.inst.SetContentScaleFactor(640, 360);
        var ui = UIManager.GetInstance();
        Assert.Equal(new Vector2(50, 25), ui.GlobalToLocal(100, 50));
        Assert.Equal(new Vector2(100, 50), ui.LocalToGlobal(50, 25));
        // Only the round trip is checked; the value in between is left open.
        var p = ui.RootToLocal(12, 34);
        Assert.Equal(new Vector2(12, 34), ui.LocalToRoot(p.X, p.Y));
    }

    [Fact]
    public void WorldToGRootLocal_PutsAPointAheadOfTheCameraAtTheScreenCentre_AndUpIsTowardTheTop()
    {
        using var w = new UIGameWorld();
        // Standing at z = -10 and facing along +Z, the camera has the world origin straight ahead,
        // hence the screen centre (640, 360). The tag is needed for it to be found as the main
        // camera.
        var eye = new Node("Main Camera") { Tag = Camera.MainCameraTag, Position = new Vector3(0, 0, -10) };
        eye.AddComponent<Camera>();
        var ui = UIManager.GetInstance();
        var centre = ui.WorldToGRootLocal(0, 0, 0);
        Assert.Equal(640, centre.X, 2);
        Assert.Equal(360, centre.Y, 2);
        var above = ui.WorldToGRootLocal(0, 1, 0);
        var right = ui.WorldToGRootLocal(1, 0, 0);
        // UI coordinates grow downwards, so a higher point in the world has a smaller Y.
        Assert.True(above.Y < 360);
        Assert.True(right.X > 640);
    }

    [Fact]
    public void SetUiCameraShow_HidesTheUIWithTheStageCamera()
    {
        using var w = new UIGameWorld();
        var loader = new Node("GameLoader");
        UIRoot.inst.AttachStageCamera(loader);
        UIRoot.inst.ShowView(new UIComponent { Width = 10, Height = 10 });
        var ui = UIManager.GetInstance();
        Assert.NotNull(ui.uiStageCamera);
        ui.SetUiCameraShow(false);
        Assert.False(UIRoot.inst.IsShown);
        ui.SetUiCameraShow(true);
        Assert.True(UIRoot.inst.IsShown);
    }
}
