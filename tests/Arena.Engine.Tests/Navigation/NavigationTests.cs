/*
 * Checks grid navigation from obstacle scan to moving agents, in headless hosts. Setup gets the
 * world's NavigationSystem and adds one grid graph to it, and Wall builds boxes on the layer that
 * graph treats as obstacles. A wall reaches the grid only through a later Scan or UpdateGraphs
 * call, so the tests make their walls first and then refresh. Path tests read the corner list that
 * FindPath fills, while agent tests run frames and watch the node, its path and its steering
 * target.
 */
using System.Numerics;
using Arena.Engine.Hosting;
using Arena.Engine.Navigation;
using Arena.Engine.Physics;

namespace Arena.Engine.Tests.Navigation;

public class NavigationTests
{
    private const int ObstacleLayer = 8;

    private static (NavigationSystem Nav, GridGraph Graph) Setup(GameHost host)
    {
        var nav = host.World.GetOrAddSystem<NavigationSystem>();
        // ObstacleMask is a bit mask, so the layer number is shifted into place: layer 8 becomes
        // bit 8. Twenty cells of size 1 centred on the origin reach from -10 to 10 on each axis.
        var graph = nav.AddGraph(new GridGraph(20, 20, 1f) { Center = Vector3.Zero, ObstacleMask = 1 << ObstacleLayer });
        return (nav, graph);
    }

    private static Node Wall(Vector3 center, Vector3 size)
    {
        var node = new Node("Wall") { Layer = ObstacleLayer };
        node.Position = center;
        node.AddComponent<BoxCollider>().Size = size;
        return node;
    }

    /// <summary>
    /// Samples 51 points from a to b, both ends included, and reports whether one lies in an
    /// unwalkable cell. On a 10-unit segment the samples are 0.2 apart, well under the cell size of
    /// 1; much longer segments would need more samples.
    /// </summary>
    private static bool Blocked(GridGraph g, Vector3 a, Vector3 b)
    {
        for (var i = 0; i <= 50; i++)
        {
            var p = Vector3.Lerp(a, b, i / 50f);
            g.WorldToCell(p, out var x, out var z);
            if (!g.IsWalkable(x, z)) return true;
        }
        return false;
    }

    [Fact]
    public void Scan_MarksCellsUnderObstacleColliders_AndIgnoresOtherLayersAndTriggers()
    {
        using var host = GameHost.CreateHeadless();
        var (nav, graph) = Setup(host);
        Wall(new Vector3(0.5f, 1, 0.5f), new Vector3(2, 2, 2));
        // Both boxes cover the centre of the cell they are probed at, so only the layer in the
        // first case and the trigger flag in the second can keep that cell walkable.
        var decor = PhysicsScene("Decor", new Vector3(-5.5f, 1, -5.5f), layer: 0, trigger: false);
        var zone = PhysicsScene("Zone", new Vector3(5.5f, 1, 5.5f), layer: ObstacleLayer, trigger: true);
        nav.Scan();
        graph.WorldToCell(new Vector3(0.5f, 0, 0.5f), out var x, out var z);
        Assert.False(graph.IsWalkable(x, z));
        graph.WorldToCell(decor.Position, out x, out z);
        Assert.True(graph.IsWalkable(x, z));
        graph.WorldToCell(zone.Position, out x, out z);
        Assert.True(graph.IsWalkable(x, z));
    }

    private static Node PhysicsScene(string name, Vector3 p, int layer, bool trigger)
    {
        var n = new Node(name) { Layer = layer };
        n.Position = p;
        var b = n.AddComponent<BoxCollider>();
        b.Size = new Vector3(1.5f, 2, 1.5f);
        b.IsTrigger = trigger;
        return n;
    }

    [Fact]
    public void FindPath_GoesAroundAnObstacle()
    {
        using var host = GameHost.CreateHeadless();
        var (nav, graph) = Setup(host);
        // The wall spans z from -6 to 6 on a grid that ends at 10, so the straight line is cut but
        // a way round stays open at both ends.
        Wall(new Vector3(0, 1, 0), new Vector3(1, 2, 12));
        nav.Scan();
        var corners = new List<Vector3>();
        var start = new Vector3(-5, 0, 0);
        var end = new Vector3(5, 0, 0);
        Assert.Equal(PathResult.Complete, nav.FindPath(start, end, corners));
        // The last corner must equal the requested end exactly, not the centre of its cell.
        Assert.Equal(end, corners[^1]);
        Assert.True(corners.Count >= 2);
        // The corner list leaves out the start, so the first segment has to be checked from start
        // itself.
        var prev = start;
        foreach (var c in corners)
        {
            Assert.False(Blocked(graph, prev, c), $"segment {prev} -> {c} crosses the wall");
            prev = c;
        }
    }

    [Fact]
    public void FindPath_ToAWalledInPlace_IsPartial_AndEndsNearIt()
    {
        using var host = GameHost.CreateHeadless();
        var (nav, _) = Setup(host);
        // Four overlapping walls close a ring around (5, 0, 5). Inner faces lie 1.5 from that goal
        // and outer faces 2.5, so a path that stops just outside ends within the 2 to 4 range
        // asserted below.
        Wall(new Vector3(5, 1, 3), new Vector3(5, 2, 1));
        Wall(new Vector3(5, 1, 7), new Vector3(5, 2, 1));
        Wall(new Vector3(3, 1, 5), new Vector3(1, 2, 5));
        Wall(new Vector3(7, 1, 5), new Vector3(1, 2, 5));
        nav.Scan();
        var corners = new List<Vector3>();
        Assert.Equal(PathResult.Partial, nav.FindPath(new Vector3(-5, 0, -5), new Vector3(5, 0, 5), corners));
        Assert.InRange(Vector3.Distance(corners[^1], new Vector3(5, 0, 5)), 2f, 4f);
    }

    [Fact]
    public void Rescan_OfANewObstacleBox_ChangesThePath()
    {
        using var host = GameHost.CreateHeadless();
        var (nav, graph) = Setup(host);
        nav.Scan();
        var corners = new List<Vector3>();
        nav.FindPath(new Vector3(-5, 0, 0), new Vector3(5, 0, 0), corners);
        // With nothing in the way the path is one corner, the end itself. This is the baseline for
        // the change below.
        Assert.Single(corners);

        var wall = Wall(new Vector3(0, 1, 0), new Vector3(1, 2, 8));
        // Only the area of the new wall is refreshed here, with no full Scan.
        nav.UpdateGraphs(wall.GetComponent<BoxCollider>()!.Bounds);
        Assert.Equal(PathResult.Complete, nav.FindPath(new Vector3(-5, 0, 0), new Vector3(5, 0, 0), corners));
        Assert.True(corners.Count >= 2);
        // The same list is passed to both searches. If the old corner were still in front,
        // corners[0] would be the far end and this segment would cross the wall.
        Assert.False(Blocked(graph, new Vector3(-5, 0, 0), corners[0]));
    }

    [Fact]
    public void Agent_WalksAroundTheWall_AndArrivalFiresOnce()
    {
        using var host = GameHost.CreateHeadless();
        var (nav, graph) = Setup(host);
        Wall(new Vector3(0, 1, 0), new Vector3(1, 2, 12));
        nav.Scan();
        var walker = new Node("Walker");
        walker.Position = new Vector3(-5, 0, 0);
        var agent = walker.AddComponent<NavAgent>();
        agent.MaxSpeed = 6f;
        var arrivals = 0;
        var crossed = false;
        agent.Arrived += _ => arrivals++;
        agent.Destination = new Vector3(5, 0, 0);
        host.RunFrames(1);
        Assert.True(agent.HasPath);
        // The wall blocks the direct line, so after one frame the agent must be heading for a turn
        // and not yet for its destination.
        Assert.NotEqual(agent.Destination, agent.SteeringTarget);
        Assert.True(host.RunUntil(() =>
        {
            graph.WorldToCell(walker.Position, out var x, out var z);
            // The condition doubles as a probe: each evaluation records whether the walker stands
            // in an unwalkable cell, and the |= keeps an early crossing from being lost.
            crossed |= !graph.IsWalkable(x, z);
            return arrivals > 0;
        }, 600));
        // Extra frames after arrival give a repeated Arrived event the chance to show up in the
        // count.
        host.RunFrames(60);
        Assert.Equal(1, arrivals);
        Assert.False(crossed);
        Assert.False(agent.HasPath);
        Assert.True(Vector3.Distance(walker.Position, new Vector3(5, 0, 0)) <= 0.2f);
    }

    [Fact]
    public void Agent_SearchesAgain_AfterARescanBlocksItsWay()
    {
        using var host = GameHost.CreateHeadless();
        var (nav, graph) = Setup(host);
        nav.Scan();
        var walker = new Node("Walker");
        walker.Position = new Vector3(-5, 0, 0);
        var agent = walker.AddComponent<NavAgent>();
        // The low speed keeps the walker well short of x = 0 when the wall appears there two
        // frames later.
        agent.MaxSpeed = 2f;
        agent.Destination = new Vector3(5, 0, 0);
        host.RunFrames(2);
        Assert.Equal(new Vector3(5, 0, 0), agent.SteeringTarget);

        var wall = Wall(new Vector3(0, 1, 0), new Vector3(1, 2, 8));
        nav.UpdateGraphs(wall.GetComponent<BoxCollider>()!.Bounds);
        host.RunFrames(1);
        // Destination is not set again, so a changed steering target shows that the agent searched
        // anew because of the graph update.
        Assert.NotEqual(new Vector3(5, 0, 0), agent.SteeringTarget);
        Assert.True(host.RunUntil(() => agent.ReachedDestination, 900));
    }

    [Fact]
    public void Agent_WithCanMoveOff_StaysPut_ButKeepsItsPath()
    {
        using var host = GameHost.CreateHeadless();
        var (nav, _) = Setup(host);
        nav.Scan();
        var walker = new Node("Walker");
        walker.Position = new Vector3(-5, 0, 0);
        var agent = walker.AddComponent<NavAgent>();
        // CanMove stops the movement only. The path is still searched for and kept, and the
        // position must stay exactly equal after 30 frames.
        agent.CanMove = false;
        agent.Destination = new Vector3(5, 0, 0);
        host.RunFrames(30);
        Assert.True(agent.HasPath);
        Assert.Equal(new Vector3(-5, 0, 0), walker.Position);
    }

    [Fact]
    public void Agents_WithLocalAvoidance_SpreadApart()
    {
        using var host = GameHost.CreateHeadless();
        var (nav, _) = Setup(host);
        nav.Scan();
        var a = new Node("A"); a.Position = new Vector3(0, 0, 0);
        var b = new Node("B"); b.Position = new Vector3(0.1f, 0, 0);
        // Neither agent gets a destination, so the separation has to come from avoidance. Two
        // radii of 0.5 ask for a gap of 1, and the check at 0.9 leaves some tolerance.
        foreach (var n in new[] { a, b })
        {
            n.AddComponent<NavAgent>();
            n.AddComponent<LocalAvoidance>().Radius = 0.5f;
        }
        host.RunFrames(120);
        Assert.True(Vector3.Distance(a.Position, b.Position) > 0.9f, $"{a.Position} {b.Position}");
    }
}
