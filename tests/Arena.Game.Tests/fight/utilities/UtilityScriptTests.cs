/*
 * Drives the fight manager's utilities for nodes, colliders, animation, movement and engine
 * settings from Lua and checks the outcome in C#. Scripts leave results in Lua globals, which Eval
 * reads back as text, with a missing value as "nil"; failures are looked up in the log. RunFrames
 * moves time on at 60 frames per second, which the frame counts below rely on. These tests load no
 * arena, so there is no camera controller.
 */
using System.Numerics;
using Arena.Engine;
using Arena.Engine.Animation;
using Arena.Engine.Physics;

namespace Arena.Game.Tests.fight.utilities;

/// <summary>The fight manager's node utilities, driven by small scripts.</summary>
public sealed class UtilityScriptTests : IDisposable
{
    private readonly FightWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void CreateGameObject_PlacesTheTemplate_OrAnswersNoneWithTheErrorText()
    {
        // The results are assigned without "local", which makes them globals that Eval can still
        // read after the chunk has ended.
        _w.RunScript("""
            local fm = APP.FightManager
            made = fm:CreateGameObject("ragdoll_dummy/dummy", 1, 2, 3, 0, 90, 0)
            missing = fm:CreateGameObject("ragdoll_dummy/nothing", 0, 0, 0, 0, 0, 0)
            scene = fm:CreateSceneGameObject("map/level1/nothing", 0, 0, 0, 0, 0, 0)
            """);

        Assert.Equal("nil", _w.Eval("missing"));
        Assert.Equal("nil", _w.Eval("scene"));
        // A missing template gives the script nil and a log line instead of a script error; both
        // create functions log under the same prefix.
        Assert.True(_w.Test.Logged("CreateGameObject.Initialize: game_model:ragdoll_dummy/nothing 为空"));
        Assert.True(_w.Test.Logged("CreateGameObject.Initialize: game_model:map/level1/nothing 为空"));
        var made = _w.World.FindNode("dummy(Clone)")!;
        Assert.Equal(new Vector3(1, 2, 3), made.Position);
        Assert.Equal(90f, made.EulerAngles.Y, 3);
        Assert.True(_w.Holds("ragdoll_dummy.ab") > 0);
    }

    [Fact]
    public void NodeUtilities_PlaceScaleParentAndDestroy()
    {
        // The holder stands away from the origin so that local and world positions differ.
        var holder = new Node("Holder") { Position = new Vector3(5, 0, 0) };
        // The order matters: the unknown parent is only logged, Holder then becomes the parent,
        // and the local position set after that replaces the earlier (1, 1, 1).
        _w.RunScript("""
            local fm = APP.FightManager
            node = fm:CreateGameObject("ragdoll_dummy/dummy", 0, 0, 0, 0, 0, 0)
            fm:SetGameObjectPosition(node, 1, 1, 1)
            fm:SetParent("Nowhere", node)
            fm:SetParent("Holder", node)
            fm:SetGameObjectLocalPosition(node, 0, 0, 2)
            fm:SetGameObjectRotation(node, 0, 30, 0)
            fm:SetObjectScale(node, 3)
            fm:SetGameObjectScale(node, 2, 0.5)
            hips = fm:GetCollectNode(node, "Hips")
            asset = fm:GetCollectNode(node, "Ragdoll")
            unknown = fm:GetCollectNode(node, "Tail")
            fm:DestoryGameObject(node, 1)
            """);
        // Finding the node by this path shows that it was parented. It is fetched now because the
        // script has already scheduled its destruction.
        var node = _w.World.FindNode("Holder/dummy(Clone)")!;

        Assert.True(_w.Test.Logged("FightManager.SetParent: no node named 'Nowhere'"));
        // Holder's (5, 0, 0) plus the local (0, 0, 2).
        Assert.Equal(new Vector3(5, 0, 2), node.Position);
        Assert.Equal(30f, node.LocalEulerAngles.Y, 3);
        Assert.Equal("Hips", _w.Eval("hips.name"));
        Assert.Equal("nil", _w.Eval("asset"));
        Assert.Equal("nil", _w.Eval("unknown"));
        // The scaling to 2 has 0.5 seconds, or 30 frames, and the destruction waits 1 second, or
        // 60. Frame 45 lies between them, and the 30 frames that follow reach 75, past the
        // destruction.
        _w.RunFrames(45);
        Assert.Equal(new Vector3(2), node.LocalScale);
        Assert.True(node.IsAlive);
        _w.RunFrames(30);
        Assert.False(node.IsAlive);
    }

    /// <summary>
    /// The kind is matched by exact case, so "boxcollider" gives zero, and so does "SphereCollider"
    /// although the crate has one.
    /// </summary>
    [Theory]
    [InlineData("BoxCollider", "2 3 4")]
    [InlineData("SphereCollider", "0 0 0")]
    [InlineData("boxcollider", "0 0 0")]
    [InlineData("", "0 0 0")]
    public void GetComponentSize_AnswersTheBoxSize_OnlyForBoxCollider(string getType, string expected)
    {
        var crate = new Node("Crate");
        crate.AddComponent<BoxCollider>().Size = new Vector3(2, 3, 4);
        crate.AddComponent<SphereCollider>();
        _w.RunScript("function size(node, kind) local s = APP.FightManager:GetComponentSize(node, kind) return s.x .. ' ' .. s.y .. ' ' .. s.z end");
        _w.Do($"crate = Node.FindGlobal('Crate') result = size(crate, '{getType}')");

        Assert.Equal(expected, _w.Eval("result").Replace(".0", "", StringComparison.Ordinal));
    }

    [Fact]
    public void PlayAnimation_PlaysTheStateFromItsStart_AtThePercentSpeed()
    {
        new Node("Plain");
        _w.RunScript("""
            local fm = APP.FightManager
            node = fm:CreateGameObject("ragdoll_dummy/dummy", 0, 0, 0, 0, 0, 0)
            plain = Node.FindGlobal("Plain")
            """);
        // Half a second moves the clip away from its start; without that, the restart checked
        // below could not be told from a clip that had just begun.
        _w.RunFrames(30);
        var animator = _w.World.FindNode("dummy(Clone)")!.GetComponent<Animator>()!;
        Assert.True(animator.GetCurrentStateInfo().NormalizedTime > 0.1f);

        // The speed is a percentage, so 150 becomes 1.5. The node without an animator and the nil
        // node must pass without a script error.
        _w.Do("APP.FightManager:PlayAnimation(node, 'Idle', 150) APP.FightManager:PlayAnimation(plain, 'Idle', 50) APP.FightManager:PlayAnimation(nil, 'Idle', 50)");

        Assert.Equal(1.5f, animator.Speed);
        _w.RunFrames(1);
        Assert.True(animator.GetCurrentStateInfo().IsName("Idle"));
        // One frame at this speed covers 1.5 / 60 / 1.6, about 0.016 of the clip.
        Assert.True(animator.GetCurrentStateInfo().NormalizedTime < 0.05f, "restarted from its start");
        _w.RunFrames(32);
        // 33 frames of the 1.6 s clip at 1.5 times its speed: about half of it.
        Assert.InRange(animator.GetCurrentStateInfo().NormalizedTime, 0.43f, 0.57f);
        Assert.Empty(_w.Errors);
    }

    [Fact]
    public void DoRotate_TurnsBeyond360_AndCallsBackWhenDone()
    {
        var spinner = new Node("Spinner");
        // The two callbacks add different amounts, so the total tells which of them ran: 1 for the
        // real node, 100 for nil.
        _w.RunScript("""
            done = 0
            local n = Node.FindGlobal("Spinner")
            APP.FightManager:DoRotate(n, 0, 720, 0, 1.2, 1, 1, function() done = done + 1 end)
            APP.FightManager:DoRotate(nil, 0, 720, 0, 1.2, 1, 1, function() done = done + 100 end)
            """);

        // The turn of 1.2 seconds takes 72 frames: this looks at frame 15, and the 65 frames after
        // it reach 80, past the end.
        _w.RunFrames(15);
        var quarter = MathF.Abs(Quaternion.Dot(spinner.LocalRotation, Quaternion.Identity));
        _w.RunFrames(65);

        // A short-way turn to 720 would not move at all; a quarter into the full turn the node faces sideways.
        Assert.True(quarter < 0.9f, "the node should be turning, dot " + quarter);
        // Exactly 1 means that the callback ran once and that the call on nil did not call back.
        Assert.Equal("1", _w.Eval("done"));
        // Two full turns end where they began. The absolute value is needed because a quaternion
        // and its negative stand for the same rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(spinner.LocalRotation, Quaternion.Identity)) > 0.999f);
    }

    [Fact]
    public void GameObjcetMove_StandsTheNodeOnItsNose_AndStepsTowardTheTarget()
    {
        var arrow = new Node("Arrow");
        // One frame must pass first so that DeltaTime holds a frame's length when the script makes
        // its move.
        _w.RunFrames(1);
        _w.RunScript("APP.FightManager:GameObjcetMove(Node.FindGlobal('Arrow'), 0, 0, 10, 6)");

        Assert.Equal(90f, arrow.EulerAngles.X, 2);
        Assert.Equal(0f, arrow.Position.Y, 3);
        // One call makes one step of speed times frame time, here 6 / 60 = 0.1 along Z, and does
        // not travel the whole way to 10.
        Assert.Equal(6f * _w.World.Time.DeltaTime, arrow.Position.Z, 3);
    }

    [Fact]
    public void EngineSettings_LayersAndQuit()
    {
        _w.RunScript("""
            local fm = APP.FightManager
            fm:IgnoreLayerCollision("Default", "Water", true)
            fm:IgnoreLayerCollision("Default", "NoSuchLayer", true)
            camera = fm:GetMainCamera()
            root = fm:GetMainCameraRoot()
            ctrl = fm:GetCameraCtrl()
            fm:PlayBackgroundMusic("bgm", true)
            fm:ExitApplication()
            """);

        var physics = _w.World.GetOrAddSystem<PhysicsWorld>();
        Assert.True(physics.GetIgnoreLayerCollision(Layers.NameToLayer("Default"), Layers.NameToLayer("Water")));
        Assert.True(_w.Test.Logged("FightManager.IgnoreLayerCollision: unknown layer 'NoSuchLayer'"));
        // With no arena loaded the camera getters answer nil rather than raise an error.
        Assert.Equal("nil", _w.Eval("camera"));
        Assert.Equal("nil", _w.Eval("root"));
        Assert.Equal("nil", _w.Eval("ctrl"));
        // Quitting is the script's last statement, so this also shows that the unknown layer and
        // the music request without a controller did not stop the script.
        Assert.True(_w.World.App.QuitRequested);
    }

    [Fact]
    public void TheOperationsThatDoNothing_AcceptAnyArguments_AndChangeNothing()
    {
        var node = new Node("Still") { Position = new Vector3(1, 2, 3) };
        // Each name is called with no argument, a node, numbers and a mix, and must return nil
        // each time; the name is the assert message, so a failure tells which operation it was.
        _w.RunScript("""
            local fm = APP.FightManager
            local n = Node.FindGlobal("Still")
            for _, name in ipairs({ "SetCameraSpeed", "SetCameraPos", "SetCameraOffset", "SetCameraEulerAngles",
                "SetCameraFollowVector", "SetCameraMemberPos", "SetCameraInitPos", "SetTarget", "CameraLockTarget",
                "SetCameraDistance", "AttackEffect", "GetFightPosition", "Print", "ExecuteLua" }) do
              assert(fm[name](fm) == nil, name)
              assert(fm[name](fm, n) == nil, name)
              assert(fm[name](fm, 1, 2, 3) == nil, name)
              assert(fm[name](fm, "text", true, n, 4) == nil, name)
            end
            fm:ExecuteLua("marker = 1")
            fm:Print("hello from print")
            """);

        // ExecuteLua must not run its text, so the global stays unset.
        Assert.Equal("nil", _w.Eval("marker"));
        Assert.False(_w.Test.Logged("hello from print"));
        Assert.Equal(new Vector3(1, 2, 3), node.Position);
        Assert.Empty(_w.Errors);
    }

    [Fact]
    public void VideoHooks_ReachThePlatformBridge_AndTheStartIsLogged()
    {
        _w.RunScript("""
            APP.FightManager:TryLoadVideo("ad-1")
            APP.FightManager:TryWatchVideo(1, 2, 3, "ad-1", "0")
            """);

        // The text says that the video starts loading.
        Assert.True(_w.Test.Logged("视频开始加载"));
    }
}
