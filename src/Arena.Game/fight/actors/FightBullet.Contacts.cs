using Arena.Engine.Physics;

namespace Arena.Game;

public sealed partial class FightBullet
{
    // Whether a report of each throttled kind was made yet: the first one always comes at once,
    // also within the first interval of the game clock (which starts at 0 with the game).
    private bool _obstacleReported;
    private bool _wallReported;

    /// <summary>A hit volume begins touching <paramref name="other"/> (its relay, during the physics step).</summary>
    public void OnTriggerEnter(Collider other)
    {
        if (!canTrigger || other is null || !other.IsAlive) return;
        var tag = other.TagHash;
        if (tag == TagPlayer || tag == TagMonster)
        {
            if (other.Node.GetComponent<TriggerEvent>() is not { } relay || relay.id == MemberId) return;
            lastMemberTriggerTime = Now;
            EventManager.GetInstance().CallLuaFunc(EventNames.CALLBACK_BULLET_MEMBER_COLLISION, id, relay.id);
        }
        else if (tag == TagGround || tag == TagWall || tag == TagNonpenetrating)
        {
            var now = Now;
            if (_wallReported && now - lastWallTriggerTime < wallTriggerInterval) return;
            _wallReported = true;
            lastWallTriggerTime = now;
            EventManager.GetInstance().CallLuaFunc(EventNames.CALLBACK_BULLET_GROUND_OR_WALL_COLLISION, id, other.Node.Tag);
        }
        else if (tag == TagObstacle)
        {
            // The interval first: within it nothing else need be looked at.
            var now = Now;
            if (_obstacleReported && now - lastObstacleTriggerTime < obstacleTriggerInterval) return;
            if (other.Node.GetComponent<TriggerEvent>() is not { } relay) return;
            _obstacleReported = true;
            lastObstacleTriggerTime = now;
            EventManager.GetInstance().CallLuaFunc(EventNames.CALLBACK_BULLET_OBSTACLE_COLLISION, id, relay.id);
        }
    }

    /// <summary>A hit volume goes on touching <paramref name="other"/>: only its tag hash is brought up to date.</summary>
    public void OnTriggerStay(Collider other)
    {
        if (!canTrigger || other is null || !other.IsAlive) return;
        _ = other.TagHash;
    }

    /// <summary>Anything leaving a hit volume is reported, whatever its tag and also while contacts are off.</summary>
    private void OnTriggerExit(Collider other)
    {
        if (other is null) return;
        var tag = other.IsAlive ? other.Node.Tag : string.Empty;
        EventManager.GetInstance().CallLuaFunc(EventNames.CALLBACK_BULLET_MEMBER_COLLISION_EXIT, id, tag);
    }

    public void SetCanTrigger(bool can) => canTrigger = can;

    /// <summary>Stored for the scripts; no report depends on it.</summary>
    public void SetTriggerStayInterval(float interval) => memberTriggerInterval = interval;
}
