using System.Globalization;
using Arena.Engine;
using Arena.Engine.Animation;
using Arena.Engine.Navigation;
using Arena.Engine.Physics;
using Arena.Lua;

namespace Arena.Game;

/// <summary>
/// A crate, barrel, water vat, grass patch or scripted trigger volume of a fight: owns (or adopts)
/// one scene node, marks it as an obstacle for physics and path finding, and carries a contact
/// relay with its id, so members and bullets report touching it. Made, stored by id and deleted
/// by the fight manager; scripts call every public operation. Main thread only.
/// </summary>
[LuaExport]
public sealed partial class FightObstacle : IDisposable
{
    private const string ObstacleTagAndLayer = FightLayers.Obstacle;

    /// <summary>The obstacle's node; none before initialisation, after a missing template and after <see cref="Dispose"/>.</summary>
    public Node? obstacle;

    /// <summary>The id the scripts chose.</summary>
    public int id;

    /// <summary>The root's animation controller, found on first use.</summary>
    public Animator? animator;

    /// <summary>The relay on the collider's node.</summary>
    public TriggerEvent? triggerEvent;

    public BoxCollider? collider;

    /// <summary>Bundle file of the template, for obstacles made from one; released at <see cref="Dispose"/>.</summary>
    public string? assetBundleName;

    /// <summary>Timers of this obstacle (the delayed hide), advanced by its per-frame step.</summary>
    public TimerSpawnHelp mTimer = new();

    private readonly Action _update;
    private readonly Action<int> _hideNow;
    private bool _subscribed;

    public FightObstacle()
    {
        _update = Update;
        _hideNow = HideNow;
    }

    /// <summary>
    /// Builds the obstacle from the template of <paramref name="game_model"/> at (x, y, z) facing
    /// the given world Euler angles (degrees). A missing template is logged and leaves the obstacle
    /// without a node; its bundle hold is still released by <see cref="Dispose"/>.
    /// </summary>
    public void Initialize(int _id, string game_model, float x, float y, float z, float face_x, float face_y, float face_z)
    {
        // Subscribed before anything can fail, so Dispose always has the same thing to undo.
        Subscribe();
        id = _id;
        game_model ??= string.Empty;
        var bundle = StringHelper.GetSplitAB(game_model);
        assetBundleName = AssetBundleHelper.StringToAB(bundle);
        ABResources.GetInstance().LoadBundle(assetBundleName, false);

        var inner = StringHelper.StringToSplit(game_model);
        var template = inner.Count == 0 ? null : GameObjectHelper.GetObjectInABPaths(bundle, inner);
        if (template is null)
        {
            Debug.LogError("FightObstacle.Initialize: game_model:" + game_model + " 为空");
            return;
        }
        var node = template.Instantiate(World.RequireCurrent().Scenes.ActiveScene, null, asClone: true);
        node.Position = new System.Numerics.Vector3(x, y, z);
        node.Name = node.Name.Replace("(Clone)", string.Format(CultureInfo.InvariantCulture, "({0})", _id), StringComparison.Ordinal);
        node.EulerAngles = new System.Numerics.Vector3(face_x, face_y, face_z);
        obstacle = node;
        MarkAsObstacle(withEnterAction: true);
    }

    /// <summary>
    /// Adopts an existing node as obstacle <paramref name="_id"/>: tag, layer, collider, relay and
    /// the navigation update, but no bundle and no per-frame step (a hide subscribes it when asked).
    /// Nothing happens for a missing node.
    /// </summary>
    public void InitializeCustom(Node? Obj, int _id)
    {
        if (Obj is null || !Obj.IsAlive) return;
        id = _id;
        obstacle = Obj;
        MarkAsObstacle(withEnterAction: false);
    }

    private void MarkAsObstacle(bool withEnterAction)
    {
        var node = obstacle!;
        ChangeTag(ObstacleTagAndLayer);
        ChangeLayer(ObstacleTagAndLayer);
        collider = node.GetComponentInChildren<BoxCollider>(includeInactive: true) ?? node.AddComponent<BoxCollider>();
        var relay = collider.Node.AddComponent<TriggerEvent>();
        relay.id = id;
        if (withEnterAction) relay.onEnterAction = OnTriggerEnter;
        triggerEvent = relay;
        // Paths route around the new obstacle from now on; removal does not rescan (scripts do).
        World.RequireCurrent().GetOrAddSystem<NavigationSystem>().UpdateGraphs(collider.Bounds);
    }

    /// <summary>Obstacles report nothing themselves: whoever touches one reports it.</summary>
    public void OnTriggerEnter(Collider other)
    {
    }

    public int GetId() => id;

    public Node? GetGameObject() => obstacle is { IsAlive: true } n ? n : null;

    /// <summary>Plays a state of the root's animation controller from its start, at <paramref name="speedpercent"/> / 100 speed.</summary>
    public void PlayAnimation(string animationName, float speedpercent)
    {
        if (obstacle is not { IsAlive: true } node) return;
        animator ??= node.GetComponent<Animator>();
        if (animator is null || !animator.IsAlive) return;
        animator.Play(animationName, 0, 0f);
        animator.Speed = speedpercent / 100f;
    }

    /// <summary>The per-frame step: only the obstacle's timers.</summary>
    private void Update() => mTimer.Update();

    private void Subscribe()
    {
        if (_subscribed) return;
        GameLoop.onUpdate += _update;
        _subscribed = true;
    }

    /// <summary>Forgets the relay, stops the per-frame step, releases the bundle hold and destroys the node. Safe to call twice.</summary>
    public void Dispose()
    {
        triggerEvent = null;
        if (_subscribed)
        {
            GameLoop.onUpdate -= _update;
            _subscribed = false;
        }
        mTimer.Clear();
        if (assetBundleName is { } bundle)
        {
            assetBundleName = null;
            ABResources.GetInstance().UnloadBundle(bundle, false);
        }
        if (obstacle is { IsAlive: true } node) node.Destroy();
        obstacle = null;
        collider = null;
        animator = null;
    }
}
