using System.Globalization;
using System.Numerics;
using Arena.Engine;
using Arena.Engine.Effects;

namespace Arena.Game;

public sealed partial class FightBullet
{
    /// <summary>The model path the node was made from; null when the build failed.</summary>
    internal string? PoolModel { get; private set; }

    // The bundle file of the model, worked out once for all the bullets built on this node.
    private string _bundleFile = string.Empty;

    // The node's name as instantiated, before the id goes in: a reused node is named afresh from it.
    private string _cloneName = string.Empty;

    // The relays this bullet put on its hit volumes (a template may carry relays of its own too).
    private List<TriggerEvent> _relays = new();

    // Set once scripts got hold of the node or anything under it, or an operation changed more of
    // it than its root's pose: such a node could tell a reuse from a fresh one, so it is not kept.
    private bool _nodeShared;

    // The hidden node of a deleted bullet, kept for the next bullet of its model.
    private Node? _parkedNode;

    /// <summary>Whether <see cref="Park"/> may keep this bullet's node for reuse instead of destroying it.</summary>
    internal bool CanPark =>
        PoolModel is not null && !_nodeShared && Live is not null && effectQueue.Count == 0
        && OnRelease is null && OnReleaseLase is null;

    /// <summary>The kept node, while it still exists.</summary>
    internal Node? ParkedNode => _parkedNode is { IsAlive: true } n ? n : null;

    /// <summary>Marks the node as seen by scripts (or changed below its root): it will not be reused.</summary>
    private void ShareNode() => _nodeShared = true;

    /// <summary>
    /// What <see cref="Dispose"/> does, except that the node is kept, hidden, for a later bullet:
    /// its colliders leave the physics, its tweens die, the frame step stops and the bundle hold is
    /// given back. This bullet is done with as after a dispose (it has no node any more), so a
    /// script still holding it reaches nothing.
    /// </summary>
    internal void Park()
    {
        var node = Live;
        Dispose(destroyNode: false);
        // A search by the deleted bullet's name must find nothing, as after a destroy.
        if (node is not null) node.Name = _cloneName;
        _parkedNode = node;
    }

    /// <summary>Destroys the kept node (the fight's release).</summary>
    internal void DestroyParked()
    {
        if (_parkedNode is { IsAlive: true } node) node.Destroy();
        _parkedNode = null;
    }

    /// <summary>
    /// Builds this new bullet on the kept node of <paramref name="parked"/>, with the same steps and
    /// results as <see cref="Initialize"/> on a new node: name, pose, start point, flags, relays
    /// carrying this bullet's id and handlers, effect particles started, frame step subscribed.
    /// </summary>
    internal void InitializeOn(FightBullet parked, int _id, string gameModel, Vector3 pos, int speed, Quaternion rot, Vector3 offset)
    {
        var node = parked._parkedNode!;
        parked._parkedNode = null;
        id = _id;
        _bundleFile = parked._bundleFile;
        assetBundleName = _bundleFile;
        ABResources.GetInstance().LoadBundle(_bundleFile, false);

        // What was found on the node comes along; the old bullet keeps this one's empty lists.
        (childList, parked.childList) = (parked.childList, childList);
        (bulletList, parked.bulletList) = (parked.bulletList, bulletList);
        (initParticleList, parked.initParticleList) = (parked.initParticleList, initParticleList);
        (_relays, parked._relays) = (parked._relays, _relays);
        // The node's relays and frame step call through these; the old bullet is unsubscribed
        // and makes its own should it ever subscribe again.
        _handlers = parked._handlers;
        parked._handlers = null;
        _handlers?.Retarget(this);
        // Emptied by the old bullet's dispose; taken over with its grown table.
        (ColliderTags, parked.ColliderTags) = (parked.ColliderTags, ColliderTags);
        _cloneName = parked._cloneName;
        PoolModel = gameModel;

        StartPoint = pos;
        node.Position = pos;
        node.Rotation = rot;
        node.Name = NameWithId(_cloneName, _id);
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

    private const string CloneMark = "(Clone)";

    private static string NameWithId(string cloneName, int id)
    {
        var at = cloneName.IndexOf(CloneMark, StringComparison.Ordinal);
        if (at < 0) return cloneName;
        // The usual single mark: one string, without the id's own text in between.
        if (cloneName.IndexOf(CloneMark, at + CloneMark.Length, StringComparison.Ordinal) < 0)
            return string.Create(CultureInfo.InvariantCulture, $"{cloneName.AsSpan(0, at)}({id}){cloneName.AsSpan(at + CloneMark.Length)}");
        return cloneName.Replace(CloneMark, string.Format(CultureInfo.InvariantCulture, "({0})", id), StringComparison.Ordinal);
    }
}
