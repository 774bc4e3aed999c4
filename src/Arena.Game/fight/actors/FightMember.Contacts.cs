using Arena.Engine;
using Arena.Engine.Physics;
using Arena.Engine.Tweening;

namespace Arena.Game;

public sealed partial class FightMember
{
    // Whether a report of each kind was made yet: the first one always comes at once, also
    // within the first interval of the game clock (which starts at 0 with the game).
    private bool _memberReported;
    private bool _obstacleReported;
    private bool _weaponReported;

    /// <summary>Body contact begins (the "Collider" relay, during the physics step).</summary>
    public void OnTriggerEnter(Collider other) => OnBodyContact(other, entering: true);

    /// <summary>Body contact goes on (the "Collider" relay, every physics step of the contact).</summary>
    public void OnTriggerStay(Collider other) => OnBodyContact(other, entering: false);

    private void OnBodyContact(Collider other, bool entering)
    {
        if (IsLockTriggerFlag || other is null) return;
        var tag = other.TagHash;
        if (tag == TagObstacle)
        {
            if (entering && _hitBackSequence.IsActive && _hitBackSequence.IsPlaying) _hitBackSequence.Kill();
            // The interval first: within it nothing else need be looked at.
            var now = Now;
            if (_obstacleReported && now - lastObstacleTriggerTime < obstacleTriggerInterval) return;
            if (other.Node.GetComponent<TriggerEvent>() is not { } relay) return;
            _obstacleReported = true;
            lastObstacleTriggerTime = now;
            EventManager.GetInstance().CallLuaFunc(EventNames.CALLBACK_MEMBER_OBSTACLE_COLLISION, id, relay.id);
        }
        else if (tag == TagPlayer || tag == TagMonster)
        {
            var now = Now;
            var unthrottled = entering && id <= 0;
            if (!unthrottled && _memberReported && now - lastMemberTriggerTime < memberTriggerInterval) return;
            if (other.Node.GetComponent<TriggerEvent>() is not { } relay) return;
            _memberReported = true;
            lastMemberTriggerTime = now;
            EventManager.GetInstance().CallLuaFunc(EventNames.CALLBACK_MEMBER_MEMBER_COLLISION, id, relay.id);
        }
        else if (tag == TagNonpenetrating || tag == TagWall || tag == TagPenetrating)
        {
            if (isPlayHitBackAction && Live is { } node) Tweens.Kill(node);
        }
    }

    private void OnWeaponTriggerEnter(Collider other)
    {
        if (!WeaponMayReport(other, out var relay)) return;
        weaponTriggerLastTime = Now;
        _weaponReported = true;
        EventManager.GetInstance().CallLuaFunc(EventNames.CALLBACK_WEAPON_MEMBER_COLLISION, id, relay.id);
    }

    /// <summary>A weapon stays in contact: reported at most once per <see cref="weaponTriggerInterval"/>.</summary>
    public void OnWeaponTriggerStay(Collider other)
    {
        var now = Now;
        if (_weaponReported && now - weaponTriggerLastTime < weaponTriggerInterval) return;
        if (!WeaponMayReport(other, out var relay)) return;
        _weaponReported = true;
        weaponTriggerLastTime = now;
        EventManager.GetInstance().CallLuaFunc(EventNames.CALLBACK_WEAPON_MEMBER_COLLISION, id, relay.id);
    }

    /// <summary>Weapons report only when armed, never for the root's own tag and never for a relay of this member.</summary>
    private bool WeaponMayReport(Collider other, out TriggerEvent relay)
    {
        relay = null!;
        if (IsLockWeaponTriggerFlag || other is null || Live is not { } node) return false;
        if (other.Node.CompareTag(node.Tag)) return false;
        if (other.Node.GetComponent<TriggerEvent>() is not { } found || found.id == id) return false;
        relay = found;
        return true;
    }

    public void SetLockTrigger(int islock) => IsLockTriggerFlag = islock == 1;

    /// <summary>1 arms the weapons (their nodes shown), anything else disarms them (hidden).</summary>
    public void SetLockWeaponTrigger(int islock)
    {
        IsLockWeaponTriggerFlag = islock != 1;
        foreach (var relay in weaponTriggerEventList)
            if (relay is { IsAlive: true }) relay.Node.SetActive(islock == 1);
    }

    public void SetTriggerStayInterval(float interval)
    {
        if (triggerEvent is { IsAlive: true } relay) relay.TriggerStayInterval = interval;
    }

    public void SetWeaponTriggerStayInterval(float interval)
    {
        foreach (var relay in weaponTriggerEventList)
            if (relay is { IsAlive: true }) relay.TriggerStayInterval = interval;
    }
}
