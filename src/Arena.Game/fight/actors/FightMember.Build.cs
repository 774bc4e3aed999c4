using System.Globalization;
using System.Numerics;
using Arena.Engine;
using Arena.Engine.Animation;
using Arena.Engine.Audio;
using Arena.Engine.Content;
using Arena.Engine.Effects;
using Arena.Engine.Navigation;
using Arena.Engine.Physics;
using Arena.Engine.Rendering;

namespace Arena.Game;

public sealed partial class FightMember
{
    private const string CharacterTag = "Character";
    private const string WeaponTag = "MonsterWeapon";
    private const int WeaponSlots = 10;

    private static readonly string[] WeaponKeys = BuildWeaponKeys();

    private static string[] BuildWeaponKeys()
    {
        var keys = new string[WeaponSlots];
        keys[0] = "Weapon";
        for (var n = 1; n < WeaponSlots; n++) keys[n] = "Weapon" + n.ToString(CultureInfo.InvariantCulture);
        return keys;
    }

    /// <summary>
    /// Builds the member from the template of <paramref name="game_model"/> at (x, y, z), facing
    /// the Euler angles (degrees). A missing template is logged and leaves a member without node;
    /// its bundle hold is still given back by <see cref="Dispose"/>.
    /// </summary>
    public void Initialize(int _id, string game_model, float x, float y, float z, float face_x, float face_y, float face_z)
    {
        id = _id;
        game_model ??= string.Empty;
        var template = LoadTemplate(game_model, out var bundle);
        // The hold is recorded before the lookup, so a missing template still releases it.
        ReleaseHeldBundle();
        assetBundleName = bundle;
        if (template is null)
        {
            Debug.LogError("FightMember.Initialize: game_model:" + game_model + " 为空");
            return;
        }
        lastestPos = new Vector3(x, y, z);
        var node = Node.Instantiate(template);
        node.Position = lastestPos;
        node.Rotation = Quaternion.Identity;
        node.Name = node.Name.Replace("(Clone)", string.Format(CultureInfo.InvariantCulture, "({0})", _id), StringComparison.Ordinal);
        node.EulerAngles = new Vector3(face_x, face_y, face_z);
        member = node;

        animator = node.GetComponentInChildren<Animator>(includeInactive: true);
        if (node.CompareTag(CharacterTag))
        {
            ct = new CharacterCtrl(node);
            animator = GetMemberChild(CharacterTag)?.GetComponentInChildren<Animator>(includeInactive: true);
        }
        AttachAnimationCallBack();
        Subscribe();
        WireParts(node);
        lineRendererList ??= new List<LineRenderer>();
        lineTargetList ??= new List<Vector3>();
    }

    /// <summary>
    /// Replaces the model node in place (same position and rotation, same node name, same id and
    /// line lists). Every cache tied to the old node is dropped first, so nothing points at
    /// destroyed objects. The bundle hold follows the new model: the old hold is given back by
    /// the disposal and the new one is what a later <see cref="Dispose"/> releases.
    /// </summary>
    public void resetModel(string game_model)
    {
        game_model ??= string.Empty;
        var template = LoadTemplate(game_model, out var bundle);
        if (template is null)
        {
            ABResources.GetInstance().UnloadBundle(bundle, false);
            Debug.LogError("FightMember.Initialize: game_model:" + game_model + " 为空");
            return;
        }
        if (Live is not { } old)
        {
            // Nothing to replace: the hold taken for the lookup is not kept.
            ABResources.GetInstance().UnloadBundle(bundle, false);
            return;
        }
        var position = old.Position;
        var rotation = old.Rotation;
        var name = old.Name;
        var parent = old.Parent;
        Dispose();
        DropNodeCaches();
        assetBundleName = bundle;
        Subscribe();
        var node = Node.Instantiate(template);
        node.Position = position;
        node.Rotation = rotation;
        node.Name = name;
        member = node;
        if (parent is { IsAlive: true } && shadowProjectorObjects is null) node.SetParent(parent, worldPositionStays: true);

        if (node.CompareTag(CharacterTag)) ct = new CharacterCtrl(node);
        animator = node.GetComponent<Animator>();
        AttachAnimationCallBack();
        WireParts(node);
    }

    private static NodeTemplate? LoadTemplate(string game_model, out string bundleFile)
    {
        var bundle = StringHelper.GetSplitAB(game_model);
        bundleFile = AssetBundleHelper.StringToAB(bundle);
        ABResources.GetInstance().LoadBundle(bundleFile, false);
        var inner = StringHelper.StringToSplit(game_model);
        return inner.Count == 0 ? null : GameObjectHelper.GetObjectInABPaths(bundle, inner);
    }

    private void ReleaseHeldBundle()
    {
        if (assetBundleName is not { } held) return;
        assetBundleName = null;
        ABResources.GetInstance().UnloadBundle(held, false);
    }

    private void AttachAnimationCallBack()
    {
        aniCallBack = null;
        if (animator is not { IsAlive: true } ani) return;
        aniCallBack = ani.Node.AddComponent<AnimationCallBack>();
        aniCallBack.Init(id, ani);
    }

    /// <summary>Audio, path agent, body collider and relay, controller, body renderer, weapons and the parent node.</summary>
    private void WireParts(Node node)
    {
        audioSource = node.GetComponent<AudioSource>() ?? node.AddComponent<AudioSource>();

        ai = node.GetComponentInChildren<NavAgent>(includeInactive: true);
        if (ai is not null) ai.Arrived += _onArrived;

        colliderObj = GetMemberChild("Collider");
        boxCollider = null;
        rigidbody = null;
        triggerEvent = null;
        if (colliderObj is { } colliderNode)
        {
            boxCollider = colliderNode.GetComponent<BoxCollider>();
            if (boxCollider is not null) boxCollider.IsTrigger = true;
            rigidbody = colliderNode.GetComponent<Rigidbody>();
            if (rigidbody is not null) rigidbody.UseGravity = false;
            var relay = colliderNode.AddComponent<TriggerEvent>();
            relay.id = id;
            relay.onEnterAction = _onTriggerEnter;
            relay.onStayAction = _onTriggerStay;
            triggerEvent = relay;
        }

        cc = node.GetComponent<CharacterController>();

        renderer = null;
        visbleEvent = null;
        if (GetMemberChild("Body") is { } body)
        {
            renderer = body.GetComponent<Renderer>();
            visbleEvent = body.AddComponent<VisbleEvent>();
            visbleEvent.id = id;
        }

        ArmWeapons();
        if (shadowProjectorObjects is { IsAlive: true } parent) node.SetParent(parent, worldPositionStays: true);
    }

    private void ArmWeapons()
    {
        weaponTriggerEventList.Clear();
        weapon = null;
        weaponBoxCollider = null;
        var layer = Layers.NameToLayer(FightMemberLayers.Body);
        for (var n = 0; n < WeaponSlots; n++)
        {
            if (GetMemberChild(WeaponKeys[n]) is not { } found) continue;
            weapon = found;
            if (layer >= 0) found.Layer = layer;
            found.Tag = WeaponTag;
            var box = found.GetComponent<BoxCollider>() ?? found.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            weaponBoxCollider = box;
            var relay = found.AddComponent<TriggerEvent>();
            relay.id = id;
            relay.onEnterAction = _onWeaponTriggerEnter;
            relay.onStayAction = _onWeaponTriggerStay;
            weaponTriggerEventList.Add(relay);
        }
    }

    /// <summary>
    /// Forgets every reference into the old node so that nothing points at destroyed objects: the
    /// IK target, "Character", the ghost trail, the light, the effects, the controller and the aim
    /// lines whose renderers died with it (the lists themselves stay, so new lines are made).
    /// </summary>
    private void DropNodeCaches()
    {
        IKTarget = null;
        Character = null;
        ghostTrail = null;
        _ghostTrailLooked = false;
        lightObj = null;
        effects = null;
        cc = null;
        rvoCtrl = null;
        weapon = null;
        weaponBoxCollider = null;
        lineRenderer = null;
        moveTowardTarget = null;
        if (lineRendererList is { } lines) lines.RemoveAll(static l => l is null || !l.IsAlive);
    }

    /// <summary>
    /// The node registered under <paramref name="childName"/> in the model's reference collector,
    /// or null. Logs when the member has no node or its root carries no collector.
    /// </summary>
    public Node? GetMemberChild(string childName)
    {
        if (Live is not { } node)
        {
            Debug.LogError("FightMember.GetMemberChild member 为空");
            return null;
        }
        var rc = node.GetComponent<ReferenceCollector>();
        if (rc is null)
        {
            Debug.LogError("获取" + node.Name + "的ReferenceCollector key失败, key: " + childName);
            return null;
        }
        return rc.Get<Node>(childName ?? string.Empty) is { IsAlive: true } child ? child : null;
    }

    /// <summary>The member child, without the log for a missing node (lookups that run every frame or in a loop).</summary>
    internal Node? MemberChildQuiet(string childName) =>
        Live?.GetComponent<ReferenceCollector>()?.Get<Node>(childName ?? string.Empty) is { IsAlive: true } child ? child : null;

    /// <summary>Depth-first search by name, the root itself first.</summary>
    internal Node? SearchChild(string name)
    {
        if (Live is not { } node) return null;
        return node.Name == name ? node : node.FindDeep(name);
    }
}
