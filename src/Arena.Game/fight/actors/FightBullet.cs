using System.Numerics;
using Arena.Engine;
using Arena.Engine.Animation;
using Arena.Engine.Physics;
using Arena.Engine.Rendering;
using Arena.Lua;

namespace Arena.Game;

/// <summary>
/// One projectile or area attack of a fight (bullet, arrow, fireball, beam, laser, shock wave):
/// owns one node made from a template, wires contact relays onto its hit volumes, runs its own
/// frame step and timer list and reports contacts to the scripts. Made at a member's muzzle,
/// stored by id and deleted by the fight manager. Split by concern into partial files: build,
/// frame step, contacts, placement, appearance, named motion modes, timer modes, beams and shocks.
/// </summary>
/// <remarks>Main thread only: the frame step, the contact handlers (physics step), timers, tweens and script calls.</remarks>
[LuaExport]
public sealed partial class FightBullet : IDisposable, IFrameStep
{
    internal static readonly int TagObstacle = Animator.StringToHash("Obstacle");
    internal static readonly int TagPlayer = Animator.StringToHash("Player");
    internal static readonly int TagMonster = Animator.StringToHash("Monster");
    internal static readonly int TagNonpenetrating = Animator.StringToHash("Nonpenetrating");
    internal static readonly int TagWall = Animator.StringToHash("Wall");
    internal static readonly int TagPenetrating = Animator.StringToHash("Penetrating");
    internal static readonly int TagGround = Animator.StringToHash("Ground");

    /// <summary>Distance from <see cref="StartPoint"/> beyond which the bullet reports itself out of range.</summary>
    internal const float OutOfRange = 50f;

    public int id;

    public string? assetBundleName;

    /// <summary>The member whose relays contacts ignore; set only by <see cref="SetMemberId"/>.</summary>
    public int MemberId;

    /// <summary>The firing member's node (ids above 0 only) and id.</summary>
    public Node? Parasitifer;
    public int ParasitiferID;

    public string CurrentMapID = string.Empty;

    // The fields the frame step reads every frame live together in FightBullet.StepState.cs.
    public Vector3 targetPos;
    public bool canTrigger;
    public int enemyId;
    public Vector3 fixedAngle;
    public Vector3 rotate;
    public Vector3 moveOffset;
    public float verticalHeight;
    public bool isStopCurve;
    public float ctime;
    public int RandomValue;
    public Config.AnimationCurve? curve;
    public int curveTimeId;

    public Dictionary<string, Node> childList = new(StringComparer.Ordinal);
    public List<Node> bulletList = new();
    public List<Node> initParticleList = new();
    public Queue<FightEffect> effectQueue = new();

    public float memberTriggerInterval = 1f;
    public float wallTriggerInterval;
    public float lastWallTriggerTime = 0.01f;
    public float obstacleTriggerInterval = 1f;
    public float lastObstacleTriggerTime;
    public float lastMemberTriggerTime;

    public Animator? animator;
    public AnimationCallBack? aniCallBack;
    public Material? bulletMat;
    public MeshRenderer? bulletRender;

    /// <summary>Trigger the area slam fires on the root's animation controller.</summary>
    public int Attack = AttackTrigger;

    private static readonly int AttackTrigger = Animator.StringToHash("Base Layer.Attack");

    public Action? OnRelease;
    public Action? OnReleaseLase;
    public Action? onDispose;

    public Vector3 lookTarget;

    /// <summary>Diagnostics level set by the scripts; only adds log lines.</summary>
    private int _testState;

    /// <summary>The relay on the first hit volume (forgotten by <see cref="Dispose"/>).</summary>
    private TriggerEvent? _bodyRelay;

    // Made with the bullet's first node and handed on with it (see FightBullet.Handlers.cs).
    private BulletHandlers? _handlers;
    private bool _subscribed;
    private int _hookSlot = -1;

    int IFrameStep.HookSlot { get => _hookSlot; set => _hookSlot = value; }

    private BulletHandlers Handlers => _handlers ??= new BulletHandlers(this);

    /// <summary>The live node, or null.</summary>
    internal Node? Live => bullet is { IsAlive: true } n ? n : null;

    private static World CurrentWorld => World.RequireCurrent();

    private static float Now => (float)CurrentWorld.Time.TimeSinceStart;

    private static float DeltaTime => CurrentWorld.Time.DeltaTime;

    private static PhysicsWorld Physics => CurrentWorld.GetOrAddSystem<PhysicsWorld>();

    /// <summary>Whether a plain log line would reach anybody: the modes' debug lines are only built then.</summary>
    private static bool LogsPlainLines => World.Current?.Log.Wants(Arena.Engine.Logging.LogType.Log) ?? true;

    /// <summary>Whether the frame step is subscribed (tests).</summary>
    internal bool IsSubscribed => _subscribed;

    /// <summary>Subscribes the frame step once; a second call changes nothing.</summary>
    private void Subscribe()
    {
        if (_subscribed) return;
        GameLoop.Update.AddStep(this);
        _subscribed = true;
    }

    private void Unsubscribe()
    {
        if (!_subscribed) return;
        GameLoop.Update.RemoveStep(this);
        _subscribed = false;
    }

    /// <summary>Shows or hides the node and starts or stops the frame step; a request equal to the node's own state does nothing.</summary>
    public void SetActive(bool active)
    {
        if (Live is not { } node || node.ActiveSelf == active) return;
        if (active) Subscribe();
        else Unsubscribe();
        node.SetActive(active);
    }

    /// <summary>Whether the node is shown (false when it is gone).</summary>
    public bool IsAvtive() => Live is { } node && node.ActiveSelf;

    /// <summary>Runs the hooks collected in <see cref="OnRelease"/> once and forgets them.</summary>
    public void Release()
    {
        var hooks = OnRelease;
        OnRelease = null;
        hooks?.Invoke();
    }

    /// <summary>Clears the timer list, then runs the hooks collected in <see cref="OnReleaseLase"/> once and forgets them.</summary>
    public void ReleaseLase()
    {
        mTimer.Clear();
        var hooks = OnReleaseLase;
        OnReleaseLase = null;
        hooks?.Invoke();
    }

    /// <summary>
    /// Forgets the body relay and the follow target, disposes the queued effects, stops the frame
    /// step, hides the node, gives the bundle back and destroys the node. Safe to call twice;
    /// timers left in <see cref="mTimer"/> no longer run.
    /// </summary>
    public void Dispose() => Dispose(destroyNode: true);

    private void Dispose(bool destroyNode)
    {
        _bodyRelay = null;
        moveTarget = null;
        while (effectQueue.Count > 0) effectQueue.Dequeue().Dispose();
        isPlayEffect = false;
        Unsubscribe();
        if (bullet is { IsAlive: true } node)
        {
            node.SetActive(false);
            Arena.Engine.Tweening.Tweens.Kill(node);
            if (destroyNode) node.Destroy();
        }
        bullet = null;
        if (assetBundleName is { } bundle)
        {
            assetBundleName = null;
            ABResources.GetInstance().UnloadBundle(bundle, false);
        }
        var hook = onDispose;
        onDispose = null;
        hook?.Invoke();
    }

    public override string ToString() => "FightBullet(" + id + ")";
}
