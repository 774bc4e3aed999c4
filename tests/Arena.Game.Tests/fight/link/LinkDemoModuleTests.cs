/*
 * Loads the demo script into a fight world, steps it for nine simulated seconds, then judges the
 * run by the script's own counters and notes. Short-lived conditions are sampled on every frame,
 * since the end state alone would not show them.
 */
using Arena.Game.Tests.presentation;

namespace Arena.Game.Tests.fight.link;

/// <summary>The sandbox's link demo module, run headless over the packed content in the fight arena.</summary>
public sealed class LinkDemoModuleTests
{
    [Fact]
    public void TheDemo_RunsTheLinkChainAgain_PlaysTheStunt_AndThrowsAndStandsTheGoblin()
    {
        using var w = new FightWorld();
        w.LoadArena();
        w.RunFrames(1);
        var source = File.ReadAllText(RepositoryContent.PathOf("devscenes", "fight-sandbox", "link_demo.lua"));
        // The source is wrapped in a function so that the table it returns becomes the global
        // demo. The newline before "end" keeps a comment on the script's last line from swallowing
        // it.
        w.RunScript("demo = (function()\n" + source + "\nend)()\ndemo.start()\nfunction step() demo.update(1 / 60) end");
        // The arena's own map pieces ask for a callback this script does not define.
        var arenaErrors = w.Errors.Count();
        var camera = w.World.FindNode("CameraRoot")!;
        var sawLinkCamera = false;
        var sawLying = false;

        for (var frame = 0; frame < 60 * 9; frame++)
        {
            w.Do("step()");
            w.RunFrames(1);
            sawLinkCamera |= !camera.ActiveSelf;
            sawLying |= w.Eval("select(5, demo.state())") == "lying";
        }

        Assert.True(sawLinkCamera, "the link camera takes over during a run");
        // This reads the state after frame 540, so the demo's timing must leave the link camera
        // off at that moment.
        Assert.True(camera.ActiveSelf);
        Assert.True(int.Parse(w.Eval("select(1, demo.state())")) >= 2, "a finished run starts again");
        Assert.True(int.Parse(w.Eval("select(2, demo.state())")) >= 1);
        Assert.True(int.Parse(w.Eval("select(4, demo.state())")) >= 2, "the goblin is thrown, stood up and replaced");
        Assert.True(sawLying);
        var notes = w.Eval("table.concat(demo.notes, '|')");
        Assert.Contains("run #1 finished (MusicJump,MusicGround,MusicRoll)", notes);
        // The closing "|" is the separator, so another note has to follow this one.
        Assert.Contains("stunt ring event 1, playing true|", notes);
        Assert.Contains("stunt ring event 2, playing false", notes);
        Assert.Empty(w.Errors.Skip(arenaErrors));
    }
}
