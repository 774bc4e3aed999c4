using Arena.Engine;
using Arena.Engine.Animation;
using Arena.Game.Tests.support;

namespace Arena.Game.Tests.presentation.behaviours;

/// <summary>A booted script state whose callbacks append what they receive to the global list "got", and animator helpers.</summary>
internal static class BehaviourScripts
{
    public const string Recorder = """
        got = {}
        local function rec(tag, ...)
          local parts = {}
          for i = 1, select("#", ...) do
            local v = select(i, ...)
            if type(v) == "number" and v ~= math.floor(v) then v = string.format("%.2f", v) end
            parts[#parts + 1] = tostring(v)
          end
          got[#got + 1] = tag .. ":" .. table.concat(parts, ",")
        end
        function callback_member_animation(...) rec("anim", ...) end
        function callback_animator_state(...) rec("state", ...) end
        function callback_roll_enter(...) rec("roll_enter", ...) end
        function callback_roll_exit(...) rec("roll_exit", ...) end
        function on_swing(...) rec("swing", ...) end
        function callback_member_animation_alert(...) rec("alert", ...) end
        """;

    public static BootFixture Boot()
    {
        var f = new BootFixture(true, ("myrequire.lua", Recorder), ("main.lua", ""));
        f.Start();
        f.RunFrames(1);
        Assert.True(APP.GameInit);
        return f;
    }

    public static string Got(BootFixture f) => f.Eval("table.concat(got, '|')");

    public static AnimationClip Clip(string name, float length, bool loop, params AnimationEvent[] events)
    {
        var clip = new AnimationClip { Name = name, Length = length, Loop = loop };
        clip.Events = events;
        return clip;
    }

    public static AnimationEvent Event(float time, string function = "", string? text = null) =>
        new() { Time = time, FunctionName = function, StringParameter = text };

    public static AnimatorController Controller(AnimationClip[] clips, params AnimatorState[] states)
    {
        var c = new AnimatorController();
        c.Clips.AddRange(clips);
        c.States.AddRange(states);
        return c;
    }

    public static AnimatorState State(string name, string clip, params StateMachineBehaviour[] behaviours)
    {
        var s = new AnimatorState { Name = name, Clip = clip };
        s.Behaviours.AddRange(behaviours);
        return s;
    }

    /// <summary>A model node playing <paramref name="controller"/>, with the event bridge for fight object <paramref name="id"/>.</summary>
    public static (Animator Animator, AnimationCallBack Bridge) Model(AnimatorController controller, int id, string name = "hero")
    {
        var node = new Node(name);
        var animator = node.AddComponent<Animator>();
        animator.Controller = controller;
        var bridge = node.AddComponent<AnimationCallBack>();
        bridge.Init(id, animator);
        return (animator, bridge);
    }
}
