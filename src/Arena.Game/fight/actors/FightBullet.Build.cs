/*
 * Builds a bullet's scene node from a model template and readies it for contacts and motion.
 * Initialize loads the bundle, clones the template, names and places the clone, then has
 * RegisterChildren sort its direct children into hit volumes and effect holders, with
 * WireHitVolume giving each volume a collider, relay and body. ResetBullet re-aims a bullet
 * already built and replays the particles that RegisterChildren collected. Reinitialize repeats
 * the steps of Initialize on a kept node, so a change to one usually needs the same change in the
 * other.
 */
using System.Globalization;
using System.Numerics;
using Arena.Engine;
using Arena.Engine.Content;
using Arena.Engine.Effects;
using Arena.Engine.Physics;

namespace Arena.Game;

public sealed partial class FightBullet
{
    private const string HitVolumeMark = "Bullet";
    private const string EffectMark = "Effect";
    private const string HitVolumeTag = "Bullet";

    /// <summary>
    /// Builds the bullet from the template of <paramref name="gameModel"/> at <paramref name="pos"/>
    /// turned by <paramref name="rot"/>, then moves it by <paramref name="offset"/> (which becomes
    /// the start point). A missing template is logged and leaves a bullet without node; its
    /// bundle hold is still given back by <see cref="Dispose"/>.
    /// </summary>
    public void Initialize(int _id, string gameModel, Vector3 pos, int speed, Quaternion rot, Vector3 offset)
    {
        id = _id;
        gameModel ??= string.Empty;
        var bundle = AssetBundleHelper.StringToAB(StringHelper.GetSplitAB(gameModel));
        if (assetBundleName is { } held) ABResources.GetInstance().UnloadBundle(held, false);
        // Stored before the template check, so the early return below still leaves the hold on
        // record.
        assetBundleName = bundle;
        ABResources.GetInstance().LoadBundle(bundle, false);
        var inner = StringHelper.StringToSplit(gameModel);
        var template = inner.Count == 0 ? null : GameObjectHelper.GetObjectInABPaths(StringHelper.GetSplitAB(gameModel), inner);
        if (template is null)
        {
            Debug.LogError("FightBullet.Initialize: game_model:" + gameModel + " 为空");
            return;
        }

        StartPoint = pos;
        var node = Node.Instantiate(template);
        node.Position = pos;
        node.Rotation = rot;
        // Must precede NameNode, which builds the name from the recorded one: "Arrow(Clone)" with
        // id 7 becomes "Arrow(7)".
        RecordCloneName(node.Name);
        NameNode(node, _id);
        bullet = node;
        // Set only once a node exists; CanPark refuses a bullet whose PoolModel is null.
        PoolModel = gameModel;
        _bundleFile = bundle;
        // Replaces the StartPoint set above: pos (0,1,0) with offset (0,0,2) gives (0,1,2).
        SetPosition(pos + offset);

        isFixedAngle = false;
        isStopCurve = false;
        canTrace = false;
        verticalHeight = 0f;
        canTrigger = true;
        Subscribe();
        // The upper bound is exclusive, so this yields -1, 0 or 1; ResetBullet yields only -1 or
        // 1.
        RandomValue = Random.Shared.Next(-1, 2);
        this.speed = speed;
        RegisterChildren(node);
        curve = FightManager.HasInstance ? FightManager.GetInstance().GetCurve() : null;
        Trace("built " + node.Name + " with " + bulletList.Count + " hit volumes");
    }

    /// <summary>Records the firing member: its id, and its node for ids above 0.</summary>
    public void AfterInitBullet(int memberId)
    {
        ParasitiferID = memberId;
        // Cleared first, so a failed lookup cannot leave the previous shooter's node beside the
        // new id.
        Parasitifer = null;
        if (memberId > 0 && FightManager.HasInstance) Parasitifer = FightManager.GetInstance().GetFightMember(memberId)?.GetGameObject();
    }

    /// <summary>
    /// Reuses the bullet for a new shot from member <paramref name="memberId"/>'s muzzle
    /// <paramref name="handingNode"/>. The motion state is left as it is: scripts choose a mode again.
    /// </summary>
    public void ResetBullet(int memberId, string handingNode, int speed, float rotation_x, float rotation_y, float rotation_z, float offset_x, float offset_y, float offset_z)
    {
        lastWallTriggerTime = 0f;
        lastObstacleTriggerTime = 0f;
        lastMemberTriggerTime = 0f;
        // With both flags down, the new shot's first wall or obstacle contact skips the interval
        // check.
        _obstacleReported = false;
        _wallReported = false;
        canTrace = false;
        isFixedAngle = false;
        isStopCurve = false;
        verticalHeight = 0f;

        var muzzle = FightManager.HasInstance ? FightManager.GetInstance().GetMemberHandingNode(memberId, handingNode) : null;
        if (muzzle is null)
        {
            // The name "none" only silences the error. Either way the method stops here, with
            // contact times and flags reset but position, speed, direction and shooter unchanged.
            if (handingNode != "none")
                Debug.LogError(string.Format(CultureInfo.InvariantCulture, "成员【{0}】身上的子弹挂节点{1}不存在", memberId, handingNode));
            return;
        }
        // Offsets run along the muzzle's own axes, whereas the rotation below is set as given, not
        // relative to the muzzle.
        SetPosition(muzzle.Position + muzzle.Right * offset_x + muzzle.Up * offset_y + muzzle.Forward * offset_z);
        if (Live is { } node) node.EulerAngles = new Vector3(rotation_x, rotation_y, rotation_z);
        this.speed = speed;
        direction = 1;
        RandomValue = Random.Shared.Next(2) == 0 ? -1 : 1;
        AfterInitBullet(memberId);
        foreach (var particleNode in initParticleList)
            if (particleNode is { IsAlive: true } && particleNode.GetComponent<ParticleSystem>() is { } ps) ps.Play();
    }

    /// <summary>Hit volumes ("Bullet" in the name) and effect holders ("Effect") among the root's direct children.</summary>
    private void RegisterChildren(Node root)
    {
        childList.Clear();
        bulletList.Clear();
        initParticleList.Clear();
        _relays.Clear();
        _bodyRelay = null;
        foreach (var child in root.Children)
        {
            var name = child.Name;
            // Tested first, so a name holding both marks counts as a hit volume only.
            if (name.Contains(HitVolumeMark, StringComparison.Ordinal))
            {
                bulletList.Add(child);
                // With duplicate names the last child wins here, while bulletList keeps them all.
                childList[name] = child;
                WireHitVolume(child);
            }
            else if (name.Contains(EffectMark, StringComparison.Ordinal))
            {
                childList[name] = child;
                foreach (var part in child.Children)
                {
                    // Added even without a ParticleSystem, so replays look the component up again.
                    initParticleList.Add(part);
                    part.GetComponent<ParticleSystem>()?.Play();
                }
            }
        }
    }

    private void WireHitVolume(Node volume)
    {
        volume.Tag = HitVolumeTag;
        // Prefers an existing box, then an existing mesh collider, and adds a box only when both
        // are missing.
        Collider collider = (Collider?)volume.GetComponent<BoxCollider>() ?? (Collider?)volume.GetComponent<MeshCollider>() ?? volume.AddComponent<BoxCollider>();
        collider.IsTrigger = true;
        var relay = volume.AddComponent<TriggerEvent>();
        relay.id = id;
        relay.onEnterAction = Handlers.Enter;
        relay.onStayAction = Handlers.Stay;
        relay.onExitAction = Handlers.Exit;
        _bodyRelay ??= relay;
        // Holds only relays added here, not the template's own; Reinitialize walks this list to
        // give them the new id and handlers.
        _relays.Add(relay);
        var body = volume.GetComponent<Rigidbody>() ?? volume.AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.FreezeRotation = false;
    }
}
