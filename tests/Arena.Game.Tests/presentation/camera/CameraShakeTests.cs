/*
 * Checks the camera's two kinds of shake. CameraShock slides a node out along a direction and
 * back, run by the controller's timer, by the asset itself or by a script stepping its routine;
 * the fight manager's position shakes are tweens on a node. EffectShock and CameraShack are
 * components that start these shakes. The tests share one rule: however shakes overlap or are cut
 * short, the node ends where it stood before the first one.
 */
using System.Numerics;
using Arena.Engine;
using Arena.Engine.Tweening;

namespace Arena.Game.Tests.presentation.camera;

/// <summary>The shake assets' slides and the fight manager's position shakes, started from scripts.</summary>
public class CameraShakeTests
{

    /// <summary>
    /// Count is the number of out-and-back cycles and Frequency the seconds one cycle takes. Both
    /// are written to the controller's own asset, which ctrl:Shock() then plays.
    /// </summary>
    private const string ShockScript = """
        function shock(ctrl, count, frequency)
          local s = ctrl.cameraShock
          s.Direction = {x = 0, y = 1, z = 0}
          s.Count = count
          s.Frequency = frequency
          ctrl:Shock()
        end
        function frequency(ctrl) return ctrl.cameraShock.Frequency end
        """;

    /// <summary>The rig root's local position after each frame until the shake's timer is gone (at most 120 frames).</summary>
    private static List<Vector3> Track(CameraRig rig)
    {
        var track = new List<Vector3>();
        for (var i = 0; i < 120; i++)
        {
            rig.RunFrames(1);
            track.Add(rig.Root.LocalPosition);
            // An entry in either collection keeps the recording going, so a shake is not taken as
            // over while one of them still holds it.
            if (rig.Ctrl.mTimer.Timehelp.Count == 0 && rig.Ctrl.mTimer.mAddtime.Count == 0) break;
        }
        return track;
    }

    /// <summary>
    /// The rows give count, frequency, expected peaks and the frequency afterwards. Zero or
    /// negative counts never move the rig, and a frequency of 0 is raised to 0.001, so a cycle
    /// still has a length.
    /// </summary>
    [Theory]
    [InlineData(0, 0.2f, 0, 0.2f)]
    [InlineData(-3, 0.2f, 0, 0.2f)]
    [InlineData(1, 0f, 1, 0.001f)]
    [InlineData(2, 0.2f, 2, 0.2f)]
    public void AShock_RunsCountCycles_AndEndsAtItsOrigin(int count, float frequency, int peaks, float frequencyAfter)
    {
        using var rig = new CameraRig();
        rig.Root.Position = new Vector3(2, 3, 4);
        rig.Run(ShockScript);
        rig.Call("shock", rig.Ctrl, count, frequency);

        var track = Track(rig);

        var origin = new Vector3(2, 3, 4);
        var peak = origin + Vector3.UnitY;
        Assert.Equal(frequencyAfter, rig.Ctrl.cameraShock.Frequency);
        Assert.Equal(peaks, CountArrivals(track, peak));
        CameraAssert.Near(origin, track[^1]);
        Assert.Empty(rig.Ctrl.mTimer.Timehelp);
        if (count <= 0) Assert.All(track, p => Assert.Equal(origin, p));
        if (frequency == 0f)
        {
            // Each half completes within one frame: out, back, done.
            CameraAssert.Near(peak, track[0]);
            CameraAssert.Near(origin, track[1]);
        }
        if (count == 2)
        {
            // Four halves of 0.1 s at 60 frames per second: about 0.4 s, never a frame too few.
            var moving = track.FindLastIndex(p => Vector3.Distance(p, origin) > 1e-4f) + 2;
            // A half of 0.1 s takes 6 frames, so four halves need at least 24; the upper bound
            // leaves up to three frames for rounding.
            Assert.InRange(moving, 24, 27);
        }
    }

    /// <summary>
    /// Counts how often the track enters the peak, not how many frames it spends there, so a peak
    /// held for several frames counts once.
    /// </summary>
    private static int CountArrivals(List<Vector3> track, Vector3 peak)
    {
        var n = 0;
        var at = false;
        foreach (var p in track)
        {
            var now = Vector3.Distance(p, peak) < 1e-4f;
            if (now && !at) n++;
            at = now;
        }
        return n;
    }

    [Fact]
    public void ASecondShock_WhileOneRuns_EndsAtTheFirstOrigin()
    {
        using var rig = new CameraRig();
        rig.Root.Position = new Vector3(0, 0, 0);
        rig.Run(ShockScript);
        rig.Call("shock", rig.Ctrl, 2, 0.2f);
        // Four frames fall within the first outward half, which takes about six, so the second
        // shock starts while the rig is off its origin.
        rig.RunFrames(4);
        Assert.NotEqual(Vector3.Zero, rig.Root.LocalPosition);

        rig.Call("shock", rig.Ctrl, 1, 0.2f);
        var track = Track(rig);

        CameraAssert.Near(Vector3.Zero, track[^1]);
        // The second shake slides from the first origin to its full offset, not from mid-slide.
        Assert.Equal(1, CountArrivals(track, Vector3.UnitY));
    }

    [Fact]
    public void TheAssetsOwnShock_ShakesTheMainCamera_AndLetsGoOfTheRunnerWhenOverlappingShakesEnd()
    {
        // Called without a node, Shock moves the main camera's own node, not the rig root, and
        // IsSubscribed tells whether the asset is still being run.
        using var rig = new CameraRig();
        var rest = rig.CameraNode.LocalPosition;
        rig.Run("""
            function shake(shock)
              shock.Direction = {x = 1, y = 0, z = 0}
              shock.Count = 1
              shock.Frequency = 0.2
              shock:Shock()
            end
            """);
        var asset = new CameraShock();
        using (var fn = rig.Lua.GetFunction("shake")!) Assert.True(fn.Call(asset), fn.LastError);
        rig.RunFrames(3);
        Assert.NotEqual(rest, rig.CameraNode.LocalPosition);
        // Started again while the first shake runs, so that two shakes share one asset and one
        // node. The subscription must last until both have ended.
        using (var fn = rig.Lua.GetFunction("shake")!) Assert.True(fn.Call(asset), fn.LastError);
        Assert.True(asset.IsSubscribed);

        Assert.True(rig.Test.Host.RunUntil(() => !asset.IsSubscribed, 60));
        CameraAssert.Near(rest, rig.CameraNode.LocalPosition);
        // A few more frames show that no leftover step moves the camera after the asset has let
        // go.
        rig.RunFrames(5);
        CameraAssert.Near(rest, rig.CameraNode.LocalPosition);

        // The asset shakes again as new after that.
        using (var fn = rig.Lua.GetFunction("shake")!) Assert.True(fn.Call(asset), fn.LastError);
        rig.RunFrames(3);
        Assert.NotEqual(rest, rig.CameraNode.LocalPosition);
        Assert.True(rig.Test.Host.RunUntil(() => !asset.IsSubscribed, 60));
        CameraAssert.Near(rest, rig.CameraNode.LocalPosition);
    }

    [Fact]
    public void AScriptCanStepAShakeRoutine_ItEndsBackAtTheOrigin()
    {
        using var rig = new CameraRig();
        var node = rig.Place("Prop", new Vector3(1, 1, 1));
        rig.Run("""
            function start(shock, node)
              shock.Direction = {x = 0, y = 0, z = 2}
              shock.Frequency = 0.1
              routine = shock:Shock(node)
            end
            function step() return routine:MoveNext() end
            """);
        // The trailing 0 only fills the three-value overload; Lua drops arguments a function does
        // not declare.
        rig.Call("start", new CameraShock(), node, 0);
        using var step = rig.Lua.GetFunction("step")!;
        var steps = 0;
        bool running;
        do
        {
            // The frame comes first because it advances the clock that the routine reads on each
            // MoveNext.
            rig.RunFrames(1);
            Assert.True(step.Invoke(out running), step.LastError);
            steps++;
        } while (running && steps < 100);
        // A cycle of 0.1 s spans 6 frames, and up to three more steps are allowed for rounding and
        // for the final MoveNext that answers false.
        Assert.InRange(steps, 6, 9);
        CameraAssert.Near(new Vector3(1, 1, 1), node.LocalPosition);
    }

    [Fact]
    public void EffectShock_ShakesOnEnableOrOnContact_AsItsTriggerSays()
    {
        using var rig = new CameraRig();
        var rest = rig.CameraNode.LocalPosition;
        var onEnable = new Node("Blast");
        // The node is inactive while the component is added, so that its shock is set before the
        // enable that triggers it. The trigger is left at its default, which acts on enable.
        onEnable.SetActive(false);
        var blast = onEnable.AddComponent<EffectShock>();
        blast.cameraShock = new CameraShock { Direction = Vector3.UnitX, Frequency = 0.5f };
        var onCollide = new Node("Spike");
        var spike = onCollide.AddComponent<EffectShock>();
        spike.tRIGGER = TRIGGER.ONCOLLIDE;
        spike.cameraShock = new CameraShock { Direction = Vector3.UnitY, Frequency = 0.5f };

        // Toggling the node enables the spike afresh, which must not shake the camera because its
        // trigger is contact.
        onCollide.SetActive(false);
        onCollide.SetActive(true);
        rig.RunFrames(3);
        Assert.Equal(rest, rig.CameraNode.LocalPosition);
        spike.OnTriggerEnter(null!);
        rig.RunFrames(3);
        // Half a cycle of 0.5 s lasts 15 frames, so after 3 the camera is still on its way out and
        // must be above its rest height.
        Assert.True(rig.CameraNode.LocalPosition.Y > rest.Y);
        // The spike's shake has to finish first, so that the blast is judged from a camera at
        // rest.
        Assert.True(rig.Test.Host.RunUntil(() => !spike.cameraShock.IsSubscribed, 60));

        // The reverse case: contact must not start a shock whose trigger is enable.
        blast.OnTriggerEnter(null!);
        Assert.False(blast.cameraShock.IsSubscribed);
        onEnable.SetActive(true);
        rig.RunFrames(3);
        Assert.True(rig.CameraNode.LocalPosition.X > rest.X);
    }

    [Fact]
    public void TwoPositionShakesInARow_EndAtTheFirstOrigin_AndKillTheNodesOtherTweens()
    {
        using var rig = new CameraRig();
        var crate = rig.Place("Crate", new Vector3(1, 2, 3));
        Tweens.LocalMove(crate, new Vector3(50, 2, 3), 10f);
        rig.Run("""
            function shake(node, strength)
              APP.FightManager:DoShakePosition(node, strength, strength, strength, 0.5, 10, 90, true)
            end
            """);
        rig.RunFrames(1);
        // Read after the move tween has had a frame to run, so this is the place the shakes must
        // return to, not necessarily (1, 2, 3).
        var start = crate.LocalPosition;
        rig.Call("shake", crate, 1f, 0);
        rig.RunFrames(10);
        Assert.NotEqual(start, crate.LocalPosition);
        rig.Call("shake", crate, 2f, 0);
        // The first shake was killed: the node is back where it started before the second begins.
        CameraAssert.Near(start, crate.LocalPosition);

        rig.RunFrames(10);
        Assert.NotEqual(start, crate.LocalPosition);
        Assert.True(rig.Test.Host.RunUntil(() => !Tweens.IsTweening(crate), 60));
        CameraAssert.Near(start, crate.LocalPosition);
        // Another second of frames would carry the crate towards x = 50 if the move tween were
        // still alive.
        rig.RunFrames(60);
        // The move tween was killed too, not completed: the crate stays where the shakes left it.
        CameraAssert.Near(start, crate.LocalPosition);
    }

    [Fact]
    public void APositionShakeKilledMidway_PutsTheNodeBack()
    {
        using var rig = new CameraRig();
        var crate = rig.Place("Crate", new Vector3(1, 2, 3));
        rig.Run("function shake(node, _) APP.FightManager:DoShakePosition(node, 1, 1, 1, 2, 10, 90, false) end");
        rig.Call("shake", crate, 0);
        rig.RunFrames(7);
        Assert.NotEqual(new Vector3(1, 2, 3), crate.LocalPosition);
        // Killing the tween restores the position at once, with no further frame.
        Tweens.Kill(crate);
        CameraAssert.Near(new Vector3(1, 2, 3), crate.LocalPosition);
    }

    [Fact]
    public void CameraShake_ShakesTheMainCamerasNode_AndCameraShackAsksForItOncePerEnable()
    {
        using var rig = new CameraRig();
        var rest = rig.CameraNode.LocalPosition;
        rig.Run("function shake() APP.FightManager:CameraShake(0.5, 0.5, 0, 0.3, 10, 90, true) end");
        using (var fn = rig.Lua.GetFunction("shake")!) Assert.True(fn.Call(), fn.LastError);
        rig.RunFrames(5);
        Assert.NotEqual(rest, rig.CameraNode.LocalPosition);
        Assert.True(rig.Test.Host.RunUntil(() => !Tweens.IsTweening(rig.CameraNode), 60));
        CameraAssert.Near(rest, rig.CameraNode.LocalPosition);

        var shackNode = new Node("Hit");
        var shack = shackNode.AddComponent<CameraShack>();
        rig.RunFrames(1);
        // The component clears isShake when it asks for the shake, which keeps later frames from
        // asking again.
        Assert.False(shack.isShake);
        Assert.True(Tweens.IsTweening(rig.CameraNode));
        Assert.True(rig.Test.Host.RunUntil(() => !Tweens.IsTweening(rig.CameraNode), 120));
        // With the first shake over and the component still enabled, a repeated request would show
        // up as a new tween in these frames.
        rig.RunFrames(5);
        Assert.False(Tweens.IsTweening(rig.CameraNode));

        // Disabling sets isShake again, so the next enable brings exactly one new request.
        shackNode.SetActive(false);
        Assert.True(shack.isShake);
        shackNode.SetActive(true);
        rig.RunFrames(1);
        Assert.True(Tweens.IsTweening(rig.CameraNode));
    }
}
