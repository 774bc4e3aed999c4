using Arena.Engine.Navigation;

namespace Arena.Bench;

/// <summary>
/// A* on a 128×128 grid with about a quarter of the cells blocked (fixed seed), 100 fixed
/// start/goal pairs. Ours: the engine's grid path finder (binary heap with decrease-key, flat
/// arrays stamped per search). Baseline, measured in the same run: a competent hand-written A*
/// with the same neighbours, costs and heuristic: flat arrays over the grid for g-scores, parents
/// and the closed set (stamped per search, never cleared), and one .NET PriorityQueue (lazy
/// deletion) reused by every search, so neither side allocates per search. Both must find paths
/// of the same cost. Ratio = our paths per second / baseline's.
/// </summary>
public sealed class PathBenchmark : IBenchmark
{
    private const int Size = 128;
    private const int Pairs = 100;
    private const float Diagonal = 1.41421356f;

    public string Name => "path";

    public string Description => "A* on a 128x128 grid with obstacles, paths per second against a flat-array A* with a reused PriorityQueue";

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
        var baseline = new FlatAStar(blocked);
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

        var ourIndex = 0;
        void Ours()
        {
            var k = ourIndex++ % Pairs;
            nav.FindCellPath(graph, starts[k] % Size, starts[k] / Size, goals[k] % Size, goals[k] / Size, cells, out _);
        }
        var theirIndex = 0;
        void Theirs()
        {
            var k = theirIndex++ % Pairs;
            baseline.Find(starts[k], goals[k]);
        }
        var (ours, theirs) = Measure.Compare(Ours, Theirs, Pairs);
        var bytes = Measure.BytesPerIteration(Ours, Pairs);
        var baselineBytes = Measure.BytesPerIteration(Theirs, Pairs);

        Console.WriteLine($"{found}/{Pairs} goals reachable; cost mismatches against the baseline: {mismatches}");
        Console.WriteLine($"ours:     {1 / ours:0} paths/s, {bytes:0} bytes allocated/path");
        Console.WriteLine($"baseline: {1 / theirs:0} paths/s, {baselineBytes:0} bytes allocated/path (flat arrays + reused PriorityQueue)");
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

    /// <summary>A* as a careful developer writes it for a fixed grid: flat arrays stamped per search, one reused queue.</summary>
    private sealed class FlatAStar(bool[] blocked)
    {
        private static readonly (int X, int Z)[] Steps = { (1, 0), (-1, 0), (0, 1), (0, -1), (1, 1), (1, -1), (-1, 1), (-1, -1) };

        private readonly PriorityQueue<int, float> _open = new(Size * 4);
        private readonly float[] _g = new float[Size * Size];
        private readonly int[] _parent = new int[Size * Size];
        private readonly int[] _seen = new int[Size * Size];   // search id when g is valid
        private readonly int[] _closed = new int[Size * Size]; // search id when closed
        private readonly List<int> _path = new(Size * 2);
        private int _search;

        private bool Open(int x, int z) => (uint)x < Size && (uint)z < Size && !blocked[z * Size + x];

        /// <summary>Cost of the shortest path, NaN when there is none.</summary>
        public float Find(int start, int goal)
        {
            var search = ++_search;
            _open.Clear();
            _g[start] = 0f;
            _seen[start] = search;
            _parent[start] = -1;
            int gx = goal % Size, gz = goal / Size;
            _open.Enqueue(start, H(start % Size, start / Size, gx, gz));
            while (_open.TryDequeue(out var current, out _))
            {
                if (current == goal)
                {
                    // Walk the parents back like any caller would, to hand out the path.
                    _path.Clear();
                    for (var c = goal; c >= 0; c = _parent[c]) _path.Add(c);
                    _path.Reverse();
                    return _g[goal];
                }
                if (_closed[current] == search) continue;
                _closed[current] = search;
                int cx = current % Size, cz = current / Size;
                var gc = _g[current];
                foreach (var (dx, dz) in Steps)
                {
                    int nx = cx + dx, nz = cz + dz;
                    if (!Open(nx, nz)) continue;
                    var diagonal = dx != 0 && dz != 0;
                    if (diagonal && (!Open(nx, cz) || !Open(cx, nz))) continue;
                    var next = nz * Size + nx;
                    if (_closed[next] == search) continue;
                    var ng = gc + (diagonal ? Diagonal : 1f);
                    if (_seen[next] == search && _g[next] <= ng) continue;
                    _g[next] = ng;
                    _seen[next] = search;
                    _parent[next] = current;
                    _open.Enqueue(next, ng + H(nx, nz, gx, gz));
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
