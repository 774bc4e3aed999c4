/*
 * Steps the Lua demo module frame by frame and watches its reported state to see one dummy
 * launched, rested, removed and replaced. The module's source is wrapped in a function so that its
 * returned table can be held in a global. Each pass of the loop updates the demo once, runs one
 * engine frame and then reads the state.
 */
using System.Numerics;
using Arena.Engine;
using Arena.Engine.Physics;
using Arena.Game.Tests.fight;

namespace Arena.Game.Tests.presentation.ragdoll;

/// <summary>The sandbox's ragdoll demo module, run headless over the packed content.</summary>
public sealed class RagdollDemoModuleTests
{
    [Fact]
    public void TheDemo_LaunchesRestsAndReplacesTheDummy_InACycle()
    {
        using var w = new FightWorld();
        // The box is 1 high and centred at -0.5, so its top lies at y = 0.
        var ground = new Node("Ground") { Tag = "Ground", Position = new Vector3(0, -0.5f, 0) };
        ground.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 40);
        var source = File.ReadAllText(RepositoryContent.PathOf("devscenes", "fight-sandbox", "ragdoll_demo.lua"));
        w.RunScript("demo = (function()\n" + source + "\nend)()\ndemo.start()\nfunction step() demo.update(1 / 60) end");

        Node? first = null;
        var sawLaunch = false;
        var sawRest = false;
        for (var frame = 0; frame < 60 * 6; frame++)
        {
            w.Do("step()");
            w.RunFrames(1);
            // Keeps the first dummy ever found, even once it is destroyed, so that it can be
            // compared with its successor after the loop.
            first ??= w.World.FindNode("dummy(Clone)");
            // Joins the three returned values into one string: "1 true false" is the first dummy
            // launched, "1 true true" the same dummy at rest.
            var state = w.Eval("table.concat({ tostring(select(1, demo.state())), tostring(select(2, demo.state())), tostring(select(3, demo.state())) }, ' ')");
            if (state == "1 true false")
            {
                sawLaunch = true;
                // Checked on every frame of the launched state, so the health bar must stay hidden
                // until the dummy rests.
                Assert.False(first!.Find("HealthBar")!.ActiveSelf);
                Assert.NotNull(first.Find("Hips")!.GetComponent<Rigidbody>());
            }
            if (state == "1 true true" && !sawRest)
            {
                sawRest = true;
                Assert.True(first!.Find("HealthBar")!.ActiveSelf);
            }
        }

        Assert.True(sawLaunch && sawRest, "the demo should launch and rest the first dummy");
        Assert.False(first!.IsAlive, "the first dummy is removed at the end of its cycle");
        Assert.Equal("2", w.Eval("select(1, demo.state())"));
        Assert.NotSame(first, w.World.FindNode("dummy(Clone)"));
        Assert.Empty(w.Errors);
    }
}
