using System.Numerics;
using Arena.Engine;
using Arena.Engine.Effects;

namespace Arena.Game;

public sealed partial class FightBullet
{
    /// <summary>The model path the node was made from; null when the build failed.</summary>
    internal string? PoolModel { get; private set; }

    // The node's name as instantiated, before the id goes in: a reused node is named afresh from it.
    private string _cloneName = string.Empty;

    // Set once scripts got hold of the node or anything under it, or an operation changed more of
    // it than its root's pose: such a node could tell a reuse from a fresh one, so it is not kept.
    private bool _nodeShared;

    /// <summary>Whether <see cref="Park"/> may keep this bullet for reuse instead of destroying its node.</summary>
    internal bool CanPark =>
        PoolModel is not null && !_nodeShared && Live is not null && effectQueue.Count == 0
        && OnRelease is null && OnReleaseLase is null;

    /// <summary>Marks the node as seen by scripts (or changed below its root): it will not be reused.</summary>
    private void ShareNode() => _nodeShared = true;

    /// <summary>
    /// What <see cref="Dispose"/> does, except that the node is kept, hidden: its colliders leave the
    /// physics, its frame step stops, its tweens die and the bundle hold is given back.
    /// </summary>
    internal void Park()
    {
        moveTarget = null;
        isPlayEffect = false;
        Unsubscribe();
        if (Live is { } node)
        {
            node.SetActive(false);
            Arena.Engine.Tweening.Tweens.Kill(node);
        }
        ColliderTags.Clear();
        if (assetBundleName is { } bundle)
        {
            assetBundleName = null;
            ABResources.GetInstance().UnloadBundle(bundle, false);
        }
        var hook = onDispose;
        onDispose = null;
        hook?.Invoke();
    }

    /// <summary>
    /// Builds the bullet again on its parked node, as <see cref="Initialize"/> builds a new one:
    /// every field back to its default, then the same steps with the same results (name, pose,
    /// start point, flags, relays carrying the new id, effect particles started, frame step).
    /// </summary>
    internal void Reinitialize(int _id, Vector3 pos, int speed, Quaternion rot, Vector3 offset)
    {
        var node = bullet!;
        var model = PoolModel!;
        ResetState();
        id = _id;
        assetBundleName = AssetBundleHelper.StringToAB(StringHelper.GetSplitAB(model));
        ABResources.GetInstance().LoadBundle(assetBundleName, false);

        StartPoint = pos;
        node.Position = pos;
        node.Rotation = rot;
        node.Name = NameWithId(_cloneName, _id);
        SetPosition(pos + offset);
        canTrigger = true;
        node.SetActive(true);
        Subscribe();
        RandomValue = Random.Shared.Next(-1, 2);
        this.speed = speed;
        foreach (var volume in bulletList)
            if (volume.GetComponent<TriggerEvent>() is { } relay) relay.id = _id;
        foreach (var part in initParticleList) part.GetComponent<ParticleSystem>()?.Play();
        curve = FightManager.HasInstance ? FightManager.GetInstance().GetCurve() : null;
    }

    /// <summary>Every field to the value a new bullet has, except the node and what was found on it.</summary>
    private void ResetState()
    {
        id = 0;
        assetBundleName = null;
        MemberId = 0;
        Parasitifer = null;
        ParasitiferID = 0;
        CurrentMapID = string.Empty;
        StartPoint = Vector3.Zero;
        ColliderTags.Clear();
        mTimer.Clear();
        speed = 1;
        direction = 1;
        transverseSpeed = 0;
        isMove = false;
        pathwayIndex = null;
        targetPos = Vector3.Zero;
        canTrigger = false;
        canTrace = false;
        enemyId = 0;
        isFixedAngle = false;
        fixedAngle = Vector3.Zero;
        isRotate = false;
        rotate = Vector3.Zero;
        moveTarget = null;
        moveOffset = Vector3.Zero;
        delayTimer = 0f;
        verticalHeight = 0f;
        g = 9.8f;
        isStopCurve = false;
        ctime = 0f;
        RandomValue = 0;
        curve = null;
        curveTimeId = 0;
        isPlayEffect = false;
        memberTriggerInterval = 1f;
        wallTriggerInterval = 0f;
        lastWallTriggerTime = 0.01f;
        obstacleTriggerInterval = 1f;
        lastObstacleTriggerTime = 0f;
        lastMemberTriggerTime = 0f;
        animator = null;
        aniCallBack = null;
        bulletMat = null;
        bulletRender = null;
        Attack = AttackTrigger;
        OnRelease = null;
        OnReleaseLase = null;
        onDispose = null;
        lookTarget = Vector3.Zero;
        angle = 0f;
        angleSpeed = 0f;
        verticalSpeed = 0f;
        moveDirection = Vector3.Zero;
        time = 0f;
        _testState = 0;
        _obstacleReported = false;
        _wallReported = false;
        Step = MotionStep.Straight;
        ResetTimerModeState();
    }

    private static string NameWithId(string cloneName, int id) =>
        cloneName.Replace("(Clone)", "(" + id.ToString(System.Globalization.CultureInfo.InvariantCulture) + ")", StringComparison.Ordinal);
}
