/*
 * Runs a bullet's beam skills. Each skill calls ShareNode before it looks anything up in the
 * template, works out a path for the beam's end and hands a closure to mTimer, which calls it at
 * every advance until the run ends. A closure keeps its own clock, path and list of members
 * already hit, while the start and end nodes and the beam effects belong to the template. A
 * running step follows the caster, moves the end node, passes both points to the effects and lets
 * HitCheck report members near the end. Timer removal is queued, so a step that removes its own
 * timer still runs on unless it returns.
 */
using System.Numerics;
using Arena.Engine;
using Arena.Engine.Animation;
using Arena.Engine.Effects;

namespace Arena.Game;

public sealed partial class FightBullet
{
    /// <summary>
    /// These fixed timer numbers allow one run per skill: the scheduler keeps a single active timer
    /// per number, so a repeated call replaces the run in progress. Skills numbered by FreshNumber
    /// can overlap instead.
    /// </summary>
    internal static readonly int KindJinglongBoss1 = Animator.StringToHash("JinglongBoss1");
    internal static readonly int KindBingyuSkill7 = Animator.StringToHash("BingyuSkill7");
    internal static readonly int KindBingyuSkill6 = Animator.StringToHash("BingyuSkill5");

    private const float BeamSeconds = 5f;
    private const float WindUpSeconds = 0.6f;
    private const float FanYaw = 15f;

    /// <summary>Height dropped to 0.</summary>
    internal static Vector3 Ground(Vector3 p) => new(p.X, 0f, p.Z);

    private static Vector3 GroundDirection(Vector3 from, Vector3 to)
    {
        // Points less than 0.00001 apart on the ground (squared, 1e-10) give no usable direction,
        // and normalizing a zero vector would yield NaN, so +Z is returned instead.
        var d = Ground(to) - Ground(from);
        return d.LengthSquared() < 1e-10f ? Vector3.UnitZ : Vector3.Normalize(d);
    }

    /// <summary>A timer number for an entry without a kind, so several runs of one skill go side by side.</summary>
    private static int FreshNumber() => Animator.StringToHash(Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Reports every member of the table within squared distance <paramref name="reach"/> of
    /// <paramref name="point"/> that the run has not hit yet, in table order.
    /// </summary>
    private void HitCheck(List<int> hit, Vector3 point, float reach)
    {
        if (!FightManager.HasInstance) return;
        foreach (var (memberId, member) in FightManager.GetInstance().MemberDict)
        {
            if (member.GetGameObject() is not { } root) continue;
            // The reach is compared with a squared distance, height included, and the limit itself
            // is outside: a reach of 4 hits members less than 2 units away. Skills pass their
            // damageDistance here unchanged, so it is a squared value too.
            if (Vector3.DistanceSquared(root.Position, point) >= reach || hit.Contains(memberId)) continue;
            // Recorded before the event goes out, so a member is reported once per run however
            // long the beam's end stays near it.
            hit.Add(memberId);
            EventManager.GetInstance().CallLuaFunc(EventNames.CALLBACK_BULLET_MEMBER_COLLISION, id, memberId);
        }
    }

    /// <summary>The caster's place, remembered so a caster gone mid-skill leaves the beam where it was.</summary>
    private sealed class Caster(Node? root)
    {
        /// <summary>
        /// A node that is missing or dead at the start gives the world origin and no rotation, so
        /// users of this class need no null checks.
        /// </summary>
        private Vector3 _position = root is { IsAlive: true } r ? r.Position : Vector3.Zero;
        private Quaternion _rotation = root is { IsAlive: true } r2 ? r2.Rotation : Quaternion.Identity;

        /// <summary>
        /// Reading refreshes the stored place while the node lives. After that the value of the
        /// last read stays, so it is only as recent as the last step that asked for it.
        /// </summary>
        public Vector3 Position => root is { IsAlive: true } r ? _position = r.Position : _position;

        public Quaternion Rotation => root is { IsAlive: true } r ? _rotation = r.Rotation : _rotation;
    }

    /// <summary>
    /// On false, either node may be null despite its non-null type, so callers must stop before
    /// using them.
    /// </summary>
    private bool BeamParts(string skill, out Node start, out Node end)
    {
        start = Search("StartPoint")!;
        end = Search("EndPoint")!;
        if (start is not null && end is not null) return true;
        Debug.LogError("FightBullet(" + id + ")." + skill + ": the template has no StartPoint or EndPoint");
        return false;
    }

    /// <summary>
    /// Null is a valid result: callers go on without drawing, because hits depend on the end node
    /// and not on the effect.
    /// </summary>
    private BeamEffect? FirstBeam(string skill)
    {
        var beam = Live?.GetComponentInChildren<BeamEffect>(includeInactive: true);
        if (beam is null) Debug.LogWarning("FightBullet(" + id + ")." + skill + ": the template has no beam effect; hits are still checked");
        return beam;
    }

    /// <summary>
    /// The list can be shorter than the skill needs, or empty, so callers loop over it or check its
    /// count before indexing.
    /// </summary>
    private List<BeamEffect> Beams(string skill, int needed)
    {
        var list = new List<BeamEffect>();
        Live?.GetComponentsInChildren(list, includeInactive: true);
        if (list.Count < needed)
            Debug.LogWarning("FightBullet(" + id + ")." + skill + ": the template has " + list.Count + " beam effects, the skill uses " + needed + "; the missing beams are not drawn");
        return list;
    }

    /// <summary>
    /// The points are set before Play, so a beam starts with its ends in place; a beam already
    /// playing only gets new points and is not restarted at each step.
    /// </summary>
    private static void Draw(BeamEffect? beam, Vector3 start, Vector3 end)
    {
        if (beam is not { IsAlive: true }) return;
        beam.SetVector3(BeamEffect.StartPointName, start);
        beam.SetVector3(BeamEffect.EndPointName, end);
        if (!beam.IsPlaying) beam.Play();
    }

    /// <summary>A beam from the caster whose end sweeps from <paramref name="mEendPoint"/> <paramref name="len"/> units outward in one second and stays live for five.</summary>
    public void JinglongBoss(Node root, Vector3 mEendPoint, float len, float damageDistance)
    {
        ShareNode();
        if (!BeamParts(nameof(JinglongBoss), out var s, out var e)) return;
        var v = FirstBeam(nameof(JinglongBoss));
        var caster = new Caster(root);
        e.Position = mEendPoint;
        // With the caster at (0,0,0), the end point at (3,0,4) and len 10, the direction is
        // (0.6,0,0.8) and the far point (9,0,12). The far point lies at height 0 whatever the
        // height of the end point.
        var far = Ground(mEendPoint) + GroundDirection(caster.Position, mEendPoint) * len;
        var hit = new List<int>();
        var t = 0f;
        mTimer.AddTimer(0f, FreshNumber(), number =>
        {
            var from = caster.Position;
            s.Position = from;
            // The effect's end is set before the end moves, so it trails it by one frame.
            if (v is { IsAlive: true })
            {
                v.Node.Position = from;
                Draw(v, from, e.Position);
            }
            // The clock in seconds also serves as the sweep fraction: at t = 0.5 the end is
            // halfway to the far point.
            e.Position = Lerp01(mEendPoint, far, t);
            t += DeltaTime;
            if (t > BeamSeconds)
            {
                mTimer.RemoveTimer(number);
                v?.Stop();
            }
            HitCheck(hit, e.Position, damageDistance);
        });
    }

    /// <summary>After a 0.6 s wind-up, a beam whose end sweeps a segment of <paramref name="len"/> centred on <paramref name="mEendPoint"/>.</summary>
    public void JinglongBoss2(Node root, Vector3 mEendPoint, float len, float damageDistance)
    {
        ShareNode();
        if (!BeamParts(nameof(JinglongBoss2), out var s, out var e)) return;
        var v = FirstBeam(nameof(JinglongBoss2));
        var caster = new Caster(root);
        e.Position = mEendPoint;
        var c = Ground(mEendPoint);
        var dir = GroundDirection(caster.Position, mEendPoint);
        // With len 6 the sweep runs from 3 units on the caster's side of the end point to 3 units
        // beyond it.
        var far = c + dir * (len * 0.5f);
        var back = c - dir * (len * 0.5f);
        e.Position = back;
        s.Position = caster.Position;
        if (v is { IsAlive: true })
        {
            // Only the points are handed over here; Play first comes from Draw, once the wind-up
            // is over.
            v.SetVector3(BeamEffect.StartPointName, s.Position);
            v.SetVector3(BeamEffect.EndPointName, e.Position);
        }
        s.SetActive(false);
        e.SetActive(false);
        var hit = new List<int>();
        var t = 0f;
        // Keeps the beam's start on the caster during the wind-up as well. It reads the clock that
        // only the sweep below advances, so it lasts through the wind-up and ends after the sweep
        // does.
        mTimer.AddTimer(0f, FreshNumber(), number =>
        {
            s.Position = caster.Position;
            v?.SetVector3(BeamEffect.StartPointName, s.Position);
            if (t > BeamSeconds) mTimer.RemoveTimer(number);
        });
        mTimer.AddTimer(WindUpSeconds, FreshNumber(), windUp =>
        {
            // Removing itself on its first call makes this repeating timer a single delay. The
            // sweep added below starts at the next advance.
            mTimer.RemoveTimer(windUp);
            s.SetActive(true);
            e.SetActive(true);
            mTimer.AddTimer(0f, FreshNumber(), number =>
            {
                s.Position = caster.Position;
                e.Position = Lerp01(back, far, t);
                Draw(v, s.Position, e.Position);
                t += DeltaTime;
                if (t > BeamSeconds)
                {
                    mTimer.RemoveTimer(number);
                    v?.Stop();
                }
                HitCheck(hit, e.Position, damageDistance);
            });
        });
    }

    /// <summary>The centred sweep around the end point turned <paramref name="angle"/> degrees about the caster, without wind-up.</summary>
    public void JinglongBoss1(Node root, Vector3 mEendPoint, float len, float damageDistance, float angle)
    {
        ShareNode();
        var caster = new Caster(root);
        var origin = Ground(caster.Position);
        // Turning by 90 degrees takes +Z to +X: with the caster at the origin and the end point at
        // (0,0,5), the sweep is centred on (5,0,0).
        var turned = Vector3.Transform(GroundDirection(origin, mEendPoint), Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle * (MathF.PI / 180f)));
        var p = origin + turned * Vector3.Distance(origin, Ground(mEendPoint));
        var started = false;
        Node s = null!, e = null!;
        List<BeamEffect> beams = null!;
        Vector3 far = default, back = default;
        var hit = new List<int>();
        var t = 0f;
        mTimer.AddTimer(0f, KindJinglongBoss1, number =>
        {
            // The first call only looks up the nodes and fixes the path, then returns; drawing and
            // hit checks begin with the next advance.
            if (!started)
            {
                started = true;
                if (!BeamParts(nameof(JinglongBoss1), out s, out e))
                {
                    mTimer.RemoveTimer(number);
                    return;
                }
                beams = Beams(nameof(JinglongBoss1), 1);
                s.Position = caster.Position;
                var c = Ground(p);
                var dir = GroundDirection(caster.Position, p);
                far = c + dir * (len * 0.5f);
                back = c - dir * (len * 0.5f);
                e.Position = back;
                return;
            }
            // Tested before any movement, so the closing step neither draws nor checks hits.
            if (t >= BeamSeconds)
            {
                mTimer.RemoveTimer(number);
                foreach (var beam in beams) beam.Stop();
                return;
            }
            s.Position = caster.Position;
            e.Position = Lerp01(back, far, t);
            foreach (var beam in beams) Draw(beam, s.Position, e.Position);
            t += DeltaTime;
            HitCheck(hit, e.Position, damageDistance);
        });
    }

    /// <summary>Three beams fanned ±15° about world −z, growing from progress <paramref name="time"/> to full length at <paramref name="Speed"/>.</summary>
    public void BingyuSkill7(Node root, Node target, float len, float damageDistance, float time, float Speed)
    {
        ShareNode();
        var caster = new Caster(root);
        var aimed = new Caster(target);
        var started = false;
        Node s = null!;
        var ends = new Node?[3];
        var farPoints = new Vector3[3];
        List<BeamEffect> beams = null!;
        var origin = Vector3.Zero;
        var hit = new List<int>();
        var progress = time;
        mTimer.AddTimer(0f, KindBingyuSkill7, number =>
        {
            if (!started)
            {
                started = true;
                s = Search("StartPoint")!;
                ends[0] = Search("EndPoint_01");
                ends[1] = Search("EndPoint_02");
                ends[2] = Search("EndPoint_03");
                if (s is null || ends[0] is null || ends[1] is null || ends[2] is null)
                {
                    Debug.LogError("FightBullet(" + id + ").BingyuSkill7: the template lacks StartPoint or EndPoint_01..03");
                    mTimer.RemoveTimer(number);
                    return;
                }
                beams = Beams(nameof(BingyuSkill7), 3);
                s.Position = caster.Position;
                var at = caster.Position;
                // The fan's origin is fixed here, under or above the caster at the target's
                // height. Later steps move the beam's start with the caster, but the ends keep
                // growing from this point.
                origin = new Vector3(at.X, aimed.Position.Y, at.Z);
                var backward = -Vector3.UnitZ;
                farPoints[0] = origin + backward * len;
                // With len 10 this end point lies at about (-2.59, 0, -9.66) from the origin, and
                // the next one mirrors it at +2.59.
                farPoints[1] = origin + Vector3.Transform(backward, Quaternion.CreateFromAxisAngle(Vector3.UnitY, FanYaw * (MathF.PI / 180f))) * len;
                farPoints[2] = origin + Vector3.Transform(backward, Quaternion.CreateFromAxisAngle(Vector3.UnitY, -FanYaw * (MathF.PI / 180f))) * len;
                return;
            }
            if (progress >= 1f)
            {
                mTimer.RemoveTimer(number);
                foreach (var beam in beams) beam.Stop();
                return;
            }
            // At Speed 1 a full run from 0 takes three seconds; starting at 0.25 with Speed 2 it
            // takes 1.125. Speed must be above 0 for the run to end.
            progress += DeltaTime / 3f * Speed;
            for (var i = 0; i < 3; i++)
            {
                s.Position = caster.Position;
                s.Rotation = caster.Rotation;
                var end = ends[i]!;
                end.Position = Lerp01(origin, farPoints[i], progress);
                if (i < beams.Count) Draw(beams[i], s.Position, end.Position);
                // The three ends share one hit list, so a member touched by two beams is reported
                // once. An end without a beam effect still hits.
                HitCheck(hit, end.Position, damageDistance);
            }
        });
    }

    /// <summary>A beam whose end starts <paramref name="len"/> units short of <paramref name="target"/> and creeps onto it for <paramref name="len"/> seconds.</summary>
    public void BingyuSkill6(Node root, Node target, float len, float damageDistance)
    {
        ShareNode();
        var caster = new Caster(root);
        var aimed = new Caster(target);
        var started = false;
        Node s = null!, e = null!;
        List<BeamEffect> beams = null!;
        var hit = new List<int>();
        var progress = 0f;
        mTimer.AddTimer(0f, KindBingyuSkill6, number =>
        {
            if (!started)
            {
                started = true;
                if (!BeamParts(nameof(BingyuSkill6), out s, out e))
                {
                    mTimer.RemoveTimer(number);
                    return;
                }
                beams = Beams(nameof(BingyuSkill6), 1);
                s.Position = caster.Position;
                var goal = aimed.Position;
                var g0 = Ground(goal);
                var toS = Ground(s.Position) - g0;
                // Capped so the end never starts behind the caster: with the target 10 units away,
                // len 4 starts it 4 units short of the target, and len 15 starts it at the caster.
                var back = Math.Min(len, toS.Length());
                var startAt = toS.LengthSquared() < 1e-10f ? g0 : g0 + Vector3.Normalize(toS) * back;
                e.Position = new Vector3(startAt.X, goal.Y, startAt.Z);
                return;
            }
            if (progress >= 1f)
            {
                mTimer.RemoveTimer(number);
                foreach (var beam in beams) beam.Stop();
                return;
            }
            s.Position = caster.Position;
            s.Rotation = caster.Rotation;
            // Each step closes 3% of the remaining gap to the target's current place: a gap of 4
            // becomes 3.88 after one step and about 0.19 after 100 if the target stands still.
            e.Position = Vector3.Lerp(e.Position, aimed.Position, 0.03f);
            foreach (var beam in beams) Draw(beam, s.Position, e.Position);
            // The same len that set the starting gap is the duration in seconds. At 0 or less,
            // progress jumps to 1 instead of dividing, which leaves a single drawn step.
            progress += len > 0f ? DeltaTime / len : 1f;
            HitCheck(hit, e.Position, damageDistance);
        });
    }
}
