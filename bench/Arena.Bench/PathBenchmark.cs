using Arena.Engine.Navigation;

namespace Arena.Bench;

/// <summary>
/// A* on a 128×128 grid with about a quarter of the cells blocked (fixed seed), 100 fixed
/// start/goal pairs. Ours: the engine's grid path finder (binary heap with decrease-key, flat
/// arrays stamped per search). Baseline, measured in the same run: a textbook A* with the same
/// neighbours, costs and heuristic, using .NET's PriorityQueue (lazy deletion), a Dictionary for
/// g-scores, a Dictionary for parents and a HashSet for the closed set. Both must find paths of
/// the same cost. Ratio = our paths per second / baseline's.
/// </summary>
public sealed class PathBenchmark : IBenchmark
{
    private const int Size = 128;
    private const int Pairs = 100;
    private const float Diagonal = 1.41421356f;

    public string Name => "path";

    public string Description => "A* on a 128x128 grid with obstacles, paths per second against a PriorityQueue/Dictionary A*";

    public double Run()
    {
        var graph = new GridGraph(Size, Size, 1f);
        var rng = new Random(1234);
        var blocked = new bool[Size * Size];
        for (var i = 0; i < blocked.Length; i++)
        {
            blocked[i] = rng.NextDouble() < 0.25;
            if (blocked[i]) graph.SetWalkable(i % Size, i / Size, false);
        }
        // Two long walls with gaps make the searches work for their paths.
        for (var z = 0; z < Size - 10; z++) { Block(graph, blocked, 40, z); Block(graph, blocked, 88, Size - 1 - z); }

        var starts = new int[Pairs];
        var goals = new int[Pairs];
        for (var i = 0; i < Pairs; i++)
        {
            starts[i] = RandomOpen(rng, blocked, 0, 30);
            goals[i] = RandomOpen(rng, blocked, 98, 128);
        }

        var nav = new NavigationSystem();
        var cells = new List<int>();
        var baseline = new TextbookAStar(blocked);
        var mismatches = 0;
        var found = 0;
        for (var i = 0; i < Pairs; i++)
        {
            nav.FindCellPath(graph, starts[i] % Size, starts[i] / Size, goals[i] % Size, goals[i] / Size, cells, out var reached);
            var ourCost = reached ? Cost(cells) : float.NaN;
            var theirCost = baseline.Find(starts[i], goals[i]);
            if (reached) found++;
            if (reached != !float.IsNaN(theirCost) || (reached && MathF.Abs(ourCost - theirCost) > 1e-3f)) mismatches++;
        }

        var index = 0;
        var ours = Measure.BestSecondsPerIteration(() =>
        {
            var k = index++ % Pairs;
            nav.FindCellPath(graph, starts[k] % Size, starts[k] / Size, goals[k] % Size, goals[k] / Size, cells, out _);
        }, Pairs, rounds: 5, warmup: 1);
        var bytes = Measure.BytesPerIteration(() =>
        {
            var k = index++ % Pairs;
            nav.FindCellPath(graph, starts[k] % Size, starts[k] / Size, goals[k] % Size, goals[k] / Size, cells, out _);
        }, Pairs);
        index = 0;
        var theirs = Measure.BestSecondsPerIteration(() =>
        {
            var k = index++ % Pairs;
            baseline.Find(starts[k], goals[k]);
        }, Pairs, rounds: 5, warmup: 1);

        Console.WriteLine($"{found}/{Pairs} goals reachable; cost mismatches against the baseline: {mismatches}");
        Console.WriteLine($"ours:     {1 / ours:0} paths/s, {bytes:0} bytes allocated/path");
        Console.WriteLine($"baseline: {1 / theirs:0} paths/s (PriorityQueue + Dictionary + HashSet A*)");
        return theirs / ours;
    }

    private static void Block(GridGraph graph, bool[] blocked, int x, int z)
    {
        blocked[z * Size + x] = true;
        graph.SetWalkable(x, z, false);
    }

    private static int RandomOpen(Random rng, bool[] blocked, int x0, int x1)
    {
        while (true)
        {
            var x = rng.Next(x0, x1);
            var z = rng.Next(0, Size);
            if (!blocked[z * Size + x]) return z * Size + x;
        }
    }

    private static float Cost(List<int> cells)
    {
        var cost = 0f;
        for (var i = 1; i < cells.Count; i++)
            cost += cells[i - 1] % Size != cells[i] % Size && cells[i - 1] / Size != cells[i] / Size ? Diagonal : 1f;
        return cost;
    }

    /// <summary>The straightforward A* a developer would write first.</summary>
    private sealed class TextbookAStar(bool[] blocked)
    {
        private static readonly (int X, int Z)[] Steps = { (1, 0), (-1, 0), (0, 1), (0, -1), (1, 1), (1, -1), (-1, 1), (-1, -1) };

        private bool Open(int x, int z) => (uint)x < Size && (uint)z < Size && !blocked[z * Size + x];

        /// <summary>Cost of the shortest path, NaN when there is none.</summary>
        public float Find(int start, int goal)
        {
            var open = new PriorityQueue<int, float>();
            var g = new Dictionary<int, float> { [start] = 0f };
            var parent = new Dictionary<int, int>();
            var closed = new HashSet<int>();
            int gx = goal % Size, gz = goal / Size;
            open.Enqueue(start, H(start % Size, start / Size, gx, gz));
            while (open.TryDequeue(out var current, out _))
            {
                if (current == goal)
                {
                    // Walk the parents back like any caller would, to hand out the path.
                    var path = new List<int> { goal };
                    for (var c = goal; parent.TryGetValue(c, out var p); c = p) path.Add(p);
                    path.Reverse();
                    return g[goal];
                }
                if (!closed.Add(current)) continue;
                int cx = current % Size, cz = current / Size;
                foreach (var (dx, dz) in Steps)
                {
                    int nx = cx + dx, nz = cz + dz;
                    if (!Open(nx, nz)) continue;
                    var diagonal = dx != 0 && dz != 0;
                    if (diagonal && (!Open(nx, cz) || !Open(cx, nz))) continue;
                    var next = nz * Size + nx;
                    if (closed.Contains(next)) continue;
                    var ng = g[current] + (diagonal ? Diagonal : 1f);
                    if (g.TryGetValue(next, out var old) && old <= ng) continue;
                    g[next] = ng;
                    parent[next] = current;
                    open.Enqueue(next, ng + H(nx, nz, gx, gz));
                }
            }
            return float.NaN;
        }

        private static float H(int x, int z, int gx, int gz)
        {
            var dx = Math.Abs(x - gx);
            var dz = Math.Abs(z - gz);
            return dx > dz ? dx + (Diagonal - 1f) * dz : dz + (Diagonal - 1f) * dx;
        }
    }
}
