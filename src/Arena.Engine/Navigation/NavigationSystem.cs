using System.Numerics;
using Arena.Engine.Physics;

namespace Arena.Engine.Navigation;

/// <summary>
/// The world's path-finding set: grid graphs, scans and rescans against physics, path queries,
/// and the agents that walk them. Main thread only. Every scan or rescan bumps
/// <see cref="Version"/>, and agents with a destination search their path again after it.
/// </summary>
public sealed class NavigationSystem : WorldSystem
{
    private readonly List<GridGraph> _graphs = new();
    private readonly GridPathFinder _finder = new();
    private readonly List<int> _cells = new();
    internal readonly List<NavAgent> Agents = new();

    public IReadOnlyList<GridGraph> Graphs => _graphs;

    /// <summary>Changes with every scan or rescan.</summary>
    public int Version { get; private set; }

    public GridGraph AddGraph(GridGraph graph)
    {
        ArgumentNullException.ThrowIfNull(graph);
        if (!_graphs.Contains(graph)) _graphs.Add(graph);
        return graph;
    }

    public void RemoveGraph(GridGraph graph) => _graphs.Remove(graph);

    /// <summary>Rescans every cell of every graph against the colliders now in the world.</summary>
    public void Scan()
    {
        var physics = World.GetOrAddSystem<PhysicsWorld>();
        foreach (var g in _graphs) g.Scan(physics);
        Version++;
    }

    /// <summary>Rescans the cells of every graph inside <paramref name="area"/> (for example an obstacle's collider bounds).</summary>
    public void UpdateGraphs(Bounds area)
    {
        var physics = World.GetOrAddSystem<PhysicsWorld>();
        foreach (var g in _graphs) g.Rescan(physics, area);
        Version++;
    }

    /// <summary>The first graph whose area holds <paramref name="point"/>, else the first graph, else null.</summary>
    public GridGraph? GraphAt(Vector3 point)
    {
        foreach (var g in _graphs)
            if (g.Contains(point)) return g;
        return _graphs.Count > 0 ? _graphs[0] : null;
    }

    /// <summary>
    /// A path from <paramref name="start"/> toward <paramref name="end"/> as corner points (the
    /// start excluded, the end included) into <paramref name="corners"/>. When the end cannot be
    /// reached the path stops at the reachable point nearest to it and the result says so.
    /// Returns <see cref="PathResult.NoPath"/> without graphs or from a blocked start.
    /// </summary>
    public PathResult FindPath(Vector3 start, Vector3 end, List<Vector3> corners)
    {
        ArgumentNullException.ThrowIfNull(corners);
        corners.Clear();
        var graph = GraphAt(start);
        if (graph is null) return PathResult.NoPath;
        graph.WorldToCell(start, out var sx, out var sz);
        graph.WorldToCell(end, out var ex, out var ez);
        var startCell = NearestWalkable(graph, sx, sz);
        if (startCell < 0) return PathResult.NoPath;
        var goalCell = NearestWalkable(graph, ex, ez);
        if (goalCell < 0) goalCell = startCell;
        if (!_finder.FindPath(graph, startCell, goalCell, _cells, out var reached)) return PathResult.NoPath;
        var exact = reached && goalCell == ez * graph.Width + ex;
        Smooth(graph, start, _cells, corners);
        if (exact) corners.Add(end);
        else corners.Add(CellPoint(graph, _cells[^1], end.Y));
        return exact ? PathResult.Complete : PathResult.Partial;
    }

    /// <summary>Raw cell path (indices into the graph) for tools and benchmarks; false from a blocked start.</summary>
    public bool FindCellPath(GridGraph graph, int startX, int startZ, int endX, int endZ, List<int> cells, out bool reachedGoal) =>
        _finder.FindPath(graph, startZ * graph.Width + startX, endZ * graph.Width + endX, cells, out reachedGoal);

    private static Vector3 CellPoint(GridGraph g, int cell, float y)
    {
        var p = g.CellToWorld(cell % g.Width, cell / g.Width);
        return new Vector3(p.X, y, p.Z);
    }

    /// <summary>Keeps only the cells where the straight way turns, skipping any that a clear line can cut past.</summary>
    private static void Smooth(GridGraph g, Vector3 start, List<int> cells, List<Vector3> corners)
    {
        var anchor = 0;
        while (anchor < cells.Count - 1)
        {
            var next = anchor + 1;
            for (var j = cells.Count - 1; j > anchor + 1; j--)
            {
                if (!ClearLine(g, cells[anchor], cells[j])) continue;
                next = j;
                break;
            }
            if (next < cells.Count - 1) corners.Add(CellPoint(g, cells[next], start.Y));
            anchor = next;
        }
    }

    private static bool ClearLine(GridGraph g, int from, int to)
    {
        var x0 = from % g.Width; var z0 = from / g.Width;
        var x1 = to % g.Width; var z1 = to / g.Width;
        var steps = Math.Max(Math.Abs(x1 - x0), Math.Abs(z1 - z0)) * 3;
        if (steps == 0) return true;
        for (var i = 1; i <= steps; i++)
        {
            var t = i / (float)steps;
            var fx = x0 + (x1 - x0) * t;
            var fz = z0 + (z1 - z0) * t;
            // Test the cells on both sides of the line, so a path never grazes a blocked corner.
            if (!g.IsWalkable((int)MathF.Floor(fx + 0.5f - 0.35f), (int)MathF.Floor(fz + 0.5f - 0.35f))) return false;
            if (!g.IsWalkable((int)MathF.Floor(fx + 0.5f + 0.35f), (int)MathF.Floor(fz + 0.5f + 0.35f))) return false;
            if (!g.IsWalkable((int)MathF.Floor(fx + 0.5f - 0.35f), (int)MathF.Floor(fz + 0.5f + 0.35f))) return false;
            if (!g.IsWalkable((int)MathF.Floor(fx + 0.5f + 0.35f), (int)MathF.Floor(fz + 0.5f - 0.35f))) return false;
        }
        return true;
    }

    /// <summary>The walkable cell nearest to (x, z), searching rings outward; -1 when the whole grid is blocked.</summary>
    private static int NearestWalkable(GridGraph g, int x, int z)
    {
        if (g.IsWalkable(x, z)) return z * g.Width + x;
        var maxRing = Math.Max(g.Width, g.Depth);
        for (var r = 1; r < maxRing; r++)
        {
            var best = -1;
            var bestD = int.MaxValue;
            for (var dz = -r; dz <= r; dz++)
                for (var dx = -r; dx <= r; dx++)
                {
                    if (Math.Abs(dx) != r && Math.Abs(dz) != r) continue;
                    var cx = x + dx; var cz = z + dz;
                    if (!g.IsWalkable(cx, cz)) continue;
                    var d = dx * dx + dz * dz;
                    if (d < bestD) { bestD = d; best = cz * g.Width + cx; }
                }
            if (best >= 0) return best;
        }
        return -1;
    }
}
