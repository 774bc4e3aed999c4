using System.Numerics;
using Arena.Engine;
using Arena.Engine.Animation;
using Arena.Engine.Audio;
using Arena.Engine.Effects;
using Arena.Engine.Navigation;
using Arena.Engine.Physics;
using Arena.Engine.Rendering;
using Arena.Engine.Tweening;
using Arena.Lua;

namespace Arena.Game;

/// <summary>
/// One character of a fight (hero, monster, NPC or boss): owns one model node made from a
/// template, finds its named parts, wires contact relays onto them and offers scripts the
/// operations that place, turn, move, animate and decorate it. Contacts come back to the scripts
/// as callbacks. Made, stored by id and deleted by the fight manager. Split by concern into
/// partial files: build, frame step, movement, contacts, animation, attachments, sequences, aim
/// lines and visuals.
/// </summary>
/// <remarks>Main thread only: the frame step, the contact handlers (physics step), timers, tweens and script calls.</remarks>
[LuaExport]
public sealed partial class FightMember : IDisposable, IFrameStep
{
    internal static readonly int TagObstacle = Animator.StringToHash("Obstacle");
    internal static readonly int TagPlayer = Animator.StringToHash("Player");
    internal static readonly int TagMonster = Animator.StringToHash("Monster");
    internal static readonly int TagNonpenetrating = Animator.StringToHash("Nonpenetrating");
    internal static readonly int TagWall = Animator.StringToHash("Wall");
    internal static readonly int TagPenetrating = Animator.StringToHash("Penetrating");
    internal static readonly int TagBullet = Animator.StringToHash("Bullet");

    private static readonly int LookAtTargetTimer = Animator.StringToHash("LookAtTarget");
    private static readonly int AnimationSyncTimer = Animator.StringToHash("AnimationSync");
    private static readonly int CurveTimer = Animator.StringToHash("TranslateToTarget4Curve");

    public int id;

    /// <summary>The model node; none before a successful build and after <see cref="Dispose"/>.</summary>
    public Node? member;

    /// <summary>Bundle file held for the current model (released by <see cref="Dispose"/>).</summary>
    public string? assetBundleName;

    /// <summary>Parent of the model node (the camera controller's shadow object list node), or none.</summary>
    public Node? shadowProjectorObjects;

    public bool isBoss;
    public bool isNpc;
    public Vector3 lastestPos;
    public int attackRang;
    public int miracleHandingNodeIndex;

    public Animator? animator;
    public AnimationCallBack? aniCallBack;
    public List<AnimationEffect>? effects;
    public AudioSource? audioSource;
    public float playTime;
    public NavAgent? ai;
    public LocalAvoidance? rvoCtrl;
    public CharacterController? cc;
    public CharacterCtrl? ct;
    public Renderer? renderer;
    public AboutVFXGhostTrail? ghostTrail;
    public VisbleEvent? visbleEvent;
    public Node? colliderObj;
    public BoxCollider? boxCollider;
    public Rigidbody? rigidbody;
    public TriggerEvent? triggerEvent;
    public Node? weapon;
    public BoxCollider? weaponBoxCollider;
    public List<TriggerEvent> weaponTriggerEventList = new();
    public Node? IKTarget;
    public Node? Character;
    public Node? lightObj;

    /// <summary>The member's own timers (turns, root sync, arc flight), advanced by its frame step.</summary>
    public TimerSpawnHelp mTimer = new();

    public bool AiCanMove = true;
    public bool CanGotoPosition = true;

    public Dictionary<string, Node> modelDict = new(StringComparer.Ordinal);
    public Dictionary<string, Node> nodeDict = new(StringComparer.Ordinal);
    public Dictionary<string, Node> childDict = new(StringComparer.Ordinal);

    public LineRenderer? lineRenderer;
    public List<LineRenderer>? lineRendererList;
    public List<Vector3>? lineTargetList;
    public Vector3 aimPosition;

    public float speed = 20f;
    public Node? moveTowardTarget;
    public Vector3 moveTargetPos;
    public float moveSpeed;
    public Vector3 AiMoveTargetPos;
    public bool hitBackFlag;
    public Vector3 hitBackDir;
    public float hitBackSpeed;
    public bool isPlayHitBackAction;
    public bool IsLockTriggerFlag;
    public bool IsLockWeaponTriggerFlag = true;
    public float memberTriggerInterval = 1f;
    public float lastMemberTriggerTime;
    public float obstacleTriggerInterval = 0.1f;
    public float lastObstacleTriggerTime;
    public float weaponTriggerInterval = 0.5f;
    public float weaponTriggerLastTime;
    public int noWall;
    public int noNonpenetrating;
    public bool isLockTarget;
    public bool lockTargetIsNpc;
    public Node? lockTarget;
    public int curFrameNumber;
    public int checkFrameNumber = 30;
    public bool isWayFinding = true;
    public Vector3 lastWayFindingPos;

    private Sequence _hitBackSequence;
    private Ray _ray;
    private RaycastHit _hit;
    private Action<int>? _reachedCallback;

    private readonly Action<Collider> _onTriggerEnter;
    private readonly Action<Collider> _onTriggerStay;
    private readonly Action<Collider> _onWeaponTriggerEnter;
    private readonly Action<Collider> _onWeaponTriggerStay;
    private readonly Action<NavAgent> _onArrived;
    private readonly Action<int> _lookStep;
    private readonly Action<int> _syncStep;
    private readonly Action<int> _syncStop;
    private readonly Action<int> _curveStep;
    private readonly Action _sequenceCompleted;
    private readonly Action _sequenceKilled;
    private bool _subscribed;
    private int _hookSlot = -1;

    int IFrameStep.HookSlot { get => _hookSlot; set => _hookSlot = value; }

    public FightMember()
    {
        noWall = LayerBit(FightMemberLayers.Wall);
        noNonpenetrating = LayerBit(FightMemberLayers.Nonpenetrating);
        _onTriggerEnter = OnTriggerEnter;
        _onTriggerStay = OnTriggerStay;
        _onWeaponTriggerEnter = OnWeaponTriggerEnter;
        _onWeaponTriggerStay = OnWeaponTriggerStay;
        _onArrived = _ => ReachedCallBack();
        _lookStep = LookStep;
        _syncStep = SyncStep;
        _syncStop = SyncStop;
        _curveStep = CurveStep;
        _sequenceCompleted = SequenceCompleted;
        _sequenceKilled = SequenceKilled;
    }

    private static int LayerBit(string name)
    {
        var layer = Layers.NameToLayer(name);
        return layer < 0 ? 0 : 1 << layer;
    }

    /// <summary>The live model node, or null.</summary>
    internal Node? Live => member is { IsAlive: true } n ? n : null;

    /// <summary>The knock-back or script-built sequence (tests and the queries).</summary>
    internal Sequence HitBackSequence => _hitBackSequence;

    internal Ray LastAimRay => _ray;

    internal RaycastHit LastAimHit => _hit;

    private static World CurrentWorld => World.RequireCurrent();

    private static float Now => (float)CurrentWorld.Time.TimeSinceStart;

    private static PhysicsWorld Physics => CurrentWorld.GetOrAddSystem<PhysicsWorld>();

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

    /// <summary>Whether the frame step is subscribed (tests).</summary>
    internal bool IsSubscribed => _subscribed;

    /// <summary>Takes the frame step off or puts it back without touching the node (the benchmark's baseline).</summary>
    internal void SetFrameStep(bool on)
    {
        if (on) Subscribe();
        else Unsubscribe();
    }

    public void SetShadowListObject(Node? obj) => shadowProjectorObjects = obj;

    /// <summary>Shows or hides the node and starts or stops the frame step; a request equal to the node's own state does nothing.</summary>
    public void SetActive(bool active)
    {
        if (Live is not { } node || node.ActiveSelf == active) return;
        if (active)
        {
            Subscribe();
        }
        else
        {
            hitBackFlag = false;
            Unsubscribe();
        }
        node.SetActive(active);
    }

    /// <summary>True when the node is shown, and also when it is gone.</summary>
    public bool IsActive() => Live is not { } node || node.ActiveSelf;

    /// <summary>
    /// Forgets the body relay, stops the frame step, destroys the node with everything attached
    /// under it, ends touch steering, empties the attachment tables and gives the bundle back.
    /// Safe to call twice. Timers stay in <see cref="mTimer"/> but no longer run.
    /// </summary>
    public void Dispose()
    {
        triggerEvent = null;
        Unsubscribe();
        hitBackFlag = false;
        if (_hitBackSequence.IsActive) _hitBackSequence.Kill();
        if (member is { IsAlive: true } node)
        {
            Tweens.Kill(node);
            node.Destroy();
        }
        member = null;
        ct?.Dispose();
        ct = null;
        modelDict.Clear();
        nodeDict.Clear();
        childDict.Clear();
        if (ai is { IsAlive: true }) ai.Arrived -= _onArrived;
        ReleaseAttachmentBundles();
        if (assetBundleName is { } bundle)
        {
            assetBundleName = null;
            ABResources.GetInstance().UnloadBundle(bundle, false);
        }
    }

    /// <summary>Does nothing (kept for scripts).</summary>
    public void Release()
    {
    }

    /// <summary>Does nothing (kept for scripts).</summary>
    public void SetDie()
    {
    }
}
