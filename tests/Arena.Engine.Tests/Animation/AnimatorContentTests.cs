/*
 * Checks an Animator set up from content and one that drives an arm by inverse kinematics. The
 * first two tests parse the Scene JSON into a template, instantiate it into the host's active
 * scene and step the host; the template also serves, with one type name swapped, as the failing
 * case. The last test builds its nodes and controller in code and reads the hand's position after
 * the step.
 */
using System.Numerics;
using Arena.Engine.Animation;
using Arena.Engine.Content;
using Arena.Engine.Hosting;

namespace Arena.Engine.Tests.Animation;

public class AnimatorContentTests
{
    /// <summary>
    /// The curve's path is relative to the node that holds the Animator, so "Arm" names the child
    /// at the end of this text. The first key leaves its tangents out.
    /// </summary>
    private const string Scene = """
    { "roots": [ { "name": "hero", "components": [ { "type": "Animator", "Speed": 1,
        "Controller": {
          "Name": "hero", "DefaultState": "Idle",
          "Parameters": [ { "Name": "go", "Type": "Trigger" } ],
          "Clips": [
            { "Name": "idle", "Loop": true, "Length": 1,
              "Curves": [ { "Path": "Arm", "Property": "LocalEulerX",
                            "Curve": { "Keys": [ { "Time": 0, "Value": 0 }, { "Time": 1, "Value": 90, "InTangent": 0, "OutTangent": 0 } ] } } ],
              "Events": [ { "Time": 0.25, "FunctionName": "OnText", "StringParameter": "tick" } ] },
            { "Name": "run", "Loop": true, "Length": 0.5 } ],
          "States": [
            { "Name": "Idle", "Clip": "idle",
              "Transitions": [ { "To": "Run", "Conditions": [ { "Parameter": "go", "Mode": "If" } ] } ],
              "Behaviours": [ { "type": "CountingBehaviour", "Note": "from json" } ] },
            { "Name": "Run", "Clip": "run", "Speed": 2 } ] } },
        { "type": "EventRecorder" } ],
      "children": [ { "name": "Arm" } ] } ] }
    """;

    [Fact]
    public void NodeTreeJson_CarriesAnInlineController_WithClipsCurvesEventsAndBehaviours()
    {
        // The JSON names these types only by text, so they are registered before Instantiate has
        // to look them up.
        ContentTypes.Register<CountingBehaviour>();
        ContentTypes.Register<EventRecorder>();
        using var host = GameHost.CreateHeadless();
        var root = NodeTreeFormat.Parse(Scene, "test scene")[0].Instantiate(host.World.Scenes.ActiveScene);
        var animator = root.GetComponent<Animator>()!;
        var recorder = root.GetComponent<EventRecorder>()!;

        // One step enters the state at time 0, then 30 steps of 1/60 s bring the clip to 0.5 s.
        // The event at 0.25 has then fired once, and the arm is halfway from 0 to 90 degrees.
        host.RunFrames(1 + 30);

        var behaviour = animator.GetBehaviour<CountingBehaviour>()!;
        Assert.Equal("from json", behaviour.Note);
        Assert.Equal(1, behaviour.Enters);
        Assert.Equal(["text:tick"], recorder.Calls);
        Assert.Equal(45f, root.Find("Arm")!.LocalEulerAngles.X, 0);
        Assert.Equal(["idle", "run"], animator.AnimationClips.Select(c => c.Name));

        animator.SetTrigger("go");
        host.RunFrames(2);
        var info = animator.GetCurrentStateInfo();
        Assert.True(info.IsName("Run"));
        Assert.Equal(2f, info.Speed);
        // Length is the clip's own 0.5 s, not shortened by the state's speed of 2.
        Assert.Equal(0.5f, info.Length);
    }

    [Fact]
    public void UnknownBehaviourType_IsALoadError()
    {
        using var host = GameHost.CreateHeadless();
        var json = Scene.Replace("CountingBehaviour", "NoSuchBehaviour");
        // Parsing accepts the unknown name; the error comes from Instantiate, and its message must
        // carry the name.
        var template = NodeTreeFormat.Parse(json, "bad scene")[0];
        var e = Assert.Throws<ContentLoadException>(() => template.Instantiate(host.World.Scenes.ActiveScene));
        Assert.Contains("NoSuchBehaviour", e.Message);
    }

    [Fact]
    public void IKPass_BendsTheConfiguredArm_SoTheHandReachesTheGoal()
    {
        using var host = GameHost.CreateHeadless();
        var root = new Node("hero");
        var upper = new Node(root, "UpperArm") { LocalPosition = new Vector3(0, 2, 0) };
        var lower = new Node(upper, "Forearm") { LocalPosition = new Vector3(1, 0, 0) };
        var hand = new Node(lower, "Hand") { LocalPosition = new Vector3(1, 0, 0) };
        // The goal lies about 1.53 from the shoulder at (0, 2, 0), within the reach of 2 that two
        // bones of length 1 have. A goal beyond 2 could not be met by rotation alone.
        var goal = new Vector3(1.2f, 2.8f, 0.5f);
        var state = new AnimatorState { Name = "Hold" };
        state.Behaviours.Add(new ReachBehaviour { Target = goal });
        var controller = new AnimatorController();
        controller.States.Add(state);
        var animator = root.AddComponent<Animator>();
        animator.IKChains.Add(new AnimatorIKChain { Goal = AvatarIKGoal.LeftHand, Upper = "UpperArm", Lower = "UpperArm/Forearm", End = "UpperArm/Forearm/Hand" });
        animator.Controller = controller;

        host.RunFrames(2);

        Assert.True(Vector3.Distance(goal, hand.Position) < 1e-3f, $"hand at {hand.Position}");
        // The upper bone keeps its length of 1, so the arm was bent and not stretched.
        Assert.Equal(1f, Vector3.Distance(upper.Position, lower.Position), 4);
        Assert.Equal(goal, animator.GetIKPosition(AvatarIKGoal.LeftHand));
        Assert.Equal(1f, animator.GetIKPositionWeight(AvatarIKGoal.LeftHand));
    }
}
