using System.Numerics;
using Arena.Engine;
using Arena.Engine.Animation;
using Arena.Lua;

namespace Arena.Game;

/// <summary>
/// An item of a fight: hops and flies into a target like a coin, but only moves when the scripts
/// call <see cref="Update"/>, and never puts itself away on arrival. Made by the fight manager
/// (kept in its prop list); it owns one node. Main thread only.
/// </summary>
[LuaExport]
public sealed partial class FightProp : IDisposable
{
    private readonly FightCoinMotion _motion = new();

    /// <summary>The prop's node; none after a missing template.</summary>
    public Node? prop;

    /// <summary>0 unless the scripts call <see cref="SetId"/>.</summary>
    public int id;

    /// <summary>True after <see cref="Dispose"/> until <see cref="ReInit"/>.</summary>
    public bool isFree;

    /// <summary>The root's animation controller, found on first use.</summary>
    public Animator? animator;

    /// <summary>Kept for scripts; props are not collected by distance.</summary>
    public float release_dis = 1f;

    public Node? moveTarget { get => _motion.MoveTarget; set => _motion.MoveTarget = value; }

    /// <summary>Flight step in units per <see cref="Update"/>.</summary>
    public float speed { get => _motion.Speed; set => _motion.Speed = value; }

    public float lifeTime { get => _motion.LifeTime; set => _motion.LifeTime = value; }

    public float flyTime { get => _motion.FlyTime; set => _motion.FlyTime = value; }

    /// <summary>Offset given with the flight target; stored, not applied.</summary>
    public Vector3 moveOffset { get => _motion.MoveOffset; set => _motion.MoveOffset = value; }

    /// <summary>Whether a hop is running.</summary>
    public bool IsHopping() => _motion.Hop.IsActive;

    /// <summary>Builds the prop from the template of <paramref name="game_model"/> at (x, y, z); a missing template is logged.</summary>
    public void Initialize(string game_model, float x, float y, float z)
    {
        game_model ??= string.Empty;
        var node = FightCoinTemplate.Instantiate(game_model, new Vector3(x, y, z), out var held);
        _heldBundles.Add(held);
        if (node is null)
        {
            Debug.LogError("FightProp.Initialize: game_model:" + game_model + " 为空");
            return;
        }
        prop = node;
        _motion.Node = node;
        isFree = false;
    }

    /// <summary>Uses the prop again: placed, shown, not free.</summary>
    public void ReInit(float x, float y, float z)
    {
        if (prop is { IsAlive: true } node)
        {
            node.Position = new Vector3(x, y, z);
            node.SetActive(true);
        }
        isFree = false;
    }

    public bool CheckIsFree() => isFree;

    /// <summary>Records the id and names the node after it.</summary>
    public void SetId(int _id)
    {
        id = _id;
        _motion.NameAfter(_id);
    }

    public int GetId() => id;

    public void DoJump(float endx, float endy, float endz, float duration, float jumpPower) =>
        _motion.DoJump(endx, endy, endz, duration, jumpPower);

    /// <summary>
    /// After <paramref name="callback_time"/> seconds of game time: ends the hop and aims at
    /// <paramref name="target"/>; the prop then moves on each <see cref="Update"/>. No target stops flying.
    /// </summary>
    public void MoveToTarget(Node? target, float offset_x, float offset_y, float offset_z, float callback_time) =>
        _motion.MoveToTarget(target, new Vector3(offset_x, offset_y, offset_z), callback_time);

    public void SetSpeed(float speed) => _motion.Speed = speed;

    /// <summary>One flight step toward the target, with this frame's time; nothing when not flying.</summary>
    public void Update() => _motion.Step(World.RequireCurrent().Time.DeltaTime);

    /// <summary>Hides the prop and marks it free; the hop and any pending flight end. The node stays.</summary>
    public void Dispose()
    {
        isFree = true;
        if (prop is { IsAlive: true } node) node.SetActive(false);
        _motion.Reset();
    }
}
