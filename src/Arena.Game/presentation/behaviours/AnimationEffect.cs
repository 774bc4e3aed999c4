using Arena.Engine;
using Arena.Engine.Animation;
using Arena.Engine.Content;
using Arena.Engine.Effects;
using Arena.Lua;

namespace Arena.Game;

/// <summary>
/// Shows the effect of a skill's level: one template per level, the last one for every level
/// beyond. Placed on an effect anchor of a model; replays the effect whenever the anchor is enabled.
/// </summary>
[LuaExport]
public sealed class AnimationEffect : Component
{
    /// <summary>One effect template per level (level 1 first).</summary>
    public List<NodeTemplate> effect = new();

    public int Level;

    /// <summary>Whether the effect follows the anchor's parent (child of it) or stays where it starts.</summary>
    public bool isSyncPosition;

    /// <summary>The skill name <see cref="SetLevel"/> answers to (by hash).</summary>
    public string Signable = "Attack6_2";

    private readonly List<ParticleSystem> _particles = new();
    private Node? _live;
    private int _signableHash;

    public Node? LiveEffect => _live is { IsAlive: true } n ? n : null;

    protected override void Awake()
    {
        _signableHash = Animator.StringToHash(Signable ?? string.Empty);
        SetLevel(_signableHash, -1);
    }

    /// <summary>Shows the effect of <paramref name="level"/> when <paramref name="signable"/> names this skill and the level changed.</summary>
    public void SetLevel(int signable, int level)
    {
        if (signable != _signableHash || level == Level) return;
        Level = level;
        if (_live is { IsAlive: true } old) old.Destroy();
        _live = null;
        _particles.Clear();
        // No templates: nothing to show (clamping into an empty list would fail).
        if (effect is not { Count: > 0 }) return;
        var template = effect[Math.Clamp(level - 1, 0, effect.Count - 1)];
        if (template is null) return;
        var node = Node.Instantiate(template);
        node.Rotation = Node.Rotation;
        if (isSyncPosition && Node.Parent is { } parent) node.SetParent(parent, worldPositionStays: true);
        node.GetComponentsInChildren(_particles, includeInactive: true);
        _live = node;
    }

    protected override void OnEnable()
    {
        if (_live is not { IsAlive: true } live) return;
        live.Position = Node.Position;
        live.Rotation = Node.Rotation;
        live.SetActive(true);
        for (var i = 0; i < _particles.Count; i++)
        {
            var p = _particles[i];
            if (!p.IsAlive) continue;
            p.Stop(withChildren: false, clear: true);
            p.Play(withChildren: false);
        }
    }

    // The effect may live outside this node (at the root, or beside it): it goes with its anchor.
    protected override void OnDestroy()
    {
        if (_live is { IsAlive: true } live) live.Destroy();
        _live = null;
    }
}
