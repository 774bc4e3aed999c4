/*
 * Taps the hall's tiles and boat through the main camera and checks which taps reach the world,
 * what moves, and which script callbacks are raised in which order. The constructor lays three
 * tiles and places the camera, then each test taps, runs frames and reads the callbacks back as
 * one comma-joined string. Two flags on the hall tell what is going on: switchSandbox is false
 * while tiles are blocked, and switchBoat is true while a trip between the day and night sides
 * runs.
 */
using Arena.Engine;
using Arena.Engine.Rendering;
using Arena.Engine.UI;

namespace Arena.Game.Tests.presentation.hall;

public sealed class HallTapTests : IDisposable
{
    /// <summary>
    /// 4.13 s is about 248 frames, so a wait of 300 leaves some 50 frames to spare before it gives
    /// up.
    /// </summary>
    private const int TripFrames = 300; // the trip takes 4.13 s at 60 frames a second

    private readonly HallWorld _w = new();

    // Tiles 1 and 2 are in the open; tile 0 lies under the side buttons, where taps belong to the UI.

    public HallTapTests() => _w.Run("""
        fm:InitSandbox({ "hall_map/forest", "hall_map/desert", "hall_map/snow" })
        fm:InitSandboxCamPos()
        """);

    public void Dispose() => _w.Dispose();

    private Node Boat => _w.Hall.boat!;

    /// <summary>
    /// Also true before any trip has begun, so tap the boat first and only then wait on this.
    /// </summary>
    private bool TripDone() => !_w.Hall.switchBoat;

    [Fact]
    public void TappingATile_RaisesOutIn_SailsTheBoatOut_AndBlocksTilesUntilTheScriptsAllowThem()
    {
        // Read before the tap, because the boat leaves this spot and the return is measured
        // against it.
        var mooring = Boat.LocalPosition.X;
        _w.Tap(_w.Hall.lightMapList[1]);
        Assert.Equal("out_in desert1", _w.Events);
        Assert.False(_w.Hall.switchSandbox);

        _w.Fight.RunFrames(70);
        Assert.Equal(-18f, Boat.LocalPosition.X, 3);
        // The boat has already arrived, yet the tile is still blocked: arrival does not lift the
        // block, only the script's call below does.
        _w.Tap(_w.Hall.lightMapList[2]);
        Assert.Equal("out_in desert1", _w.Events);

        // This call does two things: it unblocks the tiles and sends the boat back to its mooring.
        _w.Fight.Do("fm:SetSandboxCanTouch(true)");
        _w.Fight.RunFrames(70);
        Assert.Equal(mooring, Boat.LocalPosition.X, 3);
        _w.Tap(_w.Hall.lightMapList[2]);
        Assert.Equal("out_in desert1,out_in snow1", _w.Events);
    }

    [Fact]
    public void TheBoat_WalksWhileItSails_AndIdlesWhenItArrives()
    {
        // Two bare looping states with no transitions set up here, so the state found later shows
        // what the hall asked the animator to play.
        var controller = new Arena.Engine.Animation.AnimatorController { DefaultState = "Idle" };
        foreach (var name in new[] { "Idle", "Walk" })
        {
            controller.Clips.Add(new Arena.Engine.Animation.AnimationClip { Name = name, Length = 1f, Loop = true });
            controller.States.Add(new Arena.Engine.Animation.AnimatorState { Name = name, Clip = name });
        }
        var animator = Boat.AddComponent<Arena.Engine.Animation.Animator>();
        animator.Controller = controller;

        _w.Tap(_w.Hall.lightMapList[1]);
        Assert.True(animator.GetCurrentStateInfo().IsName("Walk"));
        _w.Fight.RunFrames(70);
        Assert.True(animator.GetCurrentStateInfo().IsName("Idle"));

        _w.Fight.Do("fm:SetSandboxCanTouch(true)");
        _w.Fight.RunFrames(70);
        _w.Tap(Boat);
        // 40 frames are 0.67 s, late enough for the boat to be under way and well before the trip
        // ends.
        _w.Fight.RunFrames(40); // the rig reaches the boat after 0.5 s
        Assert.True(animator.GetCurrentStateInfo().IsName("Walk"));
        Assert.True(_w.Fight.Test.Host.RunUntil(TripDone, TripFrames));
        Assert.True(animator.GetCurrentStateInfo().IsName("Idle"));
    }

    [Fact]
    public void TappingTheBoat_SailsToTheNightSide_AndBack_WithTheCallbacksAndTheSide()
    {
        // Taken once and read after each trip, so the test relies on the colour being written to
        // this same material.
        var material = Boat.GetComponent<Renderer>()!.Material;
        Assert.Equal("1", _w.Fight.Eval("fm:GetMapDayOrNight()"));
        _w.Tap(Boat);
        Assert.True(_w.Hall.switchBoat);
        Assert.False(_w.Visible("hall.bag_btn"));
        Assert.False(_w.Visible("hall.content_list.hall_map.start"));
        Assert.True(_w.Fight.Test.Host.RunUntil(TripDone, TripFrames));

        // The number is read inside the callback, so "Night 0" also proves that the side had
        // already changed from 1 to 0 when the script was called.
        Assert.Equal("switch Night 0", _w.Events);
        Assert.Equal(BoatType.Night, _w.Hall.myBoat);
        Assert.Equal(3.88f, Boat.LocalPosition.X, 3);
        Assert.Equal(180f, Boat.LocalEulerAngles.Y, 1);
        Assert.Equal(0.7f, material.GetFloat(HallUICtrl.BoatColorProperty), 3);
        Assert.Equal(new System.Numerics.Vector3(13.1f, 4.76f, -11.37f), _w.Hall.cam!.Node.Parent!.LocalPosition);
        Assert.True(_w.Visible("hall.bag_btn"));

        _w.Tap(Boat);
        Assert.True(_w.Fight.Test.Host.RunUntil(TripDone, TripFrames));
        Assert.Equal("switch Night 0,switch DayTime 1", _w.Events);
        Assert.Equal(-22.26f, Boat.LocalPosition.X, 3);
        Assert.Equal(0f, material.GetFloat(HallUICtrl.BoatColorProperty), 3);
        Assert.Empty(_w.Fight.Errors);
    }

    [Fact]
    public void DuringTheTrip_BoatTapsAreIgnored_ButTileTapsGoThrough()
    {
        _w.Tap(Boat);
        // With the 3 frames of the first tap this makes 23, so the second boat tap comes before
        // the rig reaches the boat at frame 30.
        _w.Fight.RunFrames(20);
        _w.Tap(Boat);
        _w.Tap(_w.Hall.lightMapList[2]);
        Assert.True(_w.Fight.Test.Host.RunUntil(TripDone, TripFrames));
        // One more second, so that a late effect of the ignored boat tap would show before the
        // checks.
        _w.Fight.RunFrames(60);
        Assert.Equal("out_in snow1,switch Night 0", _w.Events);
        Assert.Equal(BoatType.Night, _w.Hall.myBoat);
    }

    [Fact]
    public void ATapThatBeganOnAButton_IsLeftToTheUI_AndOneOnTheMapViewReachesTheWorld()
    {
        // The start button is moved over the boat: the tap lands on the button, not the boat.
        var start = UIRoot.inst.GetChildByPath("hall.content_list.hall_map.start")!;
        var at = _w.UIPointOf(Boat);
        // SetPosition works in the parent's coordinates, so the parent's offset in the root is
        // taken off, and half the button's size to centre it. With the boat at x 500, a width of
        // 100 and a parent at 200, x becomes 500 - 50 - 200 = 250.
        start.SetPosition(at.X - start.Width / 2 - start.Parent!.LocalToRoot(default).X, at.Y - start.Height / 2 - start.Parent.LocalToRoot(default).Y);
        _w.Tap(Boat);
        Assert.IsType<UIButton>(UIRoot.inst.TouchTarget);
        Assert.False(_w.Hall.switchBoat);

        // A hidden button takes no touches, so the same tap now lands on the map view behind it,
        // which lets it through to the boat.
        start.Visible = false;
        _w.Tap(Boat);
        Assert.IsType<UILoader3D>(UIRoot.inst.TouchTarget);
        Assert.True(_w.Hall.switchBoat);
    }

    [Fact]
    public void WithMapMainOff_TapsAreIgnoredEntirely()
    {
        _w.Fight.Do("fm:SetMapMain(false)");
        _w.Tap(_w.Hall.lightMapList[2]);
        _w.Tap(Boat);
        Assert.Equal("", _w.Events);
        Assert.False(_w.Hall.switchBoat);
        _w.Fight.Do("fm:SetMapMain(true)");
        // One event from this tap shows that the taps made while the map was off were dropped, not
        // saved up.
        _w.Tap(_w.Hall.lightMapList[2]);
        Assert.Equal("out_in snow1", _w.Events);
    }

    [Fact]
    public void ADestroyedCamera_EndsTheTrip_WithTheUIBackAndNoError()
    {
        _w.Tap(Boat);
        _w.Fight.RunFrames(30);
        // Destroys the rig above the camera, and the camera with it, in the middle of a trip. The
        // trip must then end by itself within 5 frames, without raising the switch callback.
        _w.Hall.cam!.Node.Parent!.Destroy();
        _w.Fight.RunFrames(5);
        Assert.False(_w.Hall.switchBoat);
        Assert.True(_w.Visible("hall.bag_btn"));
        Assert.Equal("", _w.Events);
        Assert.Empty(_w.Fight.Errors);
    }
}
