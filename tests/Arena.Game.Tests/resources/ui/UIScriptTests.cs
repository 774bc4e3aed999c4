/*
 * Runs Lua chunks against a headless UI world and checks the outcome from both sides: C# reads the
 * built view, and Lua asserts on globals its handlers changed. Each test writes the same package
 * to its world, then registers the exports in a new Lua state before any script runs. Input
 * reaches the handlers only through frames, which the pointer helper runs one at a time.
 */
using System.Numerics;
using Arena.Engine;
using Arena.Engine.Input;
using Arena.Engine.UI;
using Arena.Lua;

namespace Arena.Game.Tests.resources.ui;

/// <summary>Scripts build and drive a screen through the exported UI classes, with Lua functions as handlers.</summary>
public class UIScriptTests
{
    /// <summary>
    /// The scripts look children up by these names, and the pointer positions in the first test are
    /// worked out from these rectangles, so change them together. "row" is the item component the
    /// list names.
    /// </summary>
    private const string Screen = """
        { "name": "menu", "components": { "menu": { "width": 1280, "height": 720, "children": [
            { "type": "text", "name": "title", "width": 400, "height": 40 },
            { "type": "progress", "name": "bar", "y": 50, "width": 400, "height": 20 },
            { "type": "button", "name": "play", "x": 500, "y": 100, "width": 200, "height": 80, "title": "开始" },
            { "type": "list", "name": "maps", "x": 0, "y": 300, "width": 300, "height": 300, "item": "row", "lineGap": 10 },
            { "type": "touch", "name": "pad", "x": 800, "y": 400, "width": 300, "height": 300 } ] },
          "row": { "width": 300, "height": 50, "children": [ { "type": "text", "name": "title", "width": 300, "height": 50 } ] } } }
        """;

    /// <summary>
    /// Sets button and position, then runs one frame so the UI sees that state; a click therefore
    /// takes two calls, down and then up. Y is flipped because layout coordinates grow downward
    /// while the pointer's grow upward: 140 becomes ScreenHeight - 140.
    /// </summary>
    private static void Pointer(World world, UIGameWorld w, Vector2 global, bool down)
    {
        world.Input.SetKey(KeyCode.Mouse0, down);
        world.Input.SetPointer(new Vector2(global.X, world.App.ScreenHeight - global.Y));
        w.Test.Host.RunFrame();
    }

    [Fact]
    public void AScript_BuildsAPanel_AndItsLuaHandlersHearClicksItemsAndTouches()
    {
        using var w = new UIGameWorld();
        w.WritePackage("menu", Screen);
        using var lua = new LuaState();
        LuaExports.Register(lua);
        var error = lua.TryDoString("""
            UIPackageManager.GetInstance():AddPackage("menu", "ab")
            local view = UIManager.GetInstance():CreateUIToPanel("menu")
            view:GetChild("title").Text = "主菜单"
            view:GetChild("bar").Value = 40
            clicks = 0
            view:GetChild("play"):AddClick(function() clicks = clicks + 1 end)
            local maps = view:GetChild("maps")
            maps:SetItemRenderer(function(i, item) item:GetChild("title").Text = "第" .. (i + 1) .. "关" end)
            maps.NumItems = 4
            picked = -1
            maps:AddClickItem(function(i) picked = i end)
            touches = ""
            local pad = view:GetChild("pad")
            pad:AddTouchBegin(function(x, y) touches = touches .. "b" .. x .. "," .. y .. ";" end)
            pad:AddTouchMove(function(x, y) touches = touches .. "m" .. x .. "," .. y .. ";" end)
            pad:AddTouchEnd(function(x, y) touches = touches .. "e;" end)
            same = view:GetChild("play") == view:GetChild("play")
            missing = view:GetChild("no.such.child") == nil
            """, "=menu");
        // TryDoString hands a script error back as a value, so null means the whole chunk ran.
        Assert.Null(error);

        var view = UIManager.GetInstance().panelDict["menu"].ui!;
        Assert.Equal("主菜单", ((UITextField)view.GetChild("title")!).Text);
        Assert.Equal(40, ((UIProgressBar)view.GetChild("bar")!).Value);
        var maps = (UIList)view.GetChild("maps")!;
        // The renderer gets zero-based indexes, so child 2 is labelled with 2 + 1 = 3.
        Assert.Equal("第3关", ((UITextField)((UIComponent)maps.GetChildAt(2)).GetChild("title")!).Text);

        var world = w.Test.World;
        Pointer(world, w, new Vector2(600, 140), true);
        Pointer(world, w, new Vector2(600, 140), false);
        // Rows are 50 high with a gap of 10, so the second starts at 300 + 60 and 25 more is its
        // middle: index 1, the value expected in picked.
        Pointer(world, w, new Vector2(100, 300 + 60 + 25), true);
        Pointer(world, w, new Vector2(100, 300 + 60 + 25), false);
        Pointer(world, w, new Vector2(900, 500), true);
        // Still down but moved, which gives the one move event; the release below stays at this
        // point.
        Pointer(world, w, new Vector2(950, 520), true);
        Pointer(world, w, new Vector2(950, 520), false);

        // Runs in the same Lua state, so the globals set by the handlers are still there. Touch
        // positions are screen-wide, not relative to the pad, and either number format, 900 or
        // 900.0, passes.
        Assert.Null(lua.TryDoString("""
            assert(clicks == 1, "clicks " .. tostring(clicks))
            assert(picked == 1, "picked " .. tostring(picked))
            assert(touches == "b900.0,500.0;m950.0,520.0;e;" or touches == "b900,500;m950,520;e;", touches)
            assert(same, "one view per element")
            assert(missing, "unknown paths answer nil")
            """, "=check"));
    }

    [Fact]
    public void WrongKindAndBadArguments_NeverThrowIntoTheScript()
    {
        using var w = new UIGameWorld();
        w.WritePackage("menu", Screen);
        using var lua = new LuaState();
        LuaExports.Register(lua);
        // The title is a text element, so Value, AddClick and NumItems don't belong to its kind;
        // raising on any of them would make the result non-null.
        Assert.Null(lua.TryDoString("""
            UIPackageManager.GetInstance():AddPackage("menu", "ab")
            local view = UIManager.GetInstance():CreateUIToPanel("menu")
            local title = view:GetChild("title")
            title.Value = 3
            title:AddClick(function() end)
            assert(title.NumItems == 0)
            assert(UIManager.GetInstance():CreateUIToPanel("nothing") == nil)
            assert(UIManager.GetInstance():GetFirstChildInGList(title) == -1)
            """, "=kinds"));
        // Arguments of the wrong type do give an error, but as a returned message that names the
        // method.
        var error = lua.TryDoString("UIManager.GetInstance():HidePanel(12, {})", "=bad");
        Assert.NotNull(error);
        Assert.Contains("HidePanel", error);
    }
}
