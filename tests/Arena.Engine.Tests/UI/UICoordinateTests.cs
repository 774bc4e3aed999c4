/*
 * Checks how UI elements convert points between local space, the root's design units and global
 * screen pixels. Global space starts at the top left with y down, and equals root space times the
 * content scale. The headless screen is 1280 × 720, which the expected numbers rely on.
 */
using System.Numerics;
using Arena.Engine.Hosting;
using Arena.Engine.UI;
using static Arena.Engine.Tests.UI.UITestSupport;

namespace Arena.Engine.Tests.UI;

public class UICoordinateTests
{
    [Theory]
    [InlineData(0, 0, 0f)]
    [InlineData(640, 480, 0f)]
    [InlineData(1000, 300, 0f)]
    [InlineData(640, 480, 37.5f)]
    public void LocalToGlobal_ThenGlobalToLocal_ReturnsThePoint(float designWidth, float designHeight, float scroll)
    {
        var (host, view) = HostWithView();
        using var _ = host;
        // Width 0 marks the cases that keep the default scale. Otherwise the smaller ratio wins:
        // 1000 × 300 gives min(1.28, 2.4) = 1.28.
        if (designWidth > 0) UIRoot.inst.SetContentScaleFactor(designWidth, designHeight);
        var list = (UIList)view.GetChild("list")!;
        list.ScrollY = scroll;
        var item = (UIComponent)list.GetChildAt(2);
        foreach (var e in new UIElement[] { view, view.GetChildByPath("content_list.hall_map.title")!, item, item.GetChild("bg")!, UIRoot.inst })
        {
            var p = new Vector2(12.5f, -3.25f);
            var back = e.GlobalToLocal(e.LocalToGlobal(p));
            Assert.Equal(p.X, back.X, 3);
            Assert.Equal(p.Y, back.Y, 3);
            var viaRoot = e.RootToLocal(e.LocalToRoot(p));
            Assert.Equal(p.X, viaRoot.X, 3);
            Assert.Equal(p.Y, viaRoot.Y, 3);
        }
    }

    [Fact]
    public void LocalToGlobal_AddsParentsPositions_SubtractsScroll_AndAppliesTheContentScale()
    {
        var (host, view) = HostWithView();
        using var _ = host;
        var title = view.GetChildByPath("content_list.hall_map.title")!;
        Assert.Equal(new Vector2(10 + 5 + 7, 20 + 6 + 8), title.LocalToGlobal(Vector2.Zero));
        var list = (UIList)view.GetChild("list")!;
        list.ScrollY = 20;
        // The list starts at y 700 and its second row 60 below that; scrolling by 20 moves the row
        // up.
        Assert.Equal(new Vector2(0, 700 + 60 - 20), list.GetChildAt(1).LocalToGlobal(Vector2.Zero));

        UIRoot.inst.SetContentScaleFactor(640, 360);
        // 640 × 360 fits the screen at scale 2, so global coordinates double while root
        // coordinates stay in design units.
        Assert.Equal(new Vector2(44, 68), title.LocalToGlobal(Vector2.Zero));
        Assert.Equal(new Vector2(22, 34), title.LocalToRoot(Vector2.Zero));
    }

    [Fact]
    public void ScreenToGlobal_FlipsTheInputsBottomLeftOrigin()
    {
        using var host = GameHost.CreateHeadless();
        // 100 up from the bottom of a 720-high screen is 620 down from its top.
        Assert.Equal(new Vector2(100, 620), UIRoot.inst.ScreenToGlobal(new Vector2(100, 100)));
    }
}
