using System.Collections;
using System.Numerics;
using Arena.Engine;
using Arena.Engine.Animation;

namespace Arena.Game;

// The link run itself: the approach to the start point, the hops from point to point and the
// landing, one frame task on the shared runner.
public sealed partial class FightManager
{
    /// <summary>
    /// Metres per second the character covers on its way to the start point at animator speed 1.
    /// The run clips carry no root motion, so the run moves the character itself.
    /// </summary>
    internal const float LinkRunPace = 6f;

    private const float LinkArriveDistance = 0.5f;

    /// <summary>Where a run stands, so that an early end can put back what the run took.</summary>
    private sealed class LinkRunState
    {
        public List<Arena.Engine.Physics.CharacterController> Controllers = new();
        public Node? CameraNode;
        public Node? Cameraroot;
        public Node? Trail;
        public Node? EffectRoot;
        public bool CameraTaken;
        public bool Finished;
    }

    private IEnumerator LinkRun(Node player, Node? linkScene, int memberid, string nodename, float speed)
    {
        var run = new LinkRunState { Controllers = LinkControllers(player) };
        SetColliders(run.Controllers, false);
        var root = EngineObject.IsGone(linkScene) ? null : linkScene!.Find(LinkRootName);
        if (root is null || root.ChildCount == 0)
        {
            // The colliders stay off: the scripts take a run without link points as theirs to mend.
            Debug.LogWarning("FightManager.TriggerAttach: no \"" + LinkRootName + "\" with link points under " + (root is null && EngineObject.IsGone(linkScene) ? "a missing node" : linkScene!.Name));
            yield break;
        }
        try
        {
            var inner = LinkRunSteps(run, player, linkScene!, root, memberid, nodename, speed);
            while (inner.MoveNext()) yield return null;
        }
        finally
        {
            if (!run.Finished) RestoreAfterLink(run);
        }
    }

    private IEnumerator LinkRunSteps(LinkRunState run, Node player, Node linkScene, Node root, int memberid, string nodename, float speed)
    {
        var character = player.FindDeep(LinkCharacterName);
        var animator = character?.GetComponent<Animator>() ?? character?.GetComponentInChildren<Animator>(includeInactive: true);
        run.Cameraroot = linkScene.FindDeep(LinkCameraName);
        run.Trail = linkScene.FindDeep(LinkTrailName);
        var smoke = linkScene.FindDeep(LinkSmokeName);
        var start = root.FindDeep(LinkStartPointName);
        var points = new List<Node>(root.Children);
        if (character is null || animator is null)
        {
            Debug.LogWarning("FightManager.TriggerAttach: the player " + player.Name + " has no \"" + LinkCharacterName + "\" with an animation controller; the link run ends");
            yield break;
        }
        if (run.Cameraroot is null || run.Trail is null || smoke is null || start is null)
        {
            Debug.LogWarning("FightManager.TriggerAttach: " + linkScene.Name + " lacks one of \"" + LinkCameraName + "\", \"" + LinkTrailName + "\", \""
                + LinkSmokeName + "\" or the start point \"" + LinkStartPointName + "\"; the link run ends");
            yield break;
        }

        // The camera flies to the link camera while the character runs to the start point.
        var ctrl = cameraCtrl is { IsAlive: true } c ? c : null;
        run.CameraNode = ctrl?.Node;
        if (ctrl is not null)
        {
            var approach = (root.GetComponent<LinkData>()?.turntime ?? 0.1f) / speed;
            Process.Add(new CameraRotationCommand(ctrl, run.Cameraroot.EulerAngles - ctrl.Node.EulerAngles, approach));
            addCameraMove(run.Cameraroot, approach);
            CameraSubmit();
        }
        animator.Speed = speed;
        animator.Play("Run");

        while (Vector3.Distance(character.Position, start.Position) > LinkArriveDistance)
        {
            animator.Speed = speed;
            animator.Play("Run");
            var target = new Vector3(start.Position.X, character.Position.Y, start.Position.Z);
            character.LookAt(target);
            yield return null;
            if (!LinkAlive(player, character, animator, start)) yield break;
            StepTowards(character, start.Position, speed * LinkRunPace * DeltaTime);
        }

        animator.Speed = 1f;
        player.Position = character.Position;
        character.LocalPosition = Vector3.Zero;
        if (run.CameraNode is not null)
        {
            run.CameraNode.SetActive(false);
            run.CameraTaken = true;
        }
        run.Cameraroot.SetActive(true);
        character.Rotation = MathUtil.LookRotation(Vector3.UnitZ, Vector3.UnitY);
        ShowFGUICamera();
        animator.Play("Jump1");
        EventManager.GetInstance().CallLuaFunc<string>(LinkAudioEvent, "MusicJump");

        while (!animator.GetCurrentStateInfo().IsName("Jump1"))
        {
            animator.Play("Jump1");
            yield return null;
            if (!LinkAlive(player, character, animator, null)) yield break;
        }
        run.EffectRoot = run.Trail.Parent;
        run.Trail.SetParent(player, worldPositionStays: false);
        run.Trail.LocalPosition = Vector3.Zero;

        var n = points.Count;
        var i = 0;
        while (true)
        {
            if (!LinkAlive(player, character, animator, smoke)) yield break;
            smoke.SetActive(false);
            if (i >= n - 1) break;
            var from = points[i];
            var to = points[i + 1];
            var data = LinkAlive(from) ? from.GetComponent<LinkData>() : null;
            if (data is null || !LinkAlive(to))
            {
                Debug.LogWarning("FightManager.TriggerAttach: link point " + i + " or " + (i + 1) + " under " + root.Name + " is gone or has no LinkData; the link run ends");
                yield break;
            }

            var turn = ART.Application.GetInstance().SetEnumerator(LookRotation(player, to.Position, data.turntime));
            while (turn.IsRunning)
            {
                yield return null;
                if (!LinkAlive(player, character, animator, null)) yield break;
            }
            var hopTime = data.Timer;
            while (!animator.GetCurrentStateInfo().IsName("Jump2"))
            {
                yield return null;
                if (!LinkAlive(player, character, animator, smoke)) yield break;
            }

            smoke.Position = player.Position;
            smoke.SetActive(true);
            // A zero-length hop lands within a frame; the animation keeps its own pace for it.
            animator.Speed = hopTime > 0f ? 1f / hopTime : 1f;
            var hop = ART.Application.GetInstance().SetEnumerator(LinkStart(player, from, to));
            while (hop.IsRunning)
            {
                yield return null;
                if (!LinkAlive(player, character, animator, smoke)) yield break;
            }

            animator.Speed = 1f;
            if (i < n - 2)
            {
                animator.SetTrigger("Continuoujump");
                EventManager.GetInstance().CallLuaFunc<string>(LinkAudioEvent, "MusicGround");
            }
            i++;
        }

        smoke.Position = player.Position;
        smoke.SetActive(true);
        TrailBack(run);
        animator.Speed = 1f;
        player.Rotation = MathUtil.LookRotation(Vector3.UnitZ, Vector3.UnitY);
        EventManager.GetInstance().CallLuaFunc<string>(LinkAudioEvent, "MusicRoll");
        animator.Play("Roll");

        while (!animator.GetCurrentStateInfo().IsName("Idle"))
        {
            yield return null;
            if (!LinkAlive(player, character, animator, null)) yield break;
        }

        player.Position = character.Position;
        character.LocalPosition = Vector3.Zero;
        SetColliders(run.Controllers, true);
        if (run.CameraNode is { IsAlive: true } cameraNode)
        {
            var pose = run.Cameraroot is { IsAlive: true, ChildCount: > 0 } cr ? cr.GetChild(0) : run.Cameraroot;
            if (pose is { IsAlive: true }) cameraNode.SetPositionAndRotation(pose.Position, pose.Rotation);
            cameraNode.SetActive(true);
        }
        if (run.Cameraroot is { IsAlive: true }) run.Cameraroot.SetActive(false);
        run.Finished = true;
        try
        {
            addCameraBindTarget(memberid, nodename, 0);
            addCallLuaFunc(EventNames.CALLBACK_LINK_FINISH, null!);
            CameraSubmit();
            if (EventManager.GetInstance().GetFunction(EventNames.CALLBACK_LINK_FINISH) is null)
                Debug.LogWarning("Please register the lua function callback_link_finish");
        }
        catch (Exception)
        {
            Debug.LogWarning("Please register the lua function callback_link_finish");
        }
    }

    private const string LinkAudioEvent = "AudioEvent";

    private static float DeltaTime => World.Current?.Time.DeltaTime ?? 0f;

    /// <summary>
    /// Turns <paramref name="member"/> over <paramref name="time"/> seconds to look along the ground
    /// towards <paramref name="TargetPoint"/>. A time of 0 or less turns it at once: dividing by it
    /// would never let the turn end.
    /// </summary>
    internal static IEnumerator LookRotation(Node member, Vector3 TargetPoint, float time)
    {
        if (EngineObject.IsGone(member)) yield break;
        var startRotation = member.Rotation;
        var flat = new Vector3(TargetPoint.X - member.Position.X, 0f, TargetPoint.Z - member.Position.Z);
        var goal = flat.LengthSquared() > 1e-8f ? MathUtil.LookRotation(flat, Vector3.UnitY) : startRotation;
        if (!(time > 0f))
        {
            member.Rotation = goal;
            yield break;
        }
        var t = 0f;
        while (true)
        {
            if (EngineObject.IsGone(member) || t >= 1f) yield break;
            member.Rotation = Quaternion.Slerp(startRotation, goal, t);
            t += DeltaTime / time;
            yield return null;
        }
    }

    /// <summary>
    /// Moves <paramref name="root"/> from <paramref name="Start"/> to <paramref name="End"/> over
    /// the start point's <see cref="LinkData.Timer"/>, lifted by its curve. A timer of 0 or less
    /// is a hop that lands in its first frame instead of a division by zero.
    /// </summary>
    internal static IEnumerator LinkStart(Node root, Node Start, Node End)
    {
        var data = Start.GetComponent<LinkData>();
        var duration = data?.Timer ?? 0f;
        var curve = data?.curve;
        var t = 0f;
        while (true)
        {
            if (EngineObject.IsGone(root) || EngineObject.IsGone(Start) || EngineObject.IsGone(End)) yield break;
            t = duration > 0f ? t + DeltaTime / duration : 1f;
            var height = curve is null ? 0f : curve.Evaluate(t);
            root.Position = Vector3.Lerp(Start.Position, End.Position, MathF.Min(t, 1f)) + Vector3.UnitY * height;
            yield return null;
            if (t >= 1f) yield break;
        }
    }

    private static bool LinkAlive(Node? node) => node is { IsAlive: true };

    /// <summary>Whether the run can go on; a player or character destroyed under it ends it quietly.</summary>
    private static bool LinkAlive(Node player, Node character, Animator animator, Node? other) =>
        player.IsAlive && character.IsAlive && animator.IsAlive && (other is null || other.IsAlive);

    private static void StepTowards(Node node, Vector3 goal, float step)
    {
        var to = goal - node.Position;
        var distance = to.Length();
        if (distance <= step || distance < 1e-6f) node.Position = goal;
        else node.Position += to / distance * step;
    }

    private static void TrailBack(LinkRunState run)
    {
        if (run.Trail is not { IsAlive: true } trail || run.EffectRoot is not { IsAlive: true } effectRoot) return;
        trail.SetParent(effectRoot, worldPositionStays: false);
        trail.LocalPosition = Vector3.Zero;
        run.EffectRoot = null;
    }

    /// <summary>Puts back what a run that could not finish took: the colliders, the camera controller's node, the trail.</summary>
    private static void RestoreAfterLink(LinkRunState run)
    {
        SetColliders(run.Controllers, true);
        TrailBack(run);
        if (run.CameraTaken && run.CameraNode is { IsAlive: true } cameraNode) cameraNode.SetActive(true);
        if (run.CameraTaken && run.Cameraroot is { IsAlive: true } cameraroot) cameraroot.SetActive(false);
    }
}
