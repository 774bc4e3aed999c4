using System.Numerics;
using Arena.Engine.Hosting;
using Arena.Engine.Physics;

namespace Arena.Engine.Tests.Physics;

/// <summary>
/// Before the first step a sphere cast looks at every trigger in turn; after it, it takes its
/// candidates from the trigger grid. Both must give the same answers, ties included.
/// </summary>
public class TriggerSphereCastTests
{
    private static string Cast(PhysicsWorld physics, Vector3 origin, float radius, Vector3 direction, float max) =>
        physics.SphereCast(origin, radius, direction, out var hit, max, ~0, QueryTriggerInteraction.Collide)
            ? $"{hit.Collider.Node.Name} {hit.Distance:0.00000} {hit.Point.X:0.0000},{hit.Point.Y:0.0000},{hit.Point.Z:0.0000}"
            : "-";

    [Fact]
    public void SphereCasts_FromTheGrid_AnswerAsTheWalkOfEveryTrigger()
    {
        using var host = GameHost.CreateHeadless();
        var physics = host.World.GetOrAddSystem<PhysicsWorld>();
        var rng = new Random(99);
        float R(float a, float b) => a + (float)rng.NextDouble() * (b - a);
        for (var i = 0; i < 300; i++)
        {
            // Posed before the collider comes, so the body starts where the node is.
            var node = new Node("t" + i)
            {
                Position = new Vector3(R(-40, 40), R(-2, 2), R(-40, 40)),
                Rotation = Quaternion.Normalize(new Quaternion(R(-1, 1), R(-1, 1), R(-1, 1), R(-1, 1))),
            };
            var box = node.AddComponent<BoxCollider>();
            box.Size = new Vector3(R(0.3f, 3), R(0.3f, 3), R(0.3f, 3));
            box.IsTrigger = true;
        }
        // Two volumes in the same place: the first listed wins the tie either way.
        PhysicsScene.Box("twinA", new Vector3(0, 0, 60), Vector3.One, trigger: true);
        PhysicsScene.Box("twinB", new Vector3(0, 0, 60), Vector3.One, trigger: true);
        // Mirrored about a sweep, in cells the grid visits the other way round from the list.
        PhysicsScene.Sphere("mirrorA", new Vector3(5, 0, 80), 1f, trigger: true);
        PhysicsScene.Sphere("mirrorB", new Vector3(-5, 0, 80), 1f, trigger: true);
        var casts = new List<(Vector3 Origin, float Radius, Vector3 Direction, float Max)>
        {
            (new Vector3(0, 0, 50), 0.3f, Vector3.UnitZ, float.PositiveInfinity),
            (new Vector3(0, 0, 66), 4.5f, Vector3.UnitZ, float.PositiveInfinity),
            (new Vector3(-60, 0, -60), 0.5f, Vector3.Normalize(new Vector3(1, 0, 1)), float.PositiveInfinity),
        };
        for (var i = 0; i < 200; i++)
        {
            var direction = Vector3.Normalize(new Vector3(R(-1, 1), R(-0.3f, 0.3f), R(-1, 1)));
            casts.Add((new Vector3(R(-45, 45), R(-1, 1), R(-45, 45)), R(0.05f, 2f), direction, i % 3 == 0 ? float.PositiveInfinity : R(1, 40)));
        }

        var walked = casts.Select(c => Cast(physics, c.Origin, c.Radius, c.Direction, c.Max)).ToList();
        physics.FixedStep();
        var fromGrid = casts.Select(c => Cast(physics, c.Origin, c.Radius, c.Direction, c.Max)).ToList();

        Assert.Equal(walked, fromGrid);
        Assert.StartsWith("twinA ", walked[0]);
        Assert.StartsWith("mirror", walked[1]);
        Assert.True(walked.Count(w => w != "-") > casts.Count / 3, "too few hits to tell anything");
    }
}
