/*
 * Drives a ragdoll from Lua in a fight world. The first chunk creates the dummy, checks the bone
 * path helpers with Lua asserts, adds a body and a collider through the exported classes, and
 * registers a ground action. It leaves its objects and small functions as Lua globals, which the
 * C# side then calls with Do and Eval between frames. The outcome is checked on the nodes and
 * through the script's own view of them.
 */
using System.Numerics;
using Arena.Engine;
using Arena.Engine.Physics;
using Arena.Game.Tests.fight;

namespace Arena.Game.Tests.presentation.ragdoll;

/// <summary>A script finds bones, launches the dummy's ragdoll and rests it through the exported classes.</summary>
public sealed class RagdollScriptTests
{
    [Fact]
    public void AScript_LaunchesAndRestsTheDummy_AndFindsItsBones()
    {
        using var w = new FightWorld();
        // The top of this box lies at y = 0, and its tag is what lets a contact count as ground.
        var ground = new Node("Ground") { Tag = "Ground", Position = new Vector3(0, -0.5f, 0) };
        ground.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 40);
        // Names used by later chunks (dummy, ragdoll, grounded, launch, rest, barShown) are
        // globals, because locals end with this chunk. GetRigidbody puts a body on the hips before
        // any launch, which the Rigidbody count further down relies on.
        w.RunScript("""
            local fm = APP.FightManager
            dummy = fm:CreateGameObject("ragdoll_dummy/dummy", 2, 0, 1, 0, 90, 0)
            assert(dummy, "no dummy")
            ragdoll = GameObjectHelper.Get(dummy, "Ragdoll")
            assert(ragdoll, "no ragdoll asset")
            local arm = ComponentRefrence.Path2Object(dummy, "Spine/ArmR")
            assert(arm and arm.name == "ArmR", "no arm")
            assert(ComponentRefrence.Object2Path(arm) == "dummy(Clone)/Hips/Spine/ArmR", ComponentRefrence.Object2Path(arm))
            assert(ComponentRefrence.FindFrist(dummy, "Head") == ComponentRefrence.FindChilder(dummy, "Hips/Spine/Head"), "head")
            assert(ComponentRefrence.Path2Object(dummy, "Hips/ArmR") == nil, "ArmR is no child of Hips")
            local ref = ComponentRefrence()
            ref.Path = "Hips"
            hipsBody = ref:GetRigidbody(dummy)
            assert(hipsBody, "no body added")
            local recorded = RigidbodyRagdoll()
            RagdollAsset.Import(recorded, hipsBody)
            assert(recorded.Path == "dummy(Clone)/Hips", recorded.Path)
            local box = BoxColliderRagdoll()
            box.Path = "Hips/Spine/Head"
            box.enabled = false
            box:Export(dummy)
            grounded = 0
            ragdoll:RegisterAction(dummy, function(ground) grounded = grounded + 1 end)
            function launch() ragdoll:Launch(dummy) end
            function rest() ragdoll:Rest(dummy) end
            function barShown() return dummy:Find("HealthBar").activeSelf end
            """);
        var dummy = w.World.FindNode("dummy(Clone)")!;
        var hips = dummy.Find("Hips")!;
        // Taken before the launch as the baseline for the fall.
        var startY = dummy.Find("Hips/Spine")!.Position.Y;

        w.Do("launch()");
        w.RunFrames(120);
        // Eval answers with text, so booleans and numbers are compared as strings.
        Assert.Equal("false", w.Eval("barShown()"));
        Assert.False(dummy.GetComponent<CharacterController>()!.Enabled);
        Assert.True(dummy.Find("Hips/Spine")!.Position.Y < startY - 0.5f, "the ragdoll should have fallen");
        // The script had already added a body to the hips; Launch has to use it and not add a
        // second.
        Assert.Single(hips.GetComponents<Rigidbody>());
        // The script exported this box with enabled = false, and launching must not switch it on.
        Assert.False(dummy.Find("Hips/Spine/Head")!.GetComponent<BoxCollider>()!.Enabled);
        // RegisterAction was given only the dummy, yet the hips and the spine both carry a relay
        // with an action. The check fails if either the relay or its action is missing.
        Assert.NotNull(hips.GetComponent<TriggerEvent>()?.onEnterAction);
        Assert.NotNull(dummy.Find("Hips/Spine")!.GetComponent<TriggerEvent>()?.onEnterAction);
        ((ITriggerListener)hips.GetComponent<TriggerEvent>()!).OnTriggerEnter(ground.GetComponent<BoxCollider>()!);
        // The contact runs the Lua function once, taking grounded from 0 to 1, and also rests the
        // ragdoll, so the bar shows again.
        Assert.Equal("1", w.Eval("grounded"));
        Assert.Equal("true", w.Eval("barShown()"));
        // The contact has already rested the dummy. Without a new launch the checks after rest()
        // would pass even if rest() did nothing.
        w.Do("launch()");

        w.Do("rest()");
        Assert.Equal("true", w.Eval("barShown()"));
        Assert.True(dummy.GetComponent<Arena.Engine.Animation.Animator>()!.Enabled);
        Assert.True(dummy.GetComponent<CharacterController>()!.Enabled);
        Assert.Empty(w.Errors);
    }
}
