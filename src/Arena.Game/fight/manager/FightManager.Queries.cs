using System.Numerics;
using Arena.Engine;
using Arena.Engine.Physics;

namespace Arena.Game;

public sealed partial class FightManager
{
    private const float BossReach = 20f;
    private const float NoDistance = 9999f;
    private const float SightLift = 0.5f;
    private const float SphereCastReach = 100f;

    /// <summary>Ids found by the last fan query (the same list every time).</summary>
    public List<int> ArearMember = new();

    /// <summary>Ids found by the last <see cref="OverlapMemberInSphere"/> (the same list every time).</summary>
    public List<int> ids = new();

    private readonly List<Collider> _overlaps = new();
    private readonly List<RaycastHit> _sightHits = new();

    private static PhysicsWorld Physics => World.RequireCurrent().GetOrAddSystem<PhysicsWorld>();

    /// <summary>
    /// Members in the fan with apex <paramref name="Endpoint"/> opening along
    /// (<paramref name="Endpoint"/> − <paramref name="startpoint"/>), <paramref name="Angle"/> being
    /// the half-opening; bosses count whenever they are within 20 units of the apex.
    /// </summary>
    public List<int> GetFanArearMember(Vector3 startpoint, Vector3 Endpoint, float radius, float Angle)
    {
        var d = Endpoint - startpoint;
        ArearMember.Clear();
        foreach (var (k, member) in MemberDict)
        {
            var v = member.GetPosition() - Endpoint;
            var length = v.Length();
            if (member.isBoss)
            {
                if (length <= BossReach) ArearMember.Add(k);
                continue;
            }
            if (length < radius && AngleBetween(d, v) <= Angle) ArearMember.Add(k);
        }
        return ArearMember;
    }

    /// <summary>The fan of member <paramref name="menberid"/>: from its position, apex one unit plus <paramref name="offset"/> ahead.</summary>
    public List<int> GetFanArearMember(int menberid, float radius, float Angle, float offset)
    {
        if (GetFightMember(menberid) is not { } member)
        {
            ArearMember.Clear();
            return ArearMember;
        }
        var p = member.GetPosition();
        return GetFanArearMember(p, p + member.GetForward() * (offset + 1f), radius, Angle);
    }

    /// <summary>Every member within <paramref name="radius"/> of the point, plus bosses within 20 units.</summary>
    public List<int> GetFanArearMemberToCircular(float startX, float startY, float startZ, float radius) =>
        GetFanArearMember(Vector3.Zero, new Vector3(startX, startY, startZ), radius, 360f);

    /// <summary>The relay ids of "Monster" and "Player" colliders overlapping the sphere, one per collider.</summary>
    public List<int> OverlapMemberInSphere(float centerX, float centerY, float centerZ, float radius)
    {
        ids.Clear();
        Physics.OverlapSphere(new Vector3(centerX, centerY, centerZ), radius, _overlaps);
        foreach (var c in _overlaps)
        {
            var node = c.Node;
            if (!(node.CompareTag("Monster") || node.CompareTag("Player"))) continue;
            if (node.GetComponent<TriggerEvent>() is { } relay) ids.Add(relay.id);
        }
        _overlaps.Clear();
        return ids;
    }

    // 0..180 degrees; a zero vector counts as straight ahead.
    private static float AngleBetween(Vector3 a, Vector3 b)
    {
        var la = a.Length();
        var lb = b.Length();
        if (la < 1e-6f || lb < 1e-6f) return 0f;
        var cos = Math.Clamp(Vector3.Dot(a, b) / (la * lb), -1f, 1f);
        return MathF.Acos(cos) * (180f / MathF.PI);
    }

    /// <summary>
    /// Distance from member <paramref name="selfId"/> to member <paramref name="otherId"/>, or to
    /// the first node named <paramref name="node"/> in its tree unless that is "Root"; 9999 and a
    /// log line on any failure.
    /// </summary>
    public float GetClosestFightManager(int selfId, int otherId, string node)
    {
        try
        {
            var self = GetFightMember(selfId) ?? throw new KeyNotFoundException("no member " + selfId);
            var other = GetFightMember(otherId) ?? throw new KeyNotFoundException("no member " + otherId);
            Vector3 to;
            if (node == "Root")
            {
                to = other.GetPosition();
            }
            else
            {
                var found = other.SearchChild(node ?? string.Empty) ?? throw new KeyNotFoundException("no node " + node + " on member " + otherId);
                to = found.Position;
            }
            return Vector3.Distance(self.GetPosition(), to);
        }
        catch (Exception e)
        {
            Debug.Log("GetClosestFightManager=ERR=:" + e.Message);
            return NoDistance;
        }
    }

    /// <summary>Distance from member <paramref name="selfId"/> to the point; 9999 for an unknown member.</summary>
    public float GetClosestFightMemberByV3(int selfId, float x, float y, float z) =>
        GetFightMember(selfId) is { } self ? Vector3.Distance(self.GetPosition(), new Vector3(x, y, z)) : NoDistance;

    public float GetDistance(float x1, float y1, float z1, float x2, float y2, float z2) =>
        Vector3.Distance(new Vector3(x1, y1, z1), new Vector3(x2, y2, z2));

    /// <summary>True when no "Obstacle" or "Wall" collider lies between the two members (both raised by 0.5); false for an unknown member.</summary>
    public bool CheckNoObstacleMember(int selfId, int otherId)
    {
        if (GetFightMember(selfId) is not { } self || GetFightMember(otherId) is not { } other) return false;
        var lift = new Vector3(0, SightLift, 0);
        var a = self.GetPosition() + lift;
        var b = other.GetPosition() + lift;
        var d = b - a;
        var length = d.Length();
        if (length < 1e-6f) return true;
        Physics.RaycastAll(a, d / length, _sightHits, length);
        var clear = true;
        foreach (var hit in _sightHits)
        {
            if (!hit.Node.CompareTag("Obstacle") && !hit.Node.CompareTag("Wall")) continue;
            clear = false;
            break;
        }
        _sightHits.Clear();
        return clear;
    }

    /// <summary>Whether a sphere swept from <paramref name="StartPint"/> up to 100 units hits the layers of <paramref name="LayerMask"/>.</summary>
    public bool SphereCast(Vector3 StartPint, float radius, int LayerMask, Vector3 direction)
    {
        if (direction.LengthSquared() <= float.Epsilon) direction = -Vector3.UnitZ;
        return Physics.SphereCast(StartPint, radius, Vector3.Normalize(direction), out _, SphereCastReach, LayerMask);
    }
}
