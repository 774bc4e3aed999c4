/*
 * Checks from Lua that the fight manager places UI components and that InitHallUICtrl takes hold
 * of asset bundles. Holds gives the number of holds on a bundle, so the tests can tell a single
 * load from repeated ones.
 */
using Arena.Engine;
using Arena.Engine.UI;

namespace Arena.Game.Tests.fight.utilities;

/// <summary>UI placement and the hall's bundles, from a script.</summary>
public sealed class UiUtilityTests : IDisposable
{
    private readonly FightWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void SetUIPosition_PlacesTheComponent_AndGetUIPanelAnswersNoneWithoutAPanel()
    {
        new Node("Plain");
        _w.RunScript("""
            function place(c) APP.FightManager:SetUIPosition(c, 120, 45, 9) end
            plainPanel = APP.FightManager:GetUIPanel(Node.FindGlobal("Plain"))
            nonePanel = APP.FightManager:GetUIPanel(nil)
            APP.FightManager:SetUIPosition(nil, 1, 2, 3)
            """);
        // The component is created in C# and handed to the Lua function as an argument, so the
        // test can read X and Y back directly.
        var view = new UIComponent { Name = "badge" };

        _w.Call("place", view);

        Assert.Equal(120f, view.X);
        Assert.Equal(45f, view.Y);
        Assert.Equal("nil", _w.Eval("plainPanel"));
        Assert.Equal("nil", _w.Eval("nonePanel"));
        Assert.Empty(_w.Errors);
    }

    [Fact]
    public void InitHallUICtrl_LoadsTheBundleOfTheListsFirstSegment_AndNothingForAnEmptyText()
    {
        _w.RunScript("APP.FightManager:InitHallUICtrl('')");
        // Zero here proves that the single hold below comes from the second call.
        Assert.Equal(0, _w.Holds("character.ab"));

        _w.Do("APP.FightManager:InitHallUICtrl('character/hero,character/other')");

        // Both entries start with "character", yet the bundle is held once.
        Assert.Equal(1, _w.Holds("character.ab"));
    }

    [Fact]
    public void InitHallUICtrl_CalledEachTimeTheHallOpens_HoldsEachBundleOnce()
    {
        _w.RunScript("""
            for _ = 1, 3 do APP.FightManager:InitHallUICtrl('character/hero') end
            APP.FightManager:InitHallUICtrl('pickup/coin')
            """);

        Assert.Equal(1, _w.Holds("character.ab"));
        Assert.Equal(1, _w.Holds("pickup.ab"));
        // This bundle is held although neither text names it, and four calls still leave one hold.
        Assert.Equal(1, _w.Holds("ui_object.ab"));
    }
}
