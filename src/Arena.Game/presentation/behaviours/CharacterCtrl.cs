using System.Numerics;
using Arena.Engine;
using Arena.Engine.Audio;
using Arena.Lua;

namespace Arena.Game;

/// <summary>
/// Touch steering of a playable hero: while a touch steers, the model's "Character" node turns to
/// face the steering direction. Owned by the hero's fight member, which writes <see cref="moveSpeed"/>,
/// <see cref="isDown"/> and <see cref="disNormal"/> when a touch begins. Nothing moves the node here.
/// </summary>
[LuaExport]
public sealed class CharacterCtrl
{
    // Steering starts only past this squared length, so a resting thumb does not turn the hero.
    private const float StartThreshold = 10f;
    private const float TurnRate = 200f;

    public bool isDown;
    public bool isMove;
    public float gravity = 20f;
    public float moveSpeed;
    public Vector3 disNormal;
    public object? view;
    public Node? player;
    public AudioSource? audioSource;

    private readonly Action _step;
    private bool _subscribed;

    public CharacterCtrl(Node? player)
    {
        this.player = player;
        if (player is { IsAlive: true }) audioSource = player.GetComponent<AudioSource>();
        _step = Step;
        GameLoop.onUpdate += _step;
        _subscribed = true;
    }

    /// <summary>The steering step, once per frame.</summary>
    private void Step()
    {
        if (!(disNormal.LengthSquared() > StartThreshold || isMove)) return;
        isMove = true;
        if (player is not { IsAlive: true } p || p.GetComponent<ReferenceCollector>()?.Get<Node>("Character") is not { IsAlive: true } character) return;
        // A zero direction has no facing: keep the current one.
        if (disNormal.LengthSquared() < 1e-12f) return;
        var look = MathUtil.LookRotation(disNormal, Vector3.UnitY);
        var t = Math.Clamp(World.RequireCurrent().Time.DeltaTime * TurnRate, 0f, 1f);
        character.Rotation = Quaternion.Normalize(Quaternion.Lerp(character.Rotation, look, t));
    }

    public void TouchEnded()
    {
        if (!isDown) return;
        isDown = false;
        isMove = false;
        disNormal = Vector3.Zero;
    }

    public void Dispose()
    {
        isDown = false;
        isMove = false;
        view = null;
        player = null;
        if (!_subscribed) return;
        GameLoop.onUpdate -= _step;
        _subscribed = false;
    }
}
