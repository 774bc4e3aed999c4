/*
 * Turns the current state's time into local transforms on the node tree. BoundFor binds a clip to
 * its nodes on first need and keeps the result on the state until ForgetPose, so nodes added later
 * are picked up only after a rebind. SwitchTo calls BeginFade to snapshot the pose, and SamplePose
 * blends from that snapshot step by step until the fade time is used up. A _fadeDuration of 0
 * means no fade is running.
 */
using System.Numerics;

namespace Arena.Engine.Animation;

public sealed partial class Animator
{
    // Rest poses are taken the first time a node is bound, so channels a clip leaves alone keep them.
    private readonly Dictionary<Node, (Vector3 Position, Vector3 Euler, Vector3 Scale)> _restPoses = new();
    private Vector3[] _fadePosition = [];
    private Quaternion[] _fadeRotation = [];
    private Vector3[] _fadeScale = [];
    private float _fadeDuration;
    private float _fadeElapsed;

    private void ForgetPose()
    {
        _restPoses.Clear();
        foreach (var s in _states) s.Bound = null;
        _fadeDuration = 0f;
        _fadeElapsed = 0f;
    }

    private BoundClip? BoundFor(RuntimeState state)
    {
        if (state.Clip is null || state.Clip.Curves.Count == 0) return null;
        return state.Bound ??= BindClip(state.Clip);
    }

    /// <summary>
    /// Groups curves by path so that each node's curves lie side by side, described by FirstCurve
    /// and CurveCount: curves on paths A, B, A give A indices 0 and 1, and B index 2.
    /// </summary>
    private BoundClip BindClip(AnimationClip clip)
    {
        var nodes = new List<BoundNode>();
        var curves = new List<BoundCurve>();
        var byPath = new Dictionary<string, List<ClipCurve>>(StringComparer.Ordinal);
        var order = new List<string>();
        foreach (var c in clip.Curves)
        {
            if (c?.Curve is null) continue;
            var path = c.Path ?? string.Empty;
            if (!byPath.TryGetValue(path, out var list))
            {
                byPath[path] = list = new List<ClipCurve>();
                order.Add(path);
            }
            list.Add(c);
        }
        foreach (var path in order)
        {
            var node = path.Length == 0 ? Node : Node.Find(path);
            if (node is null)
            {
                World.Log.Warning($"Animator on '{Node.Name}': clip '{clip.Name}' animates missing node '{path}'");
                continue;
            }
            // One rest pose per node serves all clips; reading it again for a second clip would
            // record the pose the first clip left as the rest.
            if (!_restPoses.TryGetValue(node, out var rest))
                _restPoses[node] = rest = (node.LocalPosition, node.LocalEulerAngles, node.LocalScale);
            var bn = new BoundNode
            {
                Node = node,
                RestPosition = rest.Position,
                RestEuler = rest.Euler,
                RestScale = rest.Scale,
                FirstCurve = curves.Count,
            };
            foreach (var c in byPath[path])
            {
                curves.Add(new BoundCurve(c.Curve, c.Property));
                // Relies on the enum listing the position channels first, then Euler, then scale.
                switch (c.Property)
                {
                    case <= AnimatedProperty.LocalPositionZ: bn.DrivesPosition = true; break;
                    case <= AnimatedProperty.LocalEulerZ: bn.DrivesRotation = true; break;
                    default: bn.DrivesScale = true; break;
                }
            }
            bn.CurveCount = curves.Count - bn.FirstCurve;
            nodes.Add(bn);
        }
        return new BoundClip(nodes.ToArray(), curves.ToArray());
    }

    /// <summary>Snapshots the current local pose of the nodes the next state drives, to blend from.</summary>
    private void BeginFade(RuntimeState next, float duration)
    {
        // Cleared before the early return so that an immediate switch also ends a fade still
        // running.
        _fadeDuration = 0f;
        _fadeElapsed = 0f;
        if (duration <= 0f || BoundFor(next) is not { } bound) return;
        var n = bound.Nodes.Length;
        if (_fadePosition.Length < n)
        {
            _fadePosition = new Vector3[n];
            _fadeRotation = new Quaternion[n];
            _fadeScale = new Vector3[n];
        }
        for (var i = 0; i < n; i++)
        {
            var node = bound.Nodes[i].Node;
            _fadePosition[i] = node.LocalPosition;
            _fadeRotation[i] = node.LocalRotation;
            _fadeScale[i] = node.LocalScale;
        }
        _fadeDuration = duration;
    }

    private void SamplePose(float dt)
    {
        var state = _current!;
        if (BoundFor(state) is not { } bound) return;
        var clip = state.Clip!;
        var length = clip.Length;
        var norm = _normalizedTime;
        float time;
        // With length 2, a normalized time of 2.25 samples a looping clip at 0.5 s and a
        // non-looping one at its end, 2 s.
        if (length <= 0f) time = 0f;
        else if (clip.Loop) time = (float)((norm - Math.Floor(norm)) * length);
        else time = (float)(Math.Clamp(norm, 0.0, 1.0) * length);

        var weight = 1f;
        if (_fadeDuration > 0f)
        {
            // Fades run on the step's dt without Speed, and the switching step already counts: 0.1
            // s into a 0.5 s fade gives weight 0.2.
            _fadeElapsed += dt;
            weight = Math.Clamp(_fadeElapsed / _fadeDuration, 0f, 1f);
            if (weight >= 1f) _fadeDuration = 0f;
        }
        bound.Apply(time, weight, weight < 1f ? _fadePosition : null, _fadeRotation, _fadeScale);
    }
}
