using System.Numerics;
using Arena.Engine;
using Arena.Engine.Animation;
using Arena.Engine.Effects;

namespace Arena.Game;

public sealed partial class FightBullet
{
    private const string LaserName = "Bullet_laser";
    private const float LaserAim = 0.5f;
    private const float SlamDelay = 0.3f;
    private const float SlamReachSquared = 150f;
    private const float ShockSeconds = 0.3f;
    private const float ChainSeconds = 1f;

    /// <summary>A shown copy of the hidden laser template "Bullet_laser" beside it, its beam playing; none without the template.</summary>
    public Node? CreateLase()
    {
        ShareNode();
        if (Search(LaserName) is not { } template) return null;
        template.SetActive(true);
        var copy = Node.Instantiate(template, template.Parent);
        template.SetActive(false);
        copy.SetActive(true);
        copy.LocalPosition = Vector3.Zero;
        copy.LocalRotation = Quaternion.Identity;
        copy.GetComponentInChildren<BeamEffect>(includeInactive: true)?.Play();
        return copy;
    }

    /// <summary>
    /// A laser onto member <paramref name="target_member_id"/>'s body that, after half a second,
    /// sweeps through it to <paramref name="line_distance"/> beyond at <paramref name="speed"/>.
    /// The caster is never hit; the copy is destroyed at the end or by <see cref="ReleaseLase"/>.
    /// </summary>
    public void PlayLaseEffect(int target_member_id, float line_distance, float damageLeng, float speed)
    {
        ShareNode();
        if (CreateLase() is not { } copy) return;
        var v = copy.GetComponentInChildren<BeamEffect>(includeInactive: true);
        OnReleaseLase += () =>
        {
            if (copy.IsAlive) copy.Destroy();
        };
        var e = Search(copy, "EndPoint");
        var s = Search(copy, "StartPoint");
        if (Member(target_member_id) is not { } member || member.GetGameObject() is not { } targetRoot) return;
        if (e is null || s is null)
        {
            Debug.LogError("FightBullet(" + id + ").PlayLaseEffect: the laser has no StartPoint or EndPoint");
            return;
        }
        var body = member.MemberChildQuiet("Body") ?? targetRoot;
        var far = targetRoot.Position + GroundDirection(copy.Position, body.Position) * line_distance;
        e.Position = body.Position;
        v?.SetVector3(BeamEffect.EndPointName, e.Position);
        v?.SetVector3(BeamEffect.StartPointName, s.Position);
        var hit = new List<int> { ParasitiferID };
        var t = 0f;
        mTimer.AddTimer(LaserAim, FreshNumber(), aim =>
        {
            mTimer.RemoveTimer(aim);
            var a = body.IsAlive ? body.Position : e.Position;
            mTimer.AddTimer(0f, FreshNumber(), number =>
            {
                if (!copy.IsAlive)
                {
                    mTimer.RemoveTimer(number);
                    return;
                }
                v?.SetVector3(BeamEffect.StartPointName, s.Position);
                e.Position = Lerp01(a, far, t);
                v?.SetVector3(BeamEffect.EndPointName, e.Position);
                t += DeltaTime * speed;
                var point = e.Position;
                if (t > 1f)
                {
                    mTimer.RemoveTimer(number);
                    copy.Destroy();
                }
                HitCheck(hit, point, damageLeng);
            });
        });
    }

    /// <summary>Turns to <paramref name="targetPoint"/>, fires the attack trigger and hits every non-NPC member within about 12.25 units 0.3 s later.</summary>
    public void TenmanAttack(Vector3 targetPoint)
    {
        ShareNode();
        if (Live is not { } node) return;
        Face(node, targetPoint);
        node.GetComponent<Animator>()?.SetTrigger(Attack);
        if (!FightManager.HasInstance) return;
        var here = node.Position;
        foreach (var (memberId, member) in FightManager.GetInstance().MemberDict)
        {
            if (member.GetGameObject() is not { } root || member.isNpc) continue;
            if (Vector3.DistanceSquared(root.Position, here) >= SlamReachSquared) continue;
            var hitId = memberId;
            mTimer.AddTimer(SlamDelay, FreshNumber(), number =>
            {
                mTimer.RemoveTimer(number);
                EventManager.GetInstance().CallLuaFunc(EventNames.CALLBACK_BULLET_MEMBER_COLLISION, id, hitId);
            });
        }
    }

    /// <summary>
    /// Whether <paramref name="_target"/> lies strictly inside the triangle: three same-side tests
    /// whose normalised cross products must agree exactly. Exact for points in one horizontal
    /// plane; a point on an edge or corner counts as outside.
    /// </summary>
    public bool InTrigon(Vector3 _target, Vector3 _center, Vector3 _left, Vector3 _right)
    {
        var c = _center;
        var l = _left;
        var r = _right;
        var t = _target;
        return SameSide(Vector3.Cross(l - c, r - c), Vector3.Cross(l - c, t - c))
            && SameSide(Vector3.Cross(r - l, r - c), Vector3.Cross(r - l, l - t))
            && SameSide(Vector3.Cross(c - r, l - r), Vector3.Cross(c - r, t - r));
    }

    // The exact equality is the rule: in one horizontal plane both products are vertical, so
    // their normalised dot product is exactly 1 or −1; a zero product (on an edge) is neither.
    private static bool SameSide(Vector3 a, Vector3 b)
    {
        if (a.LengthSquared() == 0f || b.LengthSquared() == 0f) return false;
        return Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b)) == 1f;
    }

    /// <summary>
    /// Chain lightning: arcs from the caster to the first member, then from each member to the
    /// next, all reported at once in list order; the arcs hide after a second or at <see cref="Release"/>.
    /// A member missing from the fight stops the chain there, without reports.
    /// </summary>
    public void ElectricShockTarget(int[] targets)
    {
        ShareNode();
        if (Live is not { } root || targets is null) return;
        Node? holder = null;
        foreach (var child in root.Children)
            if (child.Name == "Effect") { holder = child; break; }
        var arcs = new List<Node>();
        var complete = true;
        for (var i = 0; i < targets.Length; i++)
        {
            var to = Member(targets[i]);
            var from = i == 0 ? null : Member(targets[i - 1]);
            if (to is null || (i > 0 && from is null))
            {
                complete = false;
                break;
            }
            if (holder is null || TakeArc(holder, arcs) is not { } beam) continue;
            var fromNode = i == 0 ? Parasitifer : from!.GetGameObject();
            var toNode = to.GetGameObject();
            if (fromNode is not { IsAlive: true } || toNode is null) continue;
            var a = new Caster(fromNode);
            var b = new Caster(toNode);
            Draw(beam, a.Position, b.Position);
            mTimer.AddTimer(0f, FreshNumber(), _ => Draw(beam, a.Position, b.Position));
        }
        if (complete)
            foreach (var target in targets)
                EventManager.GetInstance().CallLuaFunc(EventNames.CALLBACK_BULLET_MEMBER_COLLISION, id, target);

        var released = false;
        void ReleaseChain()
        {
            if (released) return;
            released = true;
            mTimer.Clear();
            foreach (var arc in arcs)
            {
                if (!arc.IsAlive) continue;
                arc.GetComponent<BeamEffect>()?.Stop();
                arc.SetActive(false);
            }
            arcs.Clear();
        }
        // An early stop still hides its arcs after their second, like a whole chain.
        mTimer.AddTimer(ChainSeconds, FreshNumber(), _ => ReleaseChain());
        OnRelease += ReleaseChain;
    }

    /// <summary>The first hidden arc of the holder (else its first child), shown and playing; none when it has no beam.</summary>
    private static BeamEffect? TakeArc(Node holder, List<Node> arcs)
    {
        if (holder.ChildCount == 0) return null;
        Node? free = null;
        foreach (var child in holder.Children)
            if (!child.ActiveSelf) { free = child; break; }
        free ??= holder.GetChild(0);
        if (free.GetComponent<BeamEffect>() is not { } beam) return null;
        free.SetActive(true);
        arcs.Add(free);
        beam.Play();
        return beam;
    }

    /// <summary>A single arc onto member <paramref name="targets"/>'s centre, reported 0.3 s later when the arc goes.</summary>
    public void ElectricShockOneTarget(int targets)
    {
        ShareNode();
        if (Live is not { } node) return;
        node.SetActive(true);
        Subscribe();
        if (Search("VFX") is not { } holder || holder.ChildCount == 0) return;
        if (Member(targets) is not { } member || member.GetGameObject() is not { } targetRoot) return;
        var template = holder.GetChild(0);
        template.SetActive(true);
        var copy = Node.Instantiate(template, holder);
        copy.SetActive(true);
        template.SetActive(false);
        var beam = copy.GetComponentInChildren<BeamEffect>(includeInactive: true);
        beam?.Play();
        var center = new Caster(member.MemberChildQuiet("Center") ?? targetRoot);
        var follow = FreshNumber();
        Draw(beam, copy.Position, center.Position);
        mTimer.AddTimer(0f, follow, _ =>
        {
            if (copy.IsAlive) Draw(beam, copy.Position, center.Position);
        });
        mTimer.AddTimer(ShockSeconds, FreshNumber(), number =>
        {
            mTimer.RemoveTimer(number);
            mTimer.RemoveTimer(follow);
            if (copy.IsAlive) copy.Destroy();
            EventManager.GetInstance().CallLuaFunc(EventNames.CALLBACK_BULLET_MEMBER_COLLISION, id, targets);
        });
    }
}
