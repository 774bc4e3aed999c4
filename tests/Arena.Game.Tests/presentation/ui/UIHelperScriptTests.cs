/*
 * Calls the UI manager's helpers, mostly from Lua, and checks their effect on nodes, armatures,
 * the screenshot step and touch input. Each test builds just the view, package or camera it needs
 * in a fresh fight world, runs a chunk, and looks at the world and the log. Several calls take
 * effect over frames, so the frame counts between steps are part of what is checked.
 */
using System.Numerics;
using Arena.Engine;
using Arena.Engine.UI;
using Arena.Engine.UI.Armature;
using Arena.Game.Tests.fight;
using Arena.Game.Tests.presentation.hall;

namespace Arena.Game.Tests.presentation.ui;

public sealed class UIHelperScriptTests : IDisposable
{
    /// <summary>
    /// The loader's url names the armature in the same package, so showing the layout also creates
    /// the cat. The tail is the second bone, index 1, and turns from 0 to 90 degrees in one second,
    /// so its angle is 90 times the progress.
    /// </summary>
    private const string PetPackage = """
        { "name": "pet", "components": { "pet": { "width": 1280, "height": 720, "children": [
            { "type": "loader3d", "name": "view", "x": 100, "y": 100, "width": 200, "height": 200, "url": "ui://pet/cat" } ] } },
          "armatures": { "cat": {
            "bones": [ { "name": "root" }, { "name": "tail", "parent": "root", "x": 10 } ],
            "attachments": [ { "bone": "tail", "shape": "rect", "width": 4, "height": 20 } ],
            "animations": { "wag": { "duration": 1, "tracks": [ { "bone": "tail", "property": "rotation", "keys": [[0, 0], [1, 90]] } ] } } } } }
        """;

    private readonly FightWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void AModel_IsPlacedUnderTheHolderOfItsKey_AndRemovedWithItsBundleHold_TheHolderStaying()
    {
        var view = new Node("ui_view");
        var holder = new Node(view, "model_root");
        // A child the manager did not place, to show how far the removal reaches.
        var other = new Node(holder, "decoration");
        // The holder is found through this key. The node has the same name, but a view without the
        // entry gets a warning and no model.
        view.AddComponent<ReferenceCollector>().Add("model_root", holder);
        // The bundle may already be held, so the test compares with this count instead of with
        // fixed numbers.
        var before = _w.Holds("obstacle.ab");
        _w.RunScript("""
            function place(view)
              UIManager.GetInstance():CreateModelToUIObject(view, "obstacle/crate", "model_root", 2.5)
            end
            function remove(view) UIManager.GetInstance():RemoveModelFromUIObject(view, "model_root") end
            """);
        _w.Call("place", view);

        // Matched by prefix, since an instance's name can carry a suffix. Single also fails if two
        // models were placed.
        var model = holder.Children.Single(c => c.Name.StartsWith("crate", StringComparison.Ordinal));
        // The call's last argument becomes the model's local x.
        Assert.Equal(new Vector3(2.5f, 0, 0), model.LocalPosition);
        Assert.Equal(Quaternion.Identity, model.LocalRotation);
        Assert.Equal(before + 1, _w.Holds("obstacle.ab"));

        _w.Call("remove", view);
        // A frame is run before the checks, so that a removal which completes at the end of a
        // frame is over.
        _w.RunFrames(1);
        Assert.False(model.IsAlive);
        // Removal empties the holder, including children that were there before the model, so
        // nothing lasting should be kept under it.
        Assert.False(other.IsAlive);
        Assert.True(holder.IsAlive);
        Assert.Equal(before, _w.Holds("obstacle.ab"));
        Assert.Empty(_w.Errors);
    }

    [Fact]
    public void AMissingModelOrHolder_IsLogged_AndNothingIsPlaced()
    {
        var view = new Node("ui_view");
        // The collector is left empty, so the key leads to no holder.
        view.AddComponent<ReferenceCollector>();
        _w.RunScript("""
            function place(view)
              local ui = UIManager.GetInstance()
              ui:CreateModelToUIObject(view, "obstacle/no_such_model", "model_root", 0)
              ui:CreateModelToUIObject(view, "obstacle/crate", "model_root", 0)
              ui:RemoveModelFromUIObject(view, "model_root")
            end
            """);
        _w.Call("place", view);
        Assert.Contains("FightMember.CreateModel: game_model:obstacle/no_such_model 为空", _w.Errors);
        // Two warnings from three calls: the first stops at the missing model and never looks for
        // the holder, while the crate and the removal each report it.
        Assert.Equal(2, _w.Test.Lines.Count(l => l.Type == Arena.Engine.Logging.LogType.Warning && l.Message == "FightMember.GetMemberChild model_root 为空"));
        Assert.Equal(0, view.ChildCount);
    }

    [Fact]
    public void DragonCalls_PlayAndStopTheArmatureShownByALayoutsView()
    {
        UIPackage.AddPackage(PetPackage);
        _w.RunScript("""
            ui = UIManager.GetInstance()
            ui:CreateUIToPanel("pet")
            ui:DragonPlay("pet", "wag", 0.5, 0)
            """);
        _w.RunFrames(1);
        var cat = _w.World.FindNode("Stage/GRoot/pet/GLoader3D/GoWrapper")!.GetChild(0).GetComponent<ArmatureDisplay>()!;
        // Speed and play count arrive as passed, and the armature is playing after a single frame.
        Assert.Equal(("wag", true, 0.5f, 0), (cat.AnimationName, cat.IsPlaying, cat.TimeScale, cat.PlayTimes));
        _w.RunFrames(59);
        // 1 + 59 frames make one second, and at speed 0.5 the animation has advanced 0.5. The 2 is
        // the number of decimals compared.
        Assert.Equal(0.5f, cat.AnimationTime, 2); // a second at half speed

        _w.Do("ui:DragonPlayToProgress('pet', 'wag', 1, 2, 0.25)");
        // Read before another frame runs: the pose is set at once, at 0.25 * 90 = 22.5 degrees.
        Assert.Equal(22.5f, cat.GetBoneLocal(1).Rotation, 3);
        _w.RunFrames(120);
        Assert.False(cat.IsPlaying);
        // It plays on to the last key, stops there and holds the pose.
        Assert.Equal(90f, cat.GetBoneLocal(1).Rotation, 3);

        // Stopping an animation that is not the current one leaves the current one running.
        _w.Do("ui:DragonPlay('pet', 'wag', 1, 0); ui:DragonStop('pet', 'other')");
        Assert.True(cat.IsPlaying);
        // The matching name does stop it. The call for a layout that was never created must do
        // nothing and log no error.
        _w.Do("ui:DragonStop('pet', 'wag'); ui:DragonPlay('no_layout', 'wag', 1, 0)");
        Assert.False(cat.IsPlaying);
        Assert.Empty(_w.Errors);
    }

    [Fact]
    public void CameraScreenShot_RunsTheStepForOneFrame_OverAtLeastOnePixel()
    {
        // Built by hand so that the camera can be found by its fixed path from the root of the
        // persistent scene.
        var stage = new Node(_w.World.Scenes.PersistentScene, "GameLoader");
        new Node(stage, "Stage Camera");
        _w.RunScript("UIManager.GetInstance():CameraScreenShot(5, 6, 0, -3)");
        var shot = _w.World.FindNode(UIManager.StageCameraPath)!.GetComponent<UIScreenShot>()!;
        Assert.True(shot.Enabled);
        // The position is kept, while a width of 0 and a height of -3 are both raised to 1.
        Assert.Equal((5, 6, 1, 1), (shot.X, shot.Y, shot.Width, shot.Height));
        _w.RunFrames(1);
        // The step switches itself off after its frame, so each screenshot needs a new call.
        Assert.False(shot.Enabled);
    }

    [Fact]
    public void SetMultiTouch_SwitchesTheInputAndTheRootView()
    {
        _w.RunScript("UIManager.GetInstance():SetMultiTouch(false)");
        Assert.False(_w.World.Input.MultiTouchEnabled);
        // One call changes two separate switches, the world's input and the UI root, and they have
        // to agree.
        Assert.False(UIRoot.inst.MultiTouchEnabled);
        _w.Do("UIManager.GetInstance():SetMultiTouch(true)");
        Assert.True(_w.World.Input.MultiTouchEnabled);
    }

    [Fact]
    public void GetFirstChildInGList_WithAPitchOfZero_AnswersZero()
    {
        // Items 0 wide with a gap of 0 give a pitch of 0. Dividing the scroll offset of 40 by that
        // has no usable result, so the method must answer 0.
        var list = new UIList { Layout = UIListLayout.SingleRow, ColumnGap = 0, Width = 100, Height = 50 };
        list.AddChild(new UIComponent { Width = 0, Height = 50 });
        list.ScrollX = 40;
        Assert.Equal(0, UIManager.GetInstance().GetFirstChildInGList(UIObject.Wrap(list)!));
    }
}
