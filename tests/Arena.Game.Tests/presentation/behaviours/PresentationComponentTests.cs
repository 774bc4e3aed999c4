/*
 * Tests the presentation components one by one: level-dependent effects, touch steering, the
 * close-up timeline's borrowing of nodes, global shader values, copying and the projector shadow.
 * Most tests build nodes in a TestWorld, set fields, run a few frames and read the result. The
 * steering tests boot the script fixture instead, because CharacterCtrl depends on the per-frame
 * loop which the boot component raises. Where a component reads its fields as it wakes, the node
 * is kept inactive until they are filled.
 */
using System.Numerics;
using Arena.Engine;
using Arena.Engine.Animation;
using Arena.Engine.Content;
using Arena.Engine.Rendering;
using Arena.Game.Tests.support;

namespace Arena.Game.Tests.presentation.behaviours;

public class PresentationComponentTests
{
    private static NodeTemplate Template(string name) => new() { Name = name };

    private static AnimationEffect Effect(Node anchor, params NodeTemplate[] templates)
    {
        // Added inactive so the templates are in place before the component wakes.
        anchor.SetActive(false);
        var e = anchor.AddComponent<AnimationEffect>();
        e.effect.AddRange(templates);
        anchor.SetActive(true);
        return e;
    }

    [Fact]
    public void AnimationEffect_ShowsTheLastTemplateForLevelsBeyondTheList_AndTheFirstAtCreation()
    {
        using var w = new TestWorld();
        var e = Effect(new Node("anchor"), Template("fx1"), Template("fx2"), Template("fx3"));
        Assert.Equal("fx1(Clone)", e.LiveEffect?.Name);
        var hash = Animator.StringToHash("Attack6_2");

        // Three templates and level 5: the level is past the end of the list, so the last one,
        // fx3, is shown, while Level still reports 5. The test sets no Signable, so "Attack6_2"
        // matches the component's default.
        e.SetLevel(hash, 5);

        Assert.Equal("fx3(Clone)", e.LiveEffect?.Name);
        Assert.Equal(5, e.Level);
        // A hash that does not match is ignored: level 2 would otherwise have switched the effect
        // to fx2.
        e.SetLevel(Animator.StringToHash("Other"), 2);
        Assert.Equal("fx3(Clone)", e.LiveEffect?.Name);
        w.Host.RunFrames(1);
        // New nodes carry the "Untagged" tag, which makes this a way to list them. One fx node
        // left means the fx1 clone was removed when fx3 replaced it.
        Assert.Single(w.World.FindNodesWithTag("Untagged"), n => n.Name.StartsWith("fx", StringComparison.Ordinal));
    }

    [Fact]
    public void AnimationEffect_TakesItsTemplatesInlineFromContent_AndCopiesShareThem()
    {
        using var w = new TestWorld();
        GameContentTypes.RegisterAll();
        // The effect list holds whole node trees written in place, which become NodeTemplate
        // entries and not live children of the blade.
        var template = NodeTreeFormat.Parse("""
            { "name": "Blade", "components": [ { "type": "AnimationEffect", "Signable": "Slash",
                "effect": [ { "name": "spark1" }, { "name": "spark2", "components": [ { "type": "ParticleSystem" } ] } ] } ] }
            """, "blade.json")[0];

        var blade = Node.Instantiate(template);
        var effect = blade.GetComponent<AnimationEffect>()!;
        Assert.Equal(["spark1", "spark2"], effect.effect.Select(t => t.Name));
        Assert.Equal("spark1(Clone)", effect.LiveEffect?.Name);
        // Levels count from 1, so level 2 picks the entry at index 1, spark2.
        effect.SetLevel(Animator.StringToHash("Slash"), 2);
        Assert.Equal("spark2(Clone)", effect.LiveEffect?.Name);

        var copy = Node.Instantiate(blade).GetComponent<AnimationEffect>()!;
        // Copying a node must not duplicate its templates: both components refer to the same
        // NodeTemplate object.
        Assert.Same(effect.effect[1], copy.effect[1]);
    }

    [Fact]
    public void AnimationEffect_WithNoTemplates_ShowsNothing_WithoutFailing()
    {
        using var w = new TestWorld();
        var e = Effect(new Node("anchor"));

        e.SetLevel(Animator.StringToHash("Attack6_2"), 2);
        w.Host.RunFrames(2);

        Assert.Null(e.LiveEffect);
        // The level is stored even though there is nothing to show for it.
        Assert.Equal(2, e.Level);
        Assert.DoesNotContain(w.Lines, l => l.Type is Arena.Engine.Logging.LogType.Error or Arena.Engine.Logging.LogType.Exception);
    }

    [Fact]
    public void AnimationEffect_FollowsTheAnchorsParent_WhenSynced_AndIsPlacedAtTheAnchorWhenEnabled()
    {
        using var w = new TestWorld();
        var model = new Node("model");
        var anchor = new Node("anchor");
        anchor.SetParent(model);
        anchor.Position = new Vector3(1, 2, 3);
        // As in Effect, the node sleeps while the fields are filled. Here isSyncPosition must also
        // be set before the first effect is created, since it decides the effect's parent.
        anchor.SetActive(false);
        var e = anchor.AddComponent<AnimationEffect>();
        e.isSyncPosition = true;
        e.effect.Add(Template("fx"));
        anchor.SetActive(true);

        // The effect hangs under the model, not under the anchor, yet starts at the anchor's world
        // position.
        Assert.Same(model, e.LiveEffect!.Parent);
        Assert.Equal(new Vector3(1, 2, 3), e.LiveEffect.Position);
    }

    private static (CharacterCtrl Ctrl, Node Character) Steering()
    {
        var player = new Node("player");
        var character = new Node("Character");
        character.SetParent(player);
        // CharacterCtrl is given only the player, so the character is registered in the player's
        // collector before the controller is built.
        player.AddComponent<ReferenceCollector>().Add("Character", character);
        return (new CharacterCtrl(player), character);
    }

    [Fact]
    public void CharacterCtrl_StartsTurningOnlyPastTheThreshold_ThenTurnsOnUntilTheTouchEnds()
    {
        using var f = BehaviourScripts.Boot(); // the boot component raises the per-frame loop
        var w = f.Test;
        var (ctrl, character) = Steering();
        ctrl.isDown = true;
        ctrl.disNormal = new Vector3(3f, 0f, 1f); // squared length 10: not yet
        w.Host.RunFrames(3);
        Assert.False(ctrl.isMove);
        Assert.Equal(Quaternion.Identity, character.Rotation);

        // The squared length is now 16, where 10 was not enough, and a single frame turns the
        // character fully toward +X.
        ctrl.disNormal = new Vector3(4f, 0f, 0f);
        w.Host.RunFrames(1);
        Assert.True(ctrl.isMove);
        Assert.Equal(1f, Vector3.Dot(character.Forward, Vector3.UnitX), 3);

        ctrl.disNormal = new Vector3(0f, 0f, -1f); // small, but steering has started
        w.Host.RunFrames(1);
        Assert.Equal(1f, Vector3.Dot(character.Forward, -Vector3.UnitZ), 3);

        // Ending the touch resets both isMove and disNormal, so the next offset has to pass the
        // threshold anew.
        ctrl.TouchEnded();
        Assert.False(ctrl.isMove);
        Assert.Equal(Vector3.Zero, ctrl.disNormal);
        // An offset of length 1 turned the character while steering was on. Now it must leave the
        // facing at -Z, and disNormal keeps the value set here.
        ctrl.disNormal = new Vector3(0f, 0f, 1f);
        w.Host.RunFrames(1);
        Assert.Equal(1f, Vector3.Dot(character.Forward, -Vector3.UnitZ), 3);
        Assert.Equal(new Vector3(0f, 0f, 1f), ctrl.disNormal);
        ctrl.Dispose();
    }

    [Fact]
    public void CharacterCtrl_Dispose_StopsTheSteeringStep()
    {
        using var f = BehaviourScripts.Boot(); // the boot component raises the per-frame loop
        var w = f.Test;
        var (ctrl, character) = Steering();
        ctrl.Dispose();
        Assert.Null(ctrl.player);

        // Squared length 25 is well above the 16 that started a turn in the test before; after
        // Dispose nothing may react to it.
        ctrl.disNormal = new Vector3(5f, 0f, 0f);
        w.Host.RunFrames(2);

        Assert.False(ctrl.isMove);
        Assert.Equal(Quaternion.Identity, character.Rotation);
    }

    [Fact]
    public void TimeLineInit_Release_PutsTheCameraRigAndTheCharacterBackUnderTheirOwnParents()
    {
        using var w = new TestWorld();
        var map = new Node("Map");
        var character = new Node("hero") { Tag = "Character" };
        character.SetParent(map);
        // A position away from the origin shows that Init moves the scene to the character, as
        // checked below.
        character.Position = new Vector3(4, 0, 2);
        var cameraHolder = new Node("CameraHolder");
        var rig = new Node("CameraRoot");
        rig.SetParent(cameraHolder);
        var eye = new Node("Main Camera") { Tag = Camera.MainCameraTag };
        eye.SetParent(rig);
        eye.AddComponent<Camera>();

        var scene = new Node("closeup");
        var timeline = scene.AddComponent<TimeLineInit>();
        // Both holders must exist before Init, which moves the tagged character under "Player" and
        // the camera rig under "Camera".
        new Node("Player").SetParent(scene);
        new Node("Camera").SetParent(scene);
        timeline.Init();

        Assert.Equal("Player", character.Parent!.Name);
        Assert.Equal("Camera", rig.Parent!.Name);
        Assert.Equal(new Vector3(4, 0, 2), scene.Position);
        // A value other than 0 makes the reset on release visible.
        w.World.GetOrAddSystem<ShaderGlobals>().SetFloat("blackalpha", 0.7f);

        FightReleaseEvents.Raise();

        Assert.Same(map, character.Parent);
        Assert.Same(cameraHolder, rig.Parent);
        Assert.Equal(0f, w.World.GetOrAddSystem<ShaderGlobals>().GetFloat("blackalpha"));
        // Released once: a second fight release finds nothing subscribed.
        rig.SetParent(null);
        FightReleaseEvents.Raise();
        Assert.Null(rig.Parent);
    }

    [Fact]
    public void FogAndBlackalpha_WriteTheirGlobalShaderValues_AndFogDrivesTheEngineFog()
    {
        using var w = new TestWorld();
        var node = new Node("fog");
        var fog = node.AddComponent<Fog>();
        fog.FogStar = 5f;
        fog.FogEnd = 50f;
        fog.FogIntensity = 0.5f;
        fog.FogColor = new Color(0.5f, 0.5f, 0.5f);
        var alpha = new Node("alpha").AddComponent<Blackalpha>();
        alpha.CharacterAlpha = 0.4f;

        // The fields were set after the components were added, so a frame has to pass before their
        // values are in the shader globals.
        w.Host.RunFrames(1);

        var globals = w.World.GetOrAddSystem<ShaderGlobals>();
        Assert.Equal(50f, globals.GetFloat("fogEnd"));
        // The colour is converted from sRGB to linear on the way: ((0.5 + 0.055) / 1.055) to the
        // power 2.4 is about 0.214.
        Assert.Equal(0.214f, globals.GetColor("fogColor").R, 3);
        Assert.Equal(0.4f, globals.GetFloat("_CharacterAlpha"));
        // The engine's fog shares its short name with the game component, hence the full name. The
        // test never adds it; it comes with the game's Fog and receives the same settings.
        var engineFog = node.GetComponent<Arena.Engine.Rendering.Fog>()!;
        Assert.Equal(5f, engineFog.StartDistance);
        Assert.Equal(0.5f, engineFog.Intensity);
    }

    [Fact]
    public void ALiveNodeWithThePresentationComponents_CanBeCopied()
    {
        using var w = new TestWorld();
        GameContentTypes.RegisterAll();
        var node = new Node("rig");
        var animator = node.AddComponent<Animator>();
        animator.Controller = BehaviourScripts.Controller([BehaviourScripts.Clip("a", 1f, true)], BehaviourScripts.State("A", "a"));
        node.AddComponent<AnimationCallBack>().Init(4, animator);
        var timeline = node.AddComponent<TimeLineInit>();
        timeline.OnFinish = _ => { };
        // This entry and the Lookat target below point back at the node being copied, so copying
        // has to cope with references to itself as well as with the OnFinish delegate.
        timeline.Parents[TimeLineInit.PlayerKey] = node;
        node.AddComponent<Lookat>().target = node;
        node.AddComponent<Fog>().FogEnd = 30f;
        node.AddComponent<Blackalpha>();
        node.AddComponent<gongjianshou_Closeup>();

        var copy = Node.Instantiate(node);

        Assert.Equal(4, copy.GetComponent<AnimationCallBack>()!.id);
        Assert.Equal(30f, copy.GetComponent<Fog>()!.FogEnd);
    }

    [Fact]
    public void ProjectorShadow_CastsWhatItsCaptureCameraDraws()
    {
        using var w = new TestWorld();
        var node = new Node("shadow");
        var projector = node.AddComponent<Projector>();
        // The size is set before ProjectorShadow is added, because the capture camera takes it
        // over during the add; no frame runs before the checks.
        projector.OrthographicSize = 3f;
        node.AddComponent<ProjectorShadow>();

        var shadow = node.GetComponent<ProjectorShadow>()!;
        Assert.Same(shadow.ShadowTexture, projector.Texture);
        Assert.Equal(1024, shadow.ShadowTexture!.Width);
        Assert.True(shadow.CaptureCamera!.Orthographic);
        Assert.Equal(3f, shadow.CaptureCamera.OrthographicSize);
        // The capture starts from white with zero alpha.
        Assert.Equal(new Color(1f, 1f, 1f, 0f), shadow.CaptureCamera.ClearColor);
    }
}
