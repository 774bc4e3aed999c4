/*
 * Plays a stunt timeline on a map placed in the arena and follows it through the events reported
 * to a script. Arena loads the scene and defines on_stunt, which stores the parameter, the event
 * id and the playing flag as seen inside the callback. Event 1 leaves the flag on and event 2
 * finds it already off. A stunt that cannot start reports nothing and keeps the flag on until
 * Release.
 */
using Arena.Engine;

namespace Arena.Game.Tests.fight.link;

/// <summary>The stunt skill: a timeline on a map of the fight scene, its events reported to a script function.</summary>
public sealed class StuntSkillTests
{
    private static FightWorld Arena()
    {
        var w = new FightWorld();
        w.LoadArena();
        w.RunFrames(1);
        w.RunScript("""
            fm = APP.FightManager
            events = {}
            function on_stunt(param, id)
              events[#events + 1] = tostring(param) .. ":" .. tostring(id) .. ":" .. tostring(fm:isPlayStuntSkill())
            end
            function place()
              stunt = fm:CreateGameObject("linkrun/stunt_map", 0, 0, 0, 0, 0, 0)
              return stunt
            end
            """);
        return w;
    }

    [Fact]
    public void TheHurtEvent_KeepsTheStuntPlaying_TheDisappearEventEndsIt()
    {
        using var w = Arena();
        w.Do("place()");
        var stunt = w.World.FindNode("stunt_map(Clone)")!;
        stunt.SetParent(w.World.FindNode("Map"), worldPositionStays: true);
        Assert.Equal("false", w.Eval("fm:isPlayStuntSkill()"));

        w.Do("fm:PlayStuntSkill(stunt.name, 'linkrun/stunt', 'on_stunt', 'boss')");
        Assert.Equal("true", w.Eval("fm:isPlayStuntSkill()"));
        // After 50 frames, about 0.83 s, the first event has come and the second has not; the next
        // 50 frames bring the second.
        w.RunFrames(50);
        Assert.Equal("boss:1:true", w.Eval("table.concat(events, ',')"));
        Assert.Equal("true", w.Eval("fm:isPlayStuntSkill()"));
        w.RunFrames(50);
        // "boss:2:false" fixes an order: the playing flag is cleared before the script hears the
        // second event.
        Assert.Equal("boss:1:true,boss:2:false", w.Eval("table.concat(events, ',')"));
        Assert.Equal("false", w.Eval("fm:isPlayStuntSkill()"));
        Assert.False(w.Test.Logged(".ab Package path error"));
    }

    /// <summary>
    /// The cases are an unknown timeline, an unknown bundle and a name other than the placed map's.
    /// The first argument is pasted in as script code, hence the inner quotes around Ground.
    /// </summary>
    [Theory]
    [InlineData("stunt.name", "linkrun/no_such_timeline")]
    [InlineData("stunt.name", "no_such_bundle/stunt")]
    [InlineData("'Ground'", "linkrun/stunt")]
    public void AStuntThatCannotPlay_LogsThePathError_AndLastsUntilRelease(string map, string model)
    {
        using var w = Arena();
        w.Do("place()");
        w.World.FindNode("stunt_map(Clone)")!.SetParent(w.World.FindNode("Map"), worldPositionStays: true);

        w.Do($"fm:PlayStuntSkill({map}, '{model}', 'on_stunt', 'x')");
        Assert.True(w.Test.Logged(".ab Package path error"));
        // In 100 frames a working stunt reports both events, so an empty list here means that none
        // are coming.
        w.RunFrames(100);
        Assert.Equal("true", w.Eval("fm:isPlayStuntSkill()"));
        Assert.Equal("", w.Eval("table.concat(events, ',')"));
        w.Do("fm:Release()");
        Assert.Equal("false", w.Eval("fm:isPlayStuntSkill()"));
    }
}
