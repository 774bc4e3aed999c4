using System.Numerics;
using Arena.Engine;
using Arena.Engine.Animation;
using Arena.Engine.Physics;
using Arena.Game.Tests.fight.sequences;

namespace Arena.Game.Tests.fight.link;

/// <summary>
/// A link course on the sequence rig: a player (character controller, child "Character" with an
/// animator whose "Jump1" runs into "Jump2" and back on "Continuoujump", "Roll" into "Idle"), and
/// a link scene with "LinkRoot" and its points, "Cameraroot" with an end pose, a trail under an
/// effect root and a smoke. The script hears "AudioEvent" and "callback_link_finish" and notes them;
/// <c>run(player, scene, speed)</c> starts the run. A recorder notes each animator state change.
/// </summary>
internal sealed class LinkCourse : IDisposable
{
    public LinkCourse(params (Vector3 At, float Timer)[] points)
    {
        Rig = new SequenceRig();
        Player = new Node("Player") { Position = new Vector3(0, 0, -6) };
        Controller = Player.AddComponent<CharacterController>();
        Character = new Node(Player, "Character");
        Animator = Character.AddComponent<Animator>();
        Animator.Controller = BuildController();

        Scene = new Node("LinkScene");
        LinkRoot = new Node(Scene, "LinkRoot");
        LinkRoot.AddComponent<LinkData>().turntime = 0.2f;
        for (var i = 0; i < points.Length; i++)
        {
            var point = new Node(LinkRoot, (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture)) { Position = points[i].At };
            var data = point.AddComponent<LinkData>();
            data.Timer = points[i].Timer;
            data.turntime = 0.1f;
            data.curve = new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.5f, 2f), new Keyframe(1, 0));
        }
        Cameraroot = new Node(Scene, "Cameraroot") { Position = new Vector3(3, 6, -10), EulerAngles = new Vector3(20, 0, 0) };
        CameraPose = new Node(Cameraroot, "EndPose") { LocalPosition = new Vector3(0, 2, -4) };
        Cameraroot.SetActive(false);
        EffectRoot = new Node(Scene, "Effects");
        Trail = new Node(EffectRoot, "Hero_Trailing");
        Smoke = new Node(Scene, "Hero_jump_smoke");

        States = new List<string>();
        Player.AddComponent<StateRecorder>().Course = this;
        Rig.Run("""
            function AudioEvent(text) note("audio:" .. tostring(text)) end
            function callback_link_finish() note("finish") end
            function run(player, scene, speed) fm:TriggerAttach(player, scene, 7, "Head", speed) end
            """);
        Rig.Hear("AudioEvent", "callback_link_finish");
    }

    public SequenceRig Rig { get; }
    public Node Player { get; }
    public CharacterController Controller { get; }
    public Node Character { get; }
    public Animator Animator { get; }
    public Node Scene { get; }
    public Node LinkRoot { get; }
    public Node Cameraroot { get; }
    public Node CameraPose { get; }
    public Node EffectRoot { get; }
    public Node Trail { get; }
    public Node Smoke { get; }

    /// <summary>The animator's states as they changed, with the speed it ran at on each frame after.</summary>
    public List<string> States { get; }

    /// <summary>Animator speeds, one per frame.</summary>
    public List<float> Speeds { get; } = new();

    public Node Point(int i) => LinkRoot.GetChild(i);

    public Node CameraNode => Rig.Root;

    public void Start(float speed = 1f) => Rig.Camera.Call("run", Player, Scene, speed);

    public void Dispose() => Rig.Dispose();

    private static readonly string[] Names = ["Run", "Jump1", "Jump2", "Roll", "Idle"];

    private static AnimatorController BuildController()
    {
        AnimationClip Clip(string name, float length, bool loop) => new() { Name = name, Length = length, Loop = loop };
        AnimatorTransition After(string to) => new() { To = to, HasExitTime = true, ExitTime = 1f };
        return new AnimatorController
        {
            Name = "linker",
            DefaultState = "Idle",
            Clips = [Clip("run", 0.6f, true), Clip("jump1", 0.25f, false), Clip("jump2", 0.5f, true), Clip("roll", 0.4f, false), Clip("idle", 1f, true)],
            States =
            [
                new AnimatorState { Name = "Run", Clip = "run" },
                new AnimatorState { Name = "Jump1", Clip = "jump1", Transitions = [After("Jump2")] },
                new AnimatorState
                {
                    Name = "Jump2", Clip = "jump2",
                    Transitions = [new AnimatorTransition { To = "Jump1", Conditions = [new AnimatorCondition { Parameter = "Continuoujump", Mode = AnimatorConditionMode.If }] }],
                },
                new AnimatorState { Name = "Roll", Clip = "roll", Transitions = [After("Idle")] },
                new AnimatorState { Name = "Idle", Clip = "idle" },
            ],
            Parameters = [new AnimatorParameter { Name = "Continuoujump", Type = AnimatorParameterType.Trigger }],
        };
    }

    /// <summary>Notes each change of the animator's state and each frame's animator speed.</summary>
    private sealed class StateRecorder : Component
    {
        public LinkCourse? Course;

        protected override void LateUpdate()
        {
            if (Course is null || !Course.Animator.IsAlive) return;
            var info = Course.Animator.GetCurrentStateInfo();
            var name = Array.Find(Names, info.IsName) ?? "?";
            if (Course.States.Count == 0 || Course.States[^1] != name) Course.States.Add(name);
            Course.Speeds.Add(Course.Animator.Speed);
        }
    }
}
