/*
 * Plays small animation controllers on models and checks which script functions their clip events
 * reach. Unnamed events arrive as "anim" with the member id and clip name; AniCallBack1 events
 * call the function named in their string parameter. The calls are read back through Got, joined
 * by "|".
 */
using static Arena.Game.Tests.presentation.behaviours.BehaviourScripts;

namespace Arena.Game.Tests.presentation.behaviours;

public class AnimationCallBackTests
{
    [Fact]
    public void AnUnnamedEvent_ReachesTheScript_WithTheMemberIdAndTheClipName()
    {
        using var f = Boot();
        Model(Controller([Clip("attack", 1f, false, Event(0.1f))], State("Attack", "attack")), 7);

        f.RunFrames(20);

        Assert.Equal("anim:7,attack", Got(f));
        Assert.True(f.Test.Logged("hero:7"));
    }

    [Fact]
    public void ANamedEvent_CallsItsScriptFunction_WithTheTimeBetweenTheClipsFirstTwoEvents()
    {
        using var f = Boot();
        // The script receives the gap between the clip's first two events, 0.4 - 0.1 = 0.30, not
        // the event's own time.
        Model(Controller([Clip("swing", 1f, false, Event(0.1f, "AniCallBack1", "on_swing"), Event(0.4f))], State("Swing", "swing")), 3);

        f.RunFrames(30);

        Assert.Equal("swing:3,0.30|anim:3,swing", Got(f));
    }

    [Fact]
    public void ANamedEventForAFunctionTheScriptLacks_LogsWhatToRegister_AndPlaysOn()
    {
        using var f = Boot();
        Model(Controller([Clip("swing", 1f, false, Event(0.1f, "AniCallBack1", "no_such_fn"), Event(0.4f))], State("Swing", "swing")), 3);

        f.RunFrames(30);

        Assert.True(f.Test.Logged(":Please register event:no_such_fn"));
        // The missing function costs only its own call; the later unnamed event still gets
        // through.
        Assert.Equal("anim:3,swing", Got(f));
    }

    [Fact]
    public void RewritingSharedClipsTwice_ChangesNothingFurther_AndEachModelReportsItsOwnId()
    {
        using var f = Boot();
        var controller = Controller([Clip("attack", 1f, false, Event(0.1f), Event(0.2f, "AniCallBack1", "on_swing"))], State("Attack", "attack"));
        Model(controller, 1, "first");
        // Both models share one controller, so its clip events are processed a second time here;
        // function names and parameters must survive unchanged.
        Model(controller, 2, "second");

        var events = controller.Clips[0].Events;
        Assert.Equal(["AniCallBack", "AniCallBack1"], events.Select(e => e.FunctionName));
        Assert.Equal("on_swing", events[1].StringParameter);
        f.RunFrames(20);

        var got = Got(f).Split('|');
        Assert.Equal(2, got.Count(g => g == "anim:1,attack") + got.Count(g => g == "anim:2,attack"));
        // The named event is second in this clip, yet the value is still the gap between the first
        // two: 0.2 - 0.1 = 0.10.
        Assert.Contains("swing:1,0.10", got);
        Assert.Contains("swing:2,0.10", got);
    }
}
