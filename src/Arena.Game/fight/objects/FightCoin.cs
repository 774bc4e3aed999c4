using System.Numerics;
using Arena.Engine;
using Arena.Engine.Animation;
using Arena.Lua;

namespace Arena.Game;

/// <summary>
/// A coin of a fight: bursts out, hops, waits, then flies into a target node (the player's) and
/// goes back to its pool when it gets there. Made and pooled by the fight manager by model path;
/// it owns one node, which stays (hidden) while the coin sits in the pool. Its per-frame step is
/// subscribed to <see cref="GameLoop.onUpdate"/> while it is out of the pool. Main thread only.
/// </summary>
[LuaExport]
public sealed partial class FightCoin : IDisposable
{
    private readonly FightCoinMotion _motion = new();
    private readonly Action _update;
    private bool _subscribed;
    private float _angleSpeed = 4f;

    public FightCoin() => _update = Update;

    /// <summary>The coin's node; none after a missing template.</summary>
    public Node? coin;

    /// <summary>The id the fight manager gave (0 until then).</summary>
    public int id;

    /// <summary>True while the coin sits in the pool, ready for reuse.</summary>
    public bool isFree;

    /// <summary>The root's animation controller, found on first use.</summary>
    public Animator? animator;

    /// <summary>Distance to the target at which the coin is collected.</summary>
    public float release_dis = 1f;

    /// <summary>Spin vector (0, <see cref="angleSpeed"/>, 0), kept for scripts; nothing turns the coin by it (the template spins itself).</summary>
    public Vector3 angleVector;

    /// <summary>The node the coin flies into; none while it is not flying.</summary>
    public Node? moveTarget { get => _motion.MoveTarget; set => _motion.MoveTarget = value; }

    /// <summary>Flight step in units per frame.</summary>
    public float speed { get => _motion.Speed; set => _motion.Speed = value; }

    /// <summary>Seconds spent flying.</summary>
    public float lifeTime { get => _motion.LifeTime; set => _motion.LifeTime = value; }

    /// <summary>Seconds the first part of the flight should take.</summary>
    public float flyTime { get => _motion.FlyTime; set => _motion.FlyTime = value; }

    /// <summary>Offset given with the flight target; stored, not applied.</summary>
    public Vector3 moveOffset { get => _motion.MoveOffset; set => _motion.MoveOffset = value; }

    /// <summary>Spin speed kept for scripts.</summary>
    public float angleSpeed
    {
        get => _angleSpeed;
        set
        {
            _angleSpeed = value;
            angleVector = new Vector3(0f, value, 0f);
        }
    }

    /// <summary>Whether a hop is running.</summary>
    public bool IsHopping() => _motion.Hop.IsActive;

    /// <summary>
    /// Builds a new coin from the template of <paramref name="game_model"/> at (x, y, z), then turns
    /// it to the world Euler angles. A missing template is logged and leaves the coin without a node
    /// (and never free, so the pool does not hand it out again).
    /// </summary>
    public void Initialize(string game_model, float x, float y, float z, float face_x, float face_y, float face_z)
    {
        game_model ??= string.Empty;
        var node = FightCoinTemplate.Instantiate(game_model, new Vector3(x, y, z), out var held);
        _heldBundles.Add(held);
        if (node is null)
        {
            Debug.LogError("Fightcoin.Initialize: game_model:" + game_model + " 为空");
            return;
        }
        node.EulerAngles = new Vector3(face_x, face_y, face_z);
        coin = node;
        _motion.Node = node;
        angleSpeed = _angleSpeed;
        Subscribe();
        isFree = false;
    }

    /// <summary>Takes the coin out of the pool again at a new place and facing.</summary>
    public void ReInit(float x, float y, float z, float face_x, float face_y, float face_z)
    {
        // A retired coin has no node to show and no pool to come back to: taking it out again
        // would only subscribe a step that moves nothing.
        if (_retired) return;
        Subscribe();
        isFree = false;
        if (coin is not { IsAlive: true } node) return;
        node.Position = new Vector3(x, y, z);
        node.EulerAngles = new Vector3(face_x, face_y, face_z);
        node.SetActive(true);
    }

    public bool CheckIsFree() => isFree;

    /// <summary>Records the id and names the node after it ("coin(3)" instead of "coin(Clone)").</summary>
    public void SetId(int _id)
    {
        id = _id;
        _motion.NameAfter(_id);
    }

    public int GetId() => id;

    /// <summary>Starts a hop by (endx, endy, endz) from the current position, <paramref name="jumpPower"/> high, linear.</summary>
    public void DoJump(float endx, float endy, float endz, float duration, float jumpPower) =>
        _motion.DoJump(endx, endy, endz, duration, jumpPower);

    /// <summary>
    /// After <paramref name="callback_time"/> seconds of game time: ends the hop and flies into
    /// <paramref name="target"/>, fast enough to cover the distance in <see cref="flyTime"/>.
    /// No target stops flying. Nothing happens for a coin without a node.
    /// </summary>
    public void MoveToTarget(Node? target, float offset_x, float offset_y, float offset_z, float callback_time) =>
        _motion.MoveToTarget(target, new Vector3(offset_x, offset_y, offset_z), callback_time);

    public void SetSpeed(float speed) => _motion.Speed = speed;

    public void SetAngleSpeed(float speed) => angleSpeed = speed;

    /// <summary>The per-frame step: a flight step, and back to the pool on arrival.</summary>
    private void Update()
    {
        var left = _motion.Step(World.RequireCurrent().Time.DeltaTime);
        if (left < release_dis) Dispose();
    }

    private void Subscribe()
    {
        if (_subscribed) return;
        GameLoop.onUpdate += _update;
        _subscribed = true;
    }

    /// <summary>
    /// Back to the pool: free, hidden, not flying, no per-frame step. The node and the bundle stay
    /// for reuse. The hop and a pending flight start end too, so a reused coin starts clean.
    /// </summary>
    public void Dispose()
    {
        isFree = true;
        if (coin is { IsAlive: true } node) node.SetActive(false);
        _motion.Reset();
        if (_subscribed)
        {
            GameLoop.onUpdate -= _update;
            _subscribed = false;
        }
    }
}
