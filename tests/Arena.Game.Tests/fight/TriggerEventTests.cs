/*
 * Checks that TriggerEvent passes contacts on to actions a script has assigned. The first test
 * moves an obstacle through a trigger gate and compares the logged order of events; the second
 * drives a character controller into a tagged block and counts the hits.
 */
using System.Numerics;
using Arena.Engine;
using Arena.Engine.Physics;

namespace Arena.Game.Tests.fight;

public sealed class TriggerEventTests : IDisposable
{
    private readonly FightWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void ActionsSetByAScript_HearEnterStayAndExit_OfAnObstacleMovedThroughTheGate()
    {
        // Stay can be reported repeatedly, so the script logs it only when the last entry is
        // something else. That keeps the expected text independent of the number of stays.
        _w.RunScript("""
            local fm = APP.FightManager
            gate = fm:CreateTriggerObstacle("obstacle/gate", 50, 0, 0.1, 0, 2, 2, 2, 0, 0, 0)
            runner = fm:CreateFightObstacle(20, "obstacle/crate", -6, 0.1, 0, 0, 0, 0)
            log = {}
            local relay = gate.triggerEvent
            relay.onEnterAction = function(other) log[#log + 1] = "enter" end
            relay.onStayAction = function(other) if log[#log] ~= "stay" then log[#log + 1] = "stay" end end
            relay.onExitAction = function(other) log[#log + 1] = "exit" end
            function step(x) runner:SetPosition(x, 0.1, 0) end
            """);

        _w.RunFrames(3);
        Assert.Equal("", _w.Eval("table.concat(log, ',')"));
        // The runner starts outside at -6, rests at 0 inside the gate and leaves at 3. The whole
        // walk is 27 frames, or 0.45 s, so the first stay arrives without waiting a full 1.0
        // interval.
        foreach (var x in new[] { -3f, 0f, 0f, 0f, 0f, 3f, 6f, 6f, 6f })
        {
            _w.Call("step", x);
            _w.RunFrames(3);
        }

        Assert.Equal("enter,stay,exit", _w.Eval("table.concat(log, ',')"));
        Assert.Equal("50", _w.Eval("gate.triggerEvent.id"));
        Assert.Equal("1.0", _w.Eval("gate.triggerEvent.TriggerStayInterval"));
    }

    [Theory]
    [InlineData("Wall", 1)]
    [InlineData("Ground", 0)]
    public void ControllerBumps_ReachTheHitAction_ExceptOnGround(string tag, int expectedHits)
    {
        var block = new Node("Block") { Tag = tag, Position = new Vector3(0, 1, 2) };
        block.AddComponent<BoxCollider>().Size = new Vector3(4, 2, 1);
        var walker = new Node("Walker") { Position = new Vector3(0, 1, 0) };
        walker.AddComponent<CharacterController>();
        var relay = walker.AddComponent<TriggerEvent>();
        _w.RunScript("hits = 0; function attach(r) r.onHitAction = function(hit) hits = hits + 1 end end");
        _w.Call("attach", relay);
        _w.RunFrames(1);

        // The block's front face is at z = 2 - 0.5 = 1.5, so a move of 3 from z = 0 must run into
        // it. The hit is reported during Move, with no further frame needed.
        walker.GetComponent<CharacterController>()!.Move(new Vector3(0, 0, 3));

        Assert.Equal(expectedHits, int.Parse(_w.Eval("hits"), System.Globalization.CultureInfo.InvariantCulture));
    }
}
