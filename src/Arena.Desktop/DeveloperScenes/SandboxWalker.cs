/*
 * Sets its node's place, heading and limb angles each frame from the clock alone, so no state
 * builds up between frames.
 */
using System.Numerics;
using Arena.Engine;

namespace Arena.Desktop.DeveloperScenes;

/// <summary>Walks a primitive character around a small circle, swinging its limbs.</summary>
public sealed class SandboxWalker : Component
{
    public float Phase { get; set; }

    public Vector3 Centre { get; set; }

    public Node[] Limbs { get; set; } = Array.Empty<Node>();

    protected override void Update()
    {
        var t = (float)World.Time.TimeSinceStart + Phase;
        var angle = t * 0.6f;
        var position = Centre + new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle)) * 1.2f;
        // The direction of travel along the circle: at angle 0 the walker stands at +X of the
        // centre and faces +Z.
        var heading = new Vector3(-MathF.Sin(angle), 0, MathF.Cos(angle));
        Node.Position = position;
        Node.LookAt(position + heading);
        var swing = MathF.Sin(t * 6f) * 35f;
        // Limbs 0 and 3 swing against 1 and 2, giving opposite arm and leg.
        if (Limbs.Length == 4)
        {
            Limbs[0].LocalEulerAngles = new Vector3(swing, 0, 0);
            Limbs[1].LocalEulerAngles = new Vector3(-swing, 0, 0);
            Limbs[2].LocalEulerAngles = new Vector3(-swing, 0, 0);
            Limbs[3].LocalEulerAngles = new Vector3(swing, 0, 0);
        }
    }
}
