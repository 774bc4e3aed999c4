using System.Numerics;

namespace Arena.Engine.Navigation;

/// <summary>
/// Keeps its node's <see cref="NavAgent"/> apart from other agents that also carry one: each
/// update, agents closer than the sum of their radii push each other apart on the ground plane.
/// Plain separation, not velocity-obstacle planning.
/// </summary>
public sealed class LocalAvoidance : Component
{
    public float Radius { get; set; } = 0.5f;

    /// <summary>How fast an overlap is resolved, in overlaps per second.</summary>
    public float Strength { get; set; } = 4f;

    internal Vector3 Separation(NavAgent self, List<NavAgent> agents, float dt)
    {
        var p = self.Node.Position;
        var push = Vector3.Zero;
        for (var i = 0; i < agents.Count; i++)
        {
            var other = agents[i];
            if (ReferenceEquals(other, self)) continue;
            var av = other.Node.GetComponent<LocalAvoidance>();
            if (av is null || !av.IsActiveAndEnabled) continue;
            var q = other.Node.Position;
            var d = new Vector3(p.X - q.X, 0, p.Z - q.Z);
            var reach = Radius + av.Radius;
            var dist2 = d.LengthSquared();
            if (dist2 >= reach * reach) continue;
            var dist = MathF.Sqrt(dist2);
            // Coincident agents split along a direction fixed by their order in the list.
            var dir = dist > 1e-5f ? d / dist : new Vector3(MathF.Cos(i), 0, MathF.Sin(i));
            push += dir * ((reach - dist) * 0.5f);
        }
        var maxStep = Strength * dt;
        return push * MathF.Min(1f, maxStep);
    }
}
