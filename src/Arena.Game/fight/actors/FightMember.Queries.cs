using System.Numerics;
using Arena.Engine;
using Arena.Engine.Physics;

namespace Arena.Game;

public sealed partial class FightMember
{
    public int GetMemberId() => id;

    public Node? GetGameObject() => Live;

    /// <summary>Root position, recorded in <see cref="lastestPos"/>; the last recorded one when the node is gone.</summary>
    public Vector3 GetPosition()
    {
        if (Live is { } node) lastestPos = node.Position;
        return lastestPos;
    }

    /// <summary>Root position plus the local centre of the "Collider" box (added without rotation).</summary>
    public Vector3 GetBodyPosition()
    {
        if (Live is not { } node) return lastestPos;
        var centre = boxCollider is { IsAlive: true } box ? box.Center : Vector3.Zero;
        lastestPos = node.Position + centre;
        return lastestPos;
    }

    /// <summary>The boss's head point "Blood" for true; otherwise the root raised by the body box's height.</summary>
    public Vector3 GetHeightPosition(bool isBoos)
    {
        if (Live is not { } node) return Vector3.Zero;
        if (isBoos)
        {
            if (SearchChild("Blood") is { } blood) return blood.Position;
            WarnOnce(ref _warnedNoBlood, "FightMember " + id + ": the model has no \"Blood\" node; the head point stays zero");
            return Vector3.Zero;
        }
        var height = boxCollider is { IsAlive: true } box ? box.Size.Y : 0f;
        lastestPos = node.Position + new Vector3(0, height, 0);
        return lastestPos;
    }

    public Vector3 GetCenterPosition() => MemberChildQuiet("Center")?.Position ?? Vector3.Zero;

    public Vector3 GetPetPosition() => MemberChildQuiet("PetNode")?.Position ?? Vector3.Zero;

    /// <summary>The turning node: the root for NPCs, "Character" otherwise (the root when there is none).</summary>
    private Node? TurningNode(bool npc)
    {
        if (Live is not { } node) return null;
        return npc ? node : MemberChildQuiet("Character") ?? SearchChild("Character") ?? node;
    }

    public Vector3 GetRotation() => TurningNode(isNpc)?.EulerAngles ?? Vector3.Zero;

    public void SetRotation(float x, float y, float z)
    {
        if (TurningNode(isNpc) is { } n) n.EulerAngles = new Vector3(x, y, z);
    }

    public Vector3 GetForward() => TurningNode(isNpc)?.Forward ?? Vector3.Zero;

    public Vector3 GetRight() => Live?.Right ?? Vector3.Zero;

    public Vector3 GetForwarPoint() => SearchChild("Character")?.Forward ?? Vector3.Zero;

    public Vector3 GetRelativePosition(float horizontal_offect, float vertical_offect)
    {
        if (Live is not { } node) return Vector3.Zero;
        return node.Position + node.Right * horizontal_offect + node.Forward * vertical_offect;
    }

    /// <summary>The node named by the first "."-separated segment of <paramref name="pivot"/> (the root when not found), pushed along <see cref="GetForward"/>.</summary>
    public Vector3 GetForwardPosition(float radius, string pivot)
    {
        if (Live is not { } node) return Vector3.Zero;
        var name = pivot ?? string.Empty;
        var dot = name.IndexOf('.');
        if (dot >= 0) name = name[..dot];
        var from = SearchChild(name) ?? node;
        return from.Position + GetForward() * radius;
    }

    /// <summary>Euler angles that look from the muzzle "Bullet" toward <paramref name="pos"/>; zero without a muzzle.</summary>
    public Vector3 GetPosToMemberEuler(Vector3 pos)
    {
        if (MemberChildQuiet("Bullet") is not { } muzzle) return Vector3.Zero;
        var d = pos - muzzle.Position;
        if (d.LengthSquared() < 1e-12f) return Vector3.Zero;
        return MathUtil.ToEuler(MathUtil.LookRotation(Vector3.Normalize(d), Vector3.UnitY));
    }

    public Vector3 GetScale() => Live?.LocalScale ?? Vector3.Zero;

    public void SetScale(float x, float y, float z)
    {
        if (Live is { } node) node.LocalScale = new Vector3(x, y, z);
    }

    public int GetAttackRange() => attackRang;

    public void SetAttackRange(int range) => attackRang = range;

    public void SetBoss(bool isBoss) => this.isBoss = isBoss;

    /// <summary>Whether the first collider on the ray from this member toward member <paramref name="memberId"/> carries <paramref name="tagName"/>.</summary>
    public bool RaycastMatchdTag(int memberId, string tagName)
    {
        if (Live is not { } node || APP.FightManager.GetFightMember(memberId) is not { } other) return false;
        var d = other.GetPosition() - node.Position;
        if (d.LengthSquared() < 1e-12f) return false;
        return Physics.Raycast(node.Position, Vector3.Normalize(d), out RaycastHit hit) && hit.Node.CompareTag(tagName ?? string.Empty);
    }

    public bool GetIsWayFinding() => isWayFinding;

    public Vector3 GetTargetPoint(float startX, float startY, float startZ, float orientX, float orientY, float orientZ, float distance) =>
        APP.FightManager.GetTargetPoint(new Vector3(startX, startY, startZ), new Vector3(orientX, orientY, orientZ), distance);

    public void SetPosition(float x, float y, float z)
    {
        if (Live is { } node) node.Position = new Vector3(x, y, z);
    }

    public void SetFace(float face_x, float face_y, float face_z)
    {
        if (Live is { } node) node.EulerAngles = new Vector3(face_x, face_y, face_z);
    }

    /// <summary>Moves "IKTarget" (found once) to <paramref name="point"/>; nothing when the model has none.</summary>
    public void SetIKTarget(Vector3 point)
    {
        if (IKTarget is not { IsAlive: true }) IKTarget = SearchChild("IKTarget");
        if (IKTarget is { IsAlive: true } target) target.Position = point;
    }

    public void SetMemberChildPosition(string childName, float x, float y, float z)
    {
        if (GetMemberChild(childName) is { } child) child.LocalPosition += new Vector3(x, y, z);
    }

    private bool _warnedNoBlood;

    /// <summary>One warning per member and kind, never one per frame.</summary>
    private static void WarnOnce(ref bool warned, string message)
    {
        if (warned) return;
        warned = true;
        Debug.LogWarning(message);
    }
}
