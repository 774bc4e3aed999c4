/*
 * Poses a node tree from a clip. Each entry of the node table names a slice of the curve table;
 * Apply samples that slice over the node's rest pose, optionally mixes in a snapshot, and writes
 * the result to the node. Both tables are only read here, and snapshot arrays must be indexed like
 * the node table.
 */
using System.Numerics;

namespace Arena.Engine.Animation;

/// <summary>A clip's curves resolved against one animator's node tree: the nodes, their rest poses and which channels each drives.</summary>
internal sealed class BoundClip
{
    public readonly BoundNode[] Nodes;
    public readonly BoundCurve[] Curves;

    public BoundClip(BoundNode[] nodes, BoundCurve[] curves)
    {
        Nodes = nodes;
        Curves = curves;
    }

    /// <summary>Writes the clip's pose at <paramref name="time"/> seconds; with a blend, mixes from the snapshot by <paramref name="weight"/>.</summary>
    public void Apply(float time, float weight, Vector3[]? fromPosition, Quaternion[]? fromRotation, Vector3[]? fromScale)
    {
        for (var n = 0; n < Nodes.Length; n++)
        {
            ref readonly var bn = ref Nodes[n];
            var node = bn.Node;
            // A dead node is skipped, not removed, so the index still matches the snapshot arrays.
            if (!node.IsAlive) continue;
            // Channels without a curve keep their rest value: rest (1, 2, 3) with only a Y curve
            // giving 5 becomes (1, 5, 3).
            var position = bn.RestPosition;
            var euler = bn.RestEuler;
            var scale = bn.RestScale;
            for (var c = bn.FirstCurve; c < bn.FirstCurve + bn.CurveCount; c++)
            {
                ref readonly var curve = ref Curves[c];
                var v = curve.Curve.Evaluate(time);
                switch (curve.Property)
                {
                    case AnimatedProperty.LocalPositionX: position.X = v; break;
                    case AnimatedProperty.LocalPositionY: position.Y = v; break;
                    case AnimatedProperty.LocalPositionZ: position.Z = v; break;
                    case AnimatedProperty.LocalEulerX: euler.X = v; break;
                    case AnimatedProperty.LocalEulerY: euler.Y = v; break;
                    case AnimatedProperty.LocalEulerZ: euler.Z = v; break;
                    case AnimatedProperty.LocalScaleX: scale.X = v; break;
                    case AnimatedProperty.LocalScaleY: scale.Y = v; break;
                    case AnimatedProperty.LocalScaleZ: scale.Z = v; break;
                }
            }
            var rotation = MathUtil.FromEuler(euler);
            // The three snapshot arrays come together, as only the first is tested. A snapshot Y
            // of 1 and a sampled 5 at weight 0.25 give 2.
            if (weight < 1f && fromPosition is not null)
            {
                position = Vector3.Lerp(fromPosition[n], position, weight);
                rotation = Quaternion.Slerp(fromRotation![n], rotation, weight);
                scale = Vector3.Lerp(fromScale![n], scale, weight);
            }
            // Undriven channels are left untouched, so values set elsewhere survive the clip.
            if (bn.DrivesPosition) node.LocalPosition = position;
            if (bn.DrivesRotation) node.LocalRotation = rotation;
            if (bn.DrivesScale) node.LocalScale = scale;
        }
    }
}

internal struct BoundNode
{
    public Node Node;
    public Vector3 RestPosition, RestEuler, RestScale;
    /// <summary>
    /// A run in the curve table: first 4 and count 3 cover curves 4, 5 and 6.
    /// </summary>
    public int FirstCurve, CurveCount;
    public bool DrivesPosition, DrivesRotation, DrivesScale;
}

internal readonly record struct BoundCurve(AnimationCurve Curve, AnimatedProperty Property);
