using System.Numerics;

namespace Arena.Engine.Effects;

/// <summary>
/// Keeps the <see cref="BeamEffect"/> on its node between two points given in the node's own
/// space, so a beam inside a template moves, turns and scales with wherever the template is placed.
/// Runs late in the frame, after whatever moved the node.
/// </summary>
public sealed class BeamLocalPoints : Component
{
    private BeamEffect? _beam;

    public Vector3 LocalStart { get; set; }

    public Vector3 LocalEnd { get; set; } = new(0, 0, 1);

    protected internal override void Awake()
    {
        _beam = Node.GetComponent<BeamEffect>();
        Apply();
    }

    protected internal override void LateUpdate() => Apply();

    private void Apply()
    {
        if (_beam is not { IsAlive: true } beam) return;
        var m = Node.LocalToWorldMatrix;
        beam.StartPoint = Vector3.Transform(LocalStart, m);
        beam.EndPoint = Vector3.Transform(LocalEnd, m);
    }
}
