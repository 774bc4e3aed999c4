/*
 * Drives the UI through simulated pointer, touch and key input and checks the events that come
 * out: button and list clicks, list scrolling, touch areas, timers and the reported touch target.
 * Most tests build the shared demo view, subscribe handlers that count or record, send input with
 * Pointer or Tap, and then compare what was recorded. Pointer positions are given in root space
 * with y down, while the raw input calls take screen positions with y up.
 */
using System.Numerics;
using Arena.Engine.Input;
using Arena.Engine.UI;
using static Arena.Engine.Tests.UI.UITestSupport;

namespace Arena.Engine.Tests.UI;

public class UIInputTests
{
    [Fact]
    public void Button_IsClicked_ByAPressAndReleaseOnIt()
    {
        var (host, view) = HostWithView();
        using var _ = host;
        var ok = (UIButton)view.GetChild("ok")!;
        var clicks = new List<UIElement>();
        ok.OnClick.Add(clicks.Add);
        // Pointer also lets the UI handle the new state, so the result can be checked without
        // running another frame.
        Pointer(host, Centre(ok), true);
        Assert.True(ok.IsPressed);
        Assert.Empty(clicks);
        Pointer(host, Centre(ok), false);
        Assert.Equal([ok], clicks);
        Assert.False(ok.IsPressed);
    }

    [Fact]
    public void Button_IsNotClicked_WhenReleasedOutside_OrHidden()
    {
        var (host, view) = HostWithView();
        using var _ = host;
        var ok = (UIButton)view.GetChild("ok")!;
        var clicks = 0;
        ok.OnClick.Add(_ => clicks++);
        // Tap presses at the first point, passes through any others and releases at the last, here
        // away from the button.
        Tap(host, Centre(ok), new Vector2(300, 300));
        ok.Visible = false;
        Tap(host, Centre(ok));
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void ClickHandler_ThatThrows_IsLogged_AndTheNextHandlerStillRuns()
    {
        var (host, view) = HostWithView();
        using var _ = host;
        var errors = 0;
        host.World.Log.MessageReceived += (_, _, type) => { if (type == Logging.LogType.Exception) errors++; };
        var ok = (UIButton)view.GetChild("ok")!;
        var second = false;
        // The throwing handler is added first, so the second one runs only if the exception is
        // caught for each handler separately.
        ok.OnClick.Add(_ => throw new InvalidOperationException("boom"));
        ok.OnClick.Add(_ => second = true);
        Tap(host, Centre(ok));
        Assert.True(second);
        Assert.Equal(1, errors);
    }

    [Fact]
    public void ListItemClick_ReportsTheItemUnderTheTouch()
    {
        var (host, view) = HostWithView();
        using var _ = host;
        var list = (UIList)view.GetChild("list")!;
        var clicked = new List<int>();
        list.OnClickItem.Add(item => clicked.Add(list.ChildIndexToItemIndex(item)));
        Tap(host, Centre(list.GetChildAt(2)));
        // Scrolling moves the next row up under the finger. Centre is taken after the scroll, so
        // the hit test must count the scroll too, or it would report the wrong row.
        list.ScrollY = 60;
        Tap(host, Centre(list.GetChildAt(3)));
        Assert.Equal([2, 3], clicked);
    }

    [Fact]
    public void DraggingAList_ScrollsIt_AndClicksNothing()
    {
        var (host, view) = HostWithView();
        using var _ = host;
        var list = (UIList)view.GetChild("list")!;
        var clicks = 0;
        // Clicks are counted on the list and on the row's own button, because a drag has to cancel
        // both.
        list.OnClickItem.Add(_ => clicks++);
        ((UIButton)((UIComponent)list.GetChildAt(1)).GetChild("bg")!).OnClick.Add(_ => clicks++);
        // Taken once before any scrolling, so the later drags start from the same screen point
        // whichever row is there by then.
        var start = Centre(list.GetChildAt(1));
        Tap(host, start, start - new Vector2(0, 20), start - new Vector2(0, 60));
        Assert.Equal(0, clicks);
        // The full 60 from the press counts, including the first 20, so nothing is lost while the
        // drag is being recognised.
        Assert.Equal(60, list.ScrollY, 3);
        // Scrolling stops at the content's end.
        for (var i = 0; i < 3; i++) Tap(host, start, start - new Vector2(0, 150));
        Assert.Equal(list.ContentHeight - list.Height, list.ScrollY, 3);
    }

    [Fact]
    public void TouchArea_ReportsBeginMoveAndEnd_InRootSpace_EvenWhenTheTouchLeavesIt()
    {
        var (host, view) = HostWithView();
        using var _ = host;
        var stick = (UITouchArea)view.GetChild("stick")!;
        var events = new List<string>();
        stick.OnTouchBegin.Add(p => events.Add($"begin {p.X},{p.Y}"));
        stick.OnTouchMove.Add(p => events.Add($"move {p.X},{p.Y}"));
        stick.OnTouchEnd.Add(p => events.Add($"end {p.X},{p.Y}"));
        Pointer(host, new Vector2(450, 750), true);
        Pointer(host, new Vector2(450, 750), true); // stationary: no move
        Pointer(host, new Vector2(470, 760), true);
        // This point is outside the 720-wide view. The area keeps the touch that began on it, so
        // it still reports the move and the end.
        Pointer(host, new Vector2(900, 100), true);
        Pointer(host, new Vector2(900, 100), false);
        Assert.Equal(["begin 450,750", "move 470,760", "move 900,100", "end 900,100"], events);
        Assert.False(stick.IsTouching);
    }

    [Fact]
    public void ArrowKeys_DriveTheTouchAreaAsAVirtualStick()
    {
        var (host, view) = HostWithView();
        using var _ = host;
        var stick = (UITouchArea)view.GetChild("stick")!;
        var events = new List<string>();
        stick.OnTouchBegin.Add(p => events.Add($"begin {p.X},{p.Y}"));
        stick.OnTouchMove.Add(p => events.Add($"move {p.X},{p.Y}"));
        stick.OnTouchEnd.Add(p => events.Add($"end {p.X},{p.Y}"));
        var input = host.World.Input;
        // A key press acts as a touch that begins at the area's centre (500, 800) and moves 50
        // towards the key, both within one frame.
        input.SetKey(KeyCode.RightArrow, true);
        host.RunFrame();
        input.SetKey(KeyCode.W, true);
        host.RunFrame();
        // The keys have not changed, so this frame must add no further move.
        host.RunFrame();
        input.SetKey(KeyCode.RightArrow, false);
        input.SetKey(KeyCode.W, false);
        host.RunFrame();
        // Two keys together keep the reach at 50 by splitting it over both axes: 50 / √2 ≈ 35.36,
        // which puts the stick near (535.36, 764.64). The end event reports that last position,
        // not the centre.
        var d = 50 / MathF.Sqrt(2);
        Assert.Equal(["begin 500,800", "move 550,800", $"move {500 + d},{800 - d}", $"end {500 + d},{800 - d}"], events);
    }

    [Fact]
    public void TouchTarget_NamesTheHolderOfA3DView_AndNothingOffTheUI()
    {
        var (host, view) = HostWithView();
        using var _ = host;
        Tap(host, Centre(view.GetChild("model")!));
        // The target stays readable after the release, until a later touch replaces or clears it.
        Assert.Equal(UILoader3D.HolderName, UIRoot.inst.TouchTargetNodeName);
        Tap(host, Centre(view.GetChild("ok")!));
        Assert.Equal("ok", UIRoot.inst.TouchTargetNodeName);
        Tap(host, new Vector2(1000, 500)); // right of the 720-wide view: nothing there
        Assert.Null(UIRoot.inst.TouchTarget);
    }

    [Fact]
    public void WithMultiTouchOff_ASecondFingerIsIgnored()
    {
        var (host, view) = HostWithView();
        using var _ = host;
        UIRoot.inst.MultiTouchEnabled = false;
        var ok = (UIButton)view.GetChild("ok")!;
        var clicks = 0;
        ok.OnClick.Add(_ => clicks++);
        var stick = (UITouchArea)view.GetChild("stick")!;
        Pointer(host, new Vector2(450, 750), true);
        // AddTouch takes raw screen coordinates with y up, so the root-space y is flipped here.
        var okScreen = new Vector2(Centre(ok).X, 720 - Centre(ok).Y);
        // The second finger begins and ends on the button while the first holds the stick. With
        // multi-touch on this could count as a click.
        host.World.Input.AddTouch(new Touch(3, okScreen, Vector2.Zero, TouchPhase.Began));
        Pointer(host, new Vector2(450, 750), true);
        host.World.Input.AddTouch(new Touch(3, okScreen, Vector2.Zero, TouchPhase.Ended));
        Pointer(host, new Vector2(450, 750), false);
        Assert.Equal(0, clicks);
        Assert.False(stick.IsTouching);
    }

    [Fact]
    public void DelayedCall_RunsOnceAfterItsTime()
    {
        using var host = Hosting.GameHost.CreateHeadless();
        var calls = 0;
        UIRoot.inst.Timers.CallLater(0.1f, () => calls++);
        // 0.1 s is six frames of 1/60 s. Checking after five and after seven avoids depending on
        // how the sixth rounds.
        host.RunFrames(5);
        Assert.Equal(0, calls);
        host.RunFrames(2);
        Assert.Equal(1, calls);
        host.RunFrames(20);
        Assert.Equal(1, calls);
        Assert.Equal(0, UIRoot.inst.Timers.Count);
    }

    [Fact]
    public void UIStep_AllocatesNothing_WhileATouchDragsAListAndTheStickIsHeld()
    {
        var (host, view) = HostWithView();
        using var _ = host;
        // The UI step is called directly, so allocations made elsewhere in a frame stay out of the
        // count.
        var ui = UISystem.Of(host.World);
        var input = host.World.Input;
        var list = view.GetChild("list")!;
        var at = Centre(list);
        input.SetKey(KeyCode.Mouse0, true);
        input.SetKey(KeyCode.LeftArrow, true);
        void Step(int i)
        {
            // The pointer moves one pixel per step and jumps back after 40, so the list keeps
            // scrolling instead of resting at an end.
            input.SetPointer(new Vector2(at.X, 720 - at.Y - (i % 40)));
            ui.Update();
        }
        // Warm-up: JIT work, the begin events and the first growth of buffers happen here, before
        // the measurement. Fifty steps also cover one jump back of the pointer.
        for (var i = 0; i < 50; i++) Step(i);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 200; i++) Step(i);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
