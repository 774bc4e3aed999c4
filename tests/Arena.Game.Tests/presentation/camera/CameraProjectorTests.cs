/*
 * Checks the parts of the camera controller that deal with shadow projectors, the camera's shadow
 * rendering, and the camera, audio source and scene nodes it looks up. The projector tests hand
 * nodes to the controller, then watch them being attached to the rig root, brought to a rest pose,
 * released or switched off. The last test also builds a second rig by hand, to control what exists
 * before its controller becomes active.
 */
using System.Numerics;
using Arena.Engine;
using Arena.Engine.Audio;

namespace Arena.Game.Tests.presentation.camera;

/// <summary>The shadow projectors the rig carries, its camera's shadow switch and the objects it finds on creation.</summary>
public class CameraProjectorTests
{
    [Fact]
    public void TheProjectorPull_BringsTheProjectorToItsRestPose_AndStopAnswersTrueUntilItArrives()
    {
        using var rig = new CameraRig();
        var projector = rig.Place(CameraCtrl.SceneShadowProjectorName, new Vector3(30, 10, 0));
        rig.Ctrl.sceneShadowProjector = projector;
        rig.Ctrl.memberStartMoveProjectorPos = new Vector3(0, 20, 0);
        rig.Run("""
            function follow(ctrl, _) return ctrl:SceneShadowProjectorFollow() end
            function stop(ctrl, _) stopped = ctrl:StopSceneShadowProjectorFollow() end
            """);
        // Attaching the projector to the rig keeps its world position, so it does not jump; the
        // pull then moves it over the following frames.
        rig.Call("follow", rig.Ctrl, 0);
        Assert.True(rig.Ctrl.isProjectorFollow);
        Assert.Same(rig.Root, projector.Parent);
        CameraAssert.Near(new Vector3(30, 10, 0), projector.Position);

        rig.RunFrames(1);
        // Stopping in mid-pull is refused: the call answers true and the projector stays attached
        // and keeps moving.
        rig.Call("stop", rig.Ctrl, 0);
        Assert.True(rig.Ctrl.isProjectorFollow);
        Assert.Same(rig.Root, projector.Parent);

        Assert.True(rig.Test.Host.RunUntil(() => !rig.Ctrl.isProjectorFollow, 30));
        // Exact equality holds because the pull ends by setting the rest pose, not merely by
        // coming close to it.
        Assert.Equal(new Vector3(0, 20, 0), projector.LocalPosition);
        Assert.Equal(Quaternion.Identity, projector.LocalRotation);
        // It stays on the rig and moves with it.
        rig.Ctrl.SetCameraPos(5, 0, 0);
        CameraAssert.Near(new Vector3(5, 20, 0), projector.Position);

        // Once the pull is over, the same call answers false and detaches the projector, which
        // keeps its world position of (5, 20, 0).
        Assert.False(rig.Ctrl.StopSceneShadowProjectorFollow());
        Assert.Null(projector.Parent);
        CameraAssert.Near(new Vector3(5, 20, 0), projector.Position);
    }

    [Fact]
    public void ProjectorAndShadowSwitches_ActOnWhatExists_AndIgnoreWhatIsMissing()
    {
        using var rig = new CameraRig();
        // No projector is assigned yet, so these three calls must pass without throwing.
        rig.Ctrl.OpenShadowProjector();
        rig.Ctrl.CloseShadowProjector();
        rig.Ctrl.InitSceneShadowProjector();

        var scene = rig.Place("Scene", new Vector3(1, 1, 1));
        var hard = rig.Place("Hard", Vector3.Zero);
        rig.Ctrl.sceneShadowProjector = scene;
        rig.Ctrl.hardShadowProjector = hard;
        rig.Ctrl.memberStartMoveProjectorPos = new Vector3(0, 9, 0);
        rig.Ctrl.InitSceneShadowProjector();
        Assert.Same(rig.Root, scene.Parent);
        Assert.Equal(new Vector3(0, 9, 0), scene.LocalPosition);
        // Moved off its rest pose on purpose, so that the next check proves OpenShadowProjector
        // puts it back.
        scene.LocalPosition = Vector3.Zero;
        rig.Ctrl.OpenShadowProjector();
        Assert.Equal(new Vector3(0, 9, 0), scene.LocalPosition);
        Assert.False(hard.ActiveSelf);
        rig.Ctrl.CloseShadowProjector();
        Assert.False(scene.ActiveSelf);

        rig.Ctrl.CloseShadow();
        Assert.False(rig.Camera.RenderShadows);
        rig.Ctrl.OpenShadow();
        Assert.True(rig.Camera.RenderShadows);
    }

    [Fact]
    public void OnCreation_TheRigFindsItsCameraAndGetsABackgroundSource_AndFindsSceneNodesByName()
    {
        using var rig = new CameraRig();
        Assert.Same(rig.Camera, rig.Ctrl.GetCamera());
        var source = rig.Ctrl.GetBackgroundAS();
        Assert.NotNull(source);
        Assert.Same(rig.CameraNode, source!.Node);

        // The shadow list is looked up by node name when asked for, so it is null until a node
        // with that name exists.
        Assert.Null(rig.Ctrl.GetShadowObjectList());
        var shadows = new Node(CameraCtrl.ShadowObjectsName);
        Assert.Same(shadows, rig.Ctrl.GetShadowObjectList());
        source.Destroy();
        // A destroyed source is reported as null and no new one is made in its place.
        Assert.Null(rig.Ctrl.GetBackgroundAS());

        // A rig whose camera already carries a source uses that one; projectors placed by name are found.
        var projector = new Node(CameraCtrl.SceneShadowProjectorName);
        var root = new Node("OtherRoot");
        var cameraNode = new Node(root, "Camera");
        cameraNode.AddComponent<Arena.Engine.Rendering.Camera>();
        var music = new Node(cameraNode, "Music").AddComponent<AudioSource>();
        // The root is inactive while the controller is added, so that cam is already set when the
        // controller wakes. The source sits on a child of the camera, so the search has to reach
        // below the camera's own node.
        root.SetActive(false);
        var other = root.AddComponent<CameraCtrl>();
        other.cam = cameraNode.GetComponent<Arena.Engine.Rendering.Camera>();
        root.SetActive(true);
        Assert.Same(music, other.GetBackgroundAS());
        Assert.Same(projector, other.sceneShadowProjector);
    }
}
