using System.Globalization;
using System.Numerics;
using Arena.Engine;
using Arena.Engine.Effects;

namespace Arena.Game;

public sealed partial class FightBullet : Arena.Lua.ILuaReusable
{
    /// <summary>The model path the node was made from; null when the build failed.</summary>
    internal string? PoolModel { get; private set; }

    // The bundle file of the model, worked out once for all the lives of this bullet.
    private string _bundleFile = string.Empty;

    // The node's name as instantiated, before the id goes in: a reused node is named afresh from it.
    private string _cloneName = string.Empty;

    // The relays this bullet put on its hit volumes (a template may carry relays of its own too).
    private List<TriggerEvent> _relays = new();

    // Set once scripts got hold of the node or anything under it, or an operation changed more of
    // it than its root's pose, or handed the bullet to something that may outlive it (tweens, skill
    // timers, release hooks): such a bullet could tell a reuse from a fresh one, so it is not kept.
    private bool _nodeShared;

    // The hidden node of a deleted bullet, kept for the bullet's next life.
    private Node? _parkedNode;

    // Which life of this object the scripts' handles belong to: a deleted bullet kept for reuse
    // starts a new one at once, so a handle from before reaches the ended-life stand-in, never
    // the next bullet built on this object.
    private int _life;

    // Answers for the handles of ended lives, one per world: a bullet without node, as new, under
    // the handle's id (so calls on it do what they do on any deleted bullet).
    private static readonly Arena.Engine.WorldLocal<FightBullet> EndedLives = new(static () => new FightBullet());

    /// <summary>The defaults of a new bullet.</summary>
    public FightBullet()
    {
        // One pooled timer from the start: the timer modes run one entry at a time, so a bullet
        // reused across lives and modes never has to make one in the middle of a fight.
        mTimer.ObjectPool.Add(new TimerSpawn());
        mTimer.Timehelp.Capacity = 2;
        mTimer.mAddtime.Capacity = 2;
        mTimer.mRemove.Capacity = 2;
        CreateModeSteps();
    }

    /// <summary>Whether <see cref="Park"/> may keep this bullet, node and all, for reuse instead of destroying it.</summary>
    internal bool CanPark =>
        PoolModel is not null && !_nodeShared && Live is not null && effectQueue.Count == 0
        && OnRelease is null && OnReleaseLase is null && onDispose is null;

    /// <summary>The kept node, while it still exists.</summary>
    internal Node? ParkedNode => _parkedNode is { IsAlive: true } n ? n : null;

    /// <summary>Marks the node as seen by scripts (or changed below its root): it will not be reused.</summary>
    private void ShareNode() => _nodeShared = true;

    int Arena.Lua.ILuaReusable.LuaLife => _life;

    int Arena.Lua.ILuaReusable.LuaLifeTag => id;

    object? Arena.Lua.ILuaReusable.EndedLife(int tag)
    {
        var ended = EndedLives.Value;
        // A script may have built a node on it through an old handle: that goes first.
        if (ended.bullet is not null || ended._subscribed || ended.assetBundleName is not null) ended.Dispose();
        ended.ResetToNew();
        ended.id = tag;
        return ended;
    }

    /// <summary>
    /// What <see cref="Dispose"/> does, except that the node is kept, hidden, for this bullet's next
    /// life: its colliders leave the physics, its tweens die, the frame step stops and the bundle hold
    /// is given back. A script still holding the deleted bullet reaches nothing from now on.
    /// </summary>
    internal void Park()
    {
        var node = Live;
        Dispose(destroyNode: false);
        // A search by the deleted bullet's name must find nothing, as after a destroy.
        if (node is not null) node.Name = _cloneName;
        _parkedNode = node;
        _life++;
    }

    /// <summary>Destroys the kept node (the fight's release).</summary>
    internal void DestroyParked()
    {
        if (_parkedNode is { IsAlive: true } node) node.Destroy();
        _parkedNode = null;
    }

    /// <summary>
    /// Starts this kept bullet's next life on its kept node, with the same steps and results as
    /// <see cref="Initialize"/> on a new bullet and a new node: every field as new, then name, pose,
    /// start point, flags, relays carrying the new id, effect particles started, frame step subscribed.
    /// </summary>
    internal void Reinitialize(int _id, Vector3 pos, int speed, Quaternion rot, Vector3 offset)
    {
        var node = _parkedNode!;
        _parkedNode = null;
        ResetToNew();
        id = _id;
        assetBundleName = _bundleFile;
        ABResources.GetInstance().LoadBundle(_bundleFile, false);

        StartPoint = pos;
        node.Position = pos;
        node.Rotation = rot;
        NameNode(node, _id);
        bullet = node;
        SetPosition(pos + offset);
        canTrigger = true;
        node.SetActive(true);
        Subscribe();
        RandomValue = Random.Shared.Next(-1, 2);
        this.speed = speed;
        foreach (var relay in _relays)
        {
            relay.id = _id;
            relay.onEnterAction = Handlers.Enter;
            relay.onStayAction = Handlers.Stay;
            relay.onExitAction = Handlers.Exit;
        }
        _bodyRelay = _relays.Count > 0 ? _relays[0] : null;
        foreach (var part in initParticleList) part.GetComponent<ParticleSystem>()?.Play();
        curve = FightManager.HasInstance ? FightManager.GetInstance().GetCurve() : null;
    }

    /// <summary>
    /// Every field back to what the constructor gives, except what belongs to the kept node (the
    /// hit volumes, effect holders and relays found on it, its names and bundle) and the handlers
    /// and cached mode steps, which call this object whatever its life.
    /// </summary>
    private void ResetToNew()
    {
        id = 0;
        bullet = null;
        assetBundleName = null;
        MemberId = 0;
        Parasitifer = null;
        ParasitiferID = 0;
        CurrentMapID = string.Empty;
        StartPoint = default;
        mTimer.Reset();
        speed = 1;
        direction = 1;
        transverseSpeed = 0;
        isMove = false;
        pathwayIndex = null;
        targetPos = default;
        canTrigger = false;
        canTrace = false;
        enemyId = 0;
        isFixedAngle = false;
        fixedAngle = default;
        isRotate = false;
        rotate = default;
        moveTarget = null;
        moveOffset = default;
        delayTimer = 0f;
        verticalHeight = 0f;
        g = 9.8f;
        isStopCurve = false;
        ctime = 0f;
        RandomValue = 0;
        curve = null;
        curveTimeId = 0;
        while (effectQueue.Count > 0) effectQueue.Dequeue().Dispose();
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
        lookTarget = default;
        angle = 0f;
        angleSpeed = 0f;
        verticalSpeed = 0f;
        moveDirection = default;
        time = 0f;
        _testState = 0;
        _bodyRelay = null;
        _nodeShared = false;
        _obstacleReported = false;
        _wallReported = false;
        Step = MotionStep.Straight;
        ResetModeValues();
    }

    private const string CloneMark = "(Clone)";

    // The node's name around the id when it carries the usual single mark, worked out once from
    // the name as instantiated; null otherwise.
    private string? _idNamePrefix, _idNameSuffix;

    /// <summary>Keeps the node's name as instantiated, the text the ids go into.</summary>
    private void RecordCloneName(string cloneName)
    {
        _cloneName = cloneName;
        _idNamePrefix = _idNameSuffix = null;
        var at = cloneName.IndexOf(CloneMark, StringComparison.Ordinal);
        if (at < 0 || cloneName.IndexOf(CloneMark, at + CloneMark.Length, StringComparison.Ordinal) >= 0) return;
        _idNamePrefix = string.Concat(cloneName.AsSpan(0, at), "(");
        _idNameSuffix = string.Concat(")", cloneName.AsSpan(at + CloneMark.Length));
    }

    /// <summary>
    /// "(Clone)" in the name as instantiated becomes "(id)". The usual single mark makes a numbered
    /// name, no string per bullet until somebody reads it.
    /// </summary>
    private void NameNode(Node node, int id)
    {
        if (_idNamePrefix is { } prefix) node.SetNumberedName(prefix, id, _idNameSuffix!);
        else if (_cloneName.Contains(CloneMark, StringComparison.Ordinal))
            node.Name = _cloneName.Replace(CloneMark, string.Format(CultureInfo.InvariantCulture, "({0})", id), StringComparison.Ordinal);
        else node.Name = _cloneName;
    }
}
