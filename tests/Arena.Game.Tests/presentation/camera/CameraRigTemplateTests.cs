/*
 * Loads the camera rig from scene JSON and checks that the controller works both with no fields
 * given and with fields set by the content. Each test passes its own controller object to a shared
 * loader, which parses the tree, instantiates its roots and runs one frame. The returned
 * controller is then inspected or driven directly.
 */
using System.Numerics;
using Arena.Engine;
using Arena.Engine.Content;
using Arena.Engine.Rendering;
using Arena.Game.Tests.support;

namespace Arena.Game.Tests.presentation.camera;

/// <summary>The rig as scene content places it: the controller with its fields set, or with none.</summary>
public class CameraRigTemplateTests
{
    /// <summary>
    /// The %CTRL% marker is replaced by a test's controller JSON. Root order matters, since Load
    /// takes the rig by index 0 and the projector by index 1.
    /// </summary>
    private const string Rig = """
        { "roots": [
          { "name": "CameraRoot", "position": [0, 10, -10], "components": [ %CTRL% ],
            "children": [ { "name": "Camera", "tag": "MainCamera", "components": [ { "type": "Camera" } ] } ] },
          { "name": "SceneShadowProjector", "components": [ { "type": "Projector" } ] }
        ] }
        """;

    private static CameraCtrl Load(TestWorld test, string controller)
    {
        // The component types have to be registered before parsing, so that names such as
        // CameraCtrl can be resolved.
        GameContentTypes.RegisterAll();
        var templates = NodeTreeFormat.Parse(Rig.Replace("%CTRL%", controller), "rig.json");
        var projector = Node.Instantiate(templates[1]);
        var root = Node.Instantiate(templates[0]);
        // Instances are named "(Clone)"; the scene's own node carries the plain name.
        projector.Name = CameraCtrl.SceneShadowProjectorName;
        // The projector must have its plain name back before this frame, as the controller knows
        // it by that name.
        test.Host.RunFrames(1);
        return root.GetComponent<CameraCtrl>()!;
    }

    [Fact]
    public void AControllerWithNoFieldsSet_FindsItsCameraAndSourceAndFollowsWithTheDefaults()
    {
        using var test = new TestWorld();
        var ctrl = Load(test, """{ "type": "CameraCtrl" }""");

        Assert.Same(ctrl.Node.Find("Camera")!.GetComponent<Camera>(), ctrl.cam);
        Assert.NotNull(ctrl.GetBackgroundAS());
        Assert.NotNull(ctrl.sceneShadowProjector);
        Assert.Equal((0f, 13f, -15f, 40f, 4f), (ctrl.offsetX, ctrl.offsetY, ctrl.offsetZ, ctrl.rotOffsetX, ctrl.camera_speed));
        // The widest float range stands for no clamping of x.
        Assert.Equal(new Vector2(float.MinValue, float.MaxValue), ctrl.rect);

        var hero = new Node("Hero") { Position = new Vector3(3, 0, 0) };
        ctrl.SetTarget(hero);
        test.Host.RunFrames(400);
        // With the default offset of (0, 13, -15), a hero at x = 3 brings the rig to (3, 13, -15).
        CameraAssert.Near(new Vector3(3, 13, -15), ctrl.Node.Position);

        var rest = ctrl.Node.LocalPosition;
        ctrl.Shock();
        test.Host.RunFrames(3);
        Assert.NotEqual(rest, ctrl.Node.LocalPosition);
    }

    [Fact]
    public void TheControllersFieldsAndShake_ComeFromTheContent()
    {
        using var test = new TestWorld();
        // Speed and height differ from the defaults of 4 and 13, so a value that was not read from
        // the content would show.
        var ctrl = Load(test, """
            { "type": "CameraCtrl", "camera_speed": 8, "offsetY": 20, "memberStartMoveProjectorPos": [0, 4, 0],
              "cameraShock": { "Direction": [0, 0.5, 0], "Count": 3, "Frequency": 0.2 } }
            """);

        Assert.Equal(8f, ctrl.camera_speed);
        Assert.Equal(20f, ctrl.offsetY);
        Assert.Equal(new Vector3(0, 4, 0), ctrl.memberStartMoveProjectorPos);
        Assert.Equal((new Vector3(0, 0.5f, 0), 3, 0.2f), (ctrl.cameraShock.Direction, ctrl.cameraShock.Count, ctrl.cameraShock.Frequency));
    }
}
