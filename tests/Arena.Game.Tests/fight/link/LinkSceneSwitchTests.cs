/*
 * Calls the fight manager's scene switches from a script on a camera rig and reads the resulting
 * nodes and camera stack directly.
 */
using Arena.Engine;
using Arena.Engine.Rendering;
using Arena.Game.Tests.presentation.camera;

namespace Arena.Game.Tests.fight.link;

/// <summary>The small scene switches around a link run: the link gold and the UI camera over the main camera.</summary>
public sealed class LinkSceneSwitchTests
{
    [Fact]
    public void SetLianjieGold_SwitchesTheFirstGoldLink_AndWarnsWithoutOne()
    {
        using var rig = new CameraRig();
        var course = new Node("Course");
        // The gold link sits two levels below the node passed in, so a search of direct children
        // would miss it.
        var gold = new Node(new Node(course, "Deck"), "GoldLink");
        // It starts inactive so that the first call has a visible effect.
        gold.SetActive(false);
        var bare = new Node("Bare");
        rig.Run("fm = APP.FightManager; function gold(node, on) fm:SetLianjieGold(node, on) end");

        rig.Call("gold", course, true);
        Assert.True(gold.ActiveSelf);
        rig.Call("gold", course, false);
        Assert.False(gold.ActiveSelf);
        // A node without a gold link leads to a log line; the call does not fail the script.
        rig.Call("gold", bare, true);
        Assert.True(rig.Test.Logged("SetLianjieGold(Bare,True) Exception found"));
    }

    [Fact]
    public void ShowFGUICamera_StacksTheStageCameraOnceAsAnOverlay()
    {
        using var rig = new CameraRig();
        var stage = new Node(new Node("GameLoader"), "Stage Camera").AddComponent<Camera>();
        // The second ShowFGUICamera call must not add the stage camera again, and the stack must
        // still hold that one entry after Closeup.
        rig.Run("""
            fm = APP.FightManager
            fm:ShowFGUICamera()
            fm:ShowFGUICamera()
            fm:Closeup(1, 0.1, 0.5, 0.2, 1, 0.5)
            """);
        Assert.Equal(CameraRenderType.Overlay, stage.RenderType);
        Assert.Equal([stage], rig.Camera.Stack);
    }
}
