/*
 * Plays one small timeline on a headless host and checks what its tracks do to the scene at chosen
 * frames. Asset builds the timeline, SignalReceiver on the bound node logs the signals, and the Fx
 * node's active flag shows the activation track. Frames advance 1/60 s, so frame counts translate
 * directly into timeline positions.
 */
using Arena.Engine.Hosting;
using Arena.Engine.Timeline;

namespace Arena.Engine.Tests.Animation;

public class TimelineDirectorTests
{
    private static TimelineAsset Asset()
    {
        var signals = new TimelineTrack { Name = "events", Kind = TimelineTrackKind.Signal, Binding = "Rig" };
        signals.Signals.Add(new TimelineSignal { Time = 0f, Method = "Zero" });
        signals.Signals.Add(new TimelineSignal { Time = 0.5f, Method = "PlayeAnimator", StringParameter = "Attack" });
        // Shares 0.5 s with the signal above, so the expected log also fixes their order; the
        // integer 1 reaches the bool parameter as True.
        signals.Signals.Add(new TimelineSignal { Time = 0.5f, Method = "IgnoreGravity", IntParameter = 1 });
        signals.Signals.Add(new TimelineSignal { Time = 1f, Method = "TimeLineFinish", IntParameter = 2 });
        var activation = new TimelineTrack { Name = "fx", Kind = TimelineTrackKind.Activation, Binding = "Fx" };
        // Active from 0.25 s to 0.75 s, a window that 20 frames (about 0.33 s) fall inside.
        activation.Clips.Add(new TimelineClip { Start = 0.25f, Duration = 0.5f });
        var asset = new TimelineAsset { Name = "stunt" };
        asset.Tracks.Add(signals);
        asset.Tracks.Add(activation);
        return asset;
    }

    [Fact]
    public void Signals_ReachNamedMethodsOfTheBoundNode_InTimeOrder_ThenPlaybackStops()
    {
        using var host = GameHost.CreateHeadless();
        var root = new Node("map");
        var rig = new Node(root, "Rig");
        var fx = new Node(root, "Fx");
        var receiver = rig.AddComponent<SignalReceiver>();
        var director = root.AddComponent<TimelineDirector>();
        var stopped = 0;
        director.Stopped += _ => stopped++;

        director.Play(Asset());
        // Play applies the timeline at once: Fx, active until now, is switched off before any
        // frame runs because its clip starts later.
        Assert.False(fx.ActiveSelf);
        host.RunFrames(20);
        Assert.True(fx.ActiveSelf);
        Assert.True(director.IsPlaying);
        Assert.Equal(["zero"], receiver.Calls);

        Assert.True(host.RunUntil(() => !director.IsPlaying, 120));

        Assert.Equal(["zero", "play:Attack", "gravity:True", "finish:2"], receiver.Calls);
        Assert.Equal(1, stopped);
        Assert.True(fx.ActiveSelf); // reverted to its state before playing
    }

    [Fact]
    public void Stop_EndsEarly_WithoutFiringLaterSignals()
    {
        using var host = GameHost.CreateHeadless();
        var root = new Node("map");
        var rig = new Node(root, "Rig");
        var fx = new Node(root, "Fx");
        fx.SetActive(false);
        var receiver = rig.AddComponent<SignalReceiver>();
        var director = root.AddComponent<TimelineDirector>();
        director.Play(Asset());
        host.RunFrames(20);
        Assert.True(fx.ActiveSelf);

        director.Stop();
        // A full second more would carry a running timeline past its signals at 0.5 s and 1 s.
        host.RunFrames(60);

        Assert.Equal(["zero"], receiver.Calls);
        Assert.False(fx.ActiveSelf);
        Assert.False(director.IsPlaying);
    }

    [Fact]
    public void LoopingTimeline_FiresSignalsEachPass_AndBindingsCanBeSetAtRunTime()
    {
        using var host = GameHost.CreateHeadless();
        var root = new Node("map");
        new Node(root, "Fx");
        var elsewhere = new Node("elsewhere");
        var receiver = elsewhere.AddComponent<SignalReceiver>();
        var director = root.AddComponent<TimelineDirector>();
        director.WrapMode = TimelineWrapMode.Loop;
        // Binds by track name in place of the track's own binding; root has no Rig child here, so
        // the signals depend on this call.
        director.SetBinding("events", elsewhere);
        director.Play(Asset());

        host.RunFrames(150); // 2.5 s: three starts, two finishes

        Assert.Equal(3, receiver.Calls.Count(c => c == "zero"));
        Assert.Equal(2, receiver.Calls.Count(c => c == "finish:2"));
        Assert.True(director.IsPlaying);
    }
}
