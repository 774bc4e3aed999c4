/*
 * Checks the hall operations that scripts call on the fight manager: laying and finding tiles,
 * switching their touch, placing the camera rig and hanging the hall under the UI's map view. Most
 * tests run the shared prelude plus a few script lines, then compare the script's variables with
 * the hall object and its nodes. InitSandbox comes first in those scripts, since the other calls
 * work on the tiles it lays.
 */
using System.Numerics;
using Arena.Engine.Physics;

namespace Arena.Game.Tests.presentation.hall;

public sealed class HallTilesTests : IDisposable
{
    private readonly HallWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void InitSandbox_LaysTilesThirteenApart_WithNoGapForAMissingTemplate_AndLogsIt()
    {
        // The middle name has no template, which tests both the log entry and the spacing of the
        // tiles after it.
        _w.Run("""
            list = fm:InitSandbox({ "hall_map/forest", "hall_map/atlantis", "hall_map/snow" })
            second = fm:GetSandbox(1)
            """);
        var hall = _w.Hall;
        Assert.Equal("UI_Object", hall.Node.Name);
        Assert.Equal("MapList", _w.Fight.Eval("list.name"));
        Assert.Equal(["forest1", "snow1"], hall.lightMapList.Select(t => t.Name));
        Assert.Equal(new Vector3(-24.73f, 7.75f, -2.05f), hall.lightMapList[0].LocalPosition);
        // Tiles step along z: -2.05 + 13 = 10.95. Had the missing tile kept its slot, this one
        // would stand at 23.95.
        Assert.Equal(new Vector3(-24.73f, 7.75f, 10.95f), hall.lightMapList[1].LocalPosition);
        Assert.Same(hall.mapList, hall.lightMapList[0].Parent);
        // Indexes start at 0 and count the tiles actually laid, so 1 is the snow tile although it
        // was third in the list.
        Assert.Equal("snow1", _w.Fight.Eval("second.name"));
        Assert.Equal(["hall_map/forest1", "hall_map/snow1"], hall.lightMapDict.Keys.Order());
        Assert.Contains("FightManager InitSandbox-light_path_list:obj hall_map/atlantis1 为空", _w.Fight.Errors);
    }

    [Theory]
    [InlineData("fm:GetSandbox(2)", "there are 2 tiles")]
    [InlineData("fm:GetSandbox(-1)", "there are 2 tiles")]
    [InlineData("fm:SetSandboxCanTouch('hall_map/atlantis', true)", "no tile 'hall_map/atlantis1'")]
    public void CallerErrors_BecomeScriptErrors_NamingTheFault(string call, string message)
    {
        // With two dollar signs only the doubled braces are filled in by C#; the single ones stay
        // part of the Lua table.
        _w.Run($$"""
            fm:InitSandbox({ "hall_map/forest", "hall_map/snow" })
            ok, err = pcall(function() return {{call}} end)
            """);
        Assert.Equal("false", _w.Fight.Eval("ok"));
        Assert.Contains(message, _w.Fight.Eval("err"));
    }

    [Fact]
    public void SetSandboxCanTouch_ByName_SwitchesTheTilesBoxCollider_AndCamPosPlacesTheRig()
    {
        _w.Run("""
            fm:InitSandbox({ "hall_map/forest", "hall_map/snow" })
            fm:SetSandboxCanTouch("hall_map/snow", false)
            fm:InitSandboxCamPos()
            """);
        var tiles = _w.Hall.lightMapList;
        Assert.True(tiles[0].GetComponent<BoxCollider>()!.Enabled);
        Assert.False(tiles[1].GetComponent<BoxCollider>()!.Enabled);
        var cam = _w.Hall.cam!;
        // The position belongs to the camera's parent, the rig, and not to the camera's own node.
        Assert.Equal(new Vector3(-13.2f, 4.76f, -11.37f), cam.Node.Parent!.LocalPosition);
        Assert.Equal(19.99f, cam.Node.Parent.LocalEulerAngles.X, 3);
        Assert.Equal((30f, 0.01f), (cam.FieldOfView, cam.NearClip));
        _w.Fight.Do("fm:SetSandboxCanTouch('hall_map/snow', true)");
        Assert.True(tiles[1].GetComponent<BoxCollider>()!.Enabled);
    }

    [Fact]
    public void SetUIObjToGRoot_HangsTheHallUnderTheMapView_ATenthOfASecondLater_Once()
    {
        _w.Run("""
            fm:InitSandbox({ "hall_map/forest" })
            fm:SetUIObjToGRoot()
            """);
        var root = _w.Hall.Node;
        var map = (Arena.Engine.UI.UILoader3D)Arena.Engine.UI.UIRoot.inst.GetChildByPath("hall.content_list.hall_map.map")!;
        // The delay of 0.1 s is 6 frames: after 3 the hall is still loose, and after 9 it must
        // hang under the map view.
        _w.Fight.RunFrames(3);
        Assert.Null(root.Parent);
        _w.Fight.RunFrames(6);
        Assert.Same(map.DisplayNode, root.Parent);
        _w.Fight.Do("fm:SetUIObjToGRoot()");
        // No timer is left waiting, so a repeated call on a hall already in place schedules
        // nothing.
        Assert.Equal(0, Arena.Engine.UI.UIRoot.inst.Timers.Count);
    }

    [Fact]
    public void WithoutAHall_TheFightManagersHallOperationsAnswerNothing()
    {
        // Goes around the prelude, so no hall UI is shown and fm has to be fetched here.
        _w.Fight.RunScript("""
            fm = APP.FightManager
            fm:SetMapMain(false)
            fm:InitSandboxCamPos()
            side = fm:GetMapDayOrNight()
            tile = fm:GetSandbox(0)
            """);
        Assert.Equal("0", _w.Fight.Eval("side"));
        Assert.Equal("nil", _w.Fight.Eval("tile"));
        Assert.Empty(_w.Fight.Errors);
    }
}
