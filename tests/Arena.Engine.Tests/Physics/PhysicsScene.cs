/*
 * Builds single-collider nodes and advances a host by a given number of physics steps, so that
 * tests can state positions and step counts directly. Box and Sphere return the node, leaving
 * callers free to add a Rigidbody or recorder before RunSteps.
 */
using System.Numerics;
using Arena.Engine.Hosting;
using Arena.Engine.Physics;

namespace Arena.Engine.Tests.Physics;

/// <summary>Small builders for physics test scenes.</summary>
internal static class PhysicsScene
{
    /// <summary>Runs frames until exactly <paramref name="steps"/> more physics steps have run.</summary>
    public static void RunSteps(GameHost host, int steps)
    {
        // Stopping 1e-4 short keeps rounding in the summed fixed time from costing one step more
        // than asked.
        var target = host.World.Time.FixedTime + steps * Time.FixedDeltaTime - 1e-4;
        host.RunUntil(() => host.World.Time.FixedTime >= target, 1000);
    }

    public static Node Box(string name, Vector3 position, Vector3 size, bool trigger = false, int layer = 0)
    {
        var node = new Node(name) { Layer = layer };
        node.Position = position;
        var box = node.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return node;
    }

    public static Node Sphere(string name, Vector3 position, float radius, bool trigger = false, int layer = 0)
    {
        var node = new Node(name) { Layer = layer };
        node.Position = position;
        var s = node.AddComponent<SphereCollider>();
        s.Radius = radius;
        s.IsTrigger = trigger;
        return node;
    }
}
