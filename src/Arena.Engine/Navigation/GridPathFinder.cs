/*
 * Searches a grid whose cells are numbered z * width + x. FindPath opens the start, then
 * repeatedly pops the cell with the lowest f and opens or improves its neighbours, until it pops
 * the goal or the heap runs empty. Each search takes a new number; an entry in _stamp or _closed
 * counts only when it equals that number, so the arrays need no clearing between searches. The
 * buffers are shared state, so one finder can run only one search at a time.
 */
namespace Arena.Engine.Navigation;

/// <summary>
/// A* over one grid graph: 8 neighbours (no corner cutting past blocked cells), octile distance,
/// a binary heap with decrease-key. All buffers belong to the finder and are reused, so a search
/// allocates nothing once they have grown to the graph's size. When the goal cannot be reached
/// the path leads to the reached cell nearest to it.
/// </summary>
internal sealed class GridPathFinder
{
    private const float Diagonal = 1.41421356f;
    private float[] _g = Array.Empty<float>();
    private float[] _f = Array.Empty<float>();
    private int[] _parent = Array.Empty<int>();
    private int[] _stamp = Array.Empty<int>();
    private int[] _closed = Array.Empty<int>();
    /// <summary>
    /// Heap slot of each open cell, which lets a cheaper route move its entry without scanning the
    /// heap. Every heap move must update it.
    /// </summary>
    private int[] _heapPos = Array.Empty<int>();
    private int[] _heap = Array.Empty<int>();
    private int _heapCount;
    private int _search;

    /// <summary>
    /// The four straight steps come first and the diagonals after; the d &lt; 4 test below relies
    /// on this order.
    /// </summary>
    private static readonly int[] Dx = { 1, -1, 0, 0, 1, 1, -1, -1 };
    private static readonly int[] Dz = { 0, 0, 1, -1, 1, -1, 1, -1 };

    /// <summary>Cells from start to goal (both included) into <paramref name="cells"/>; false when the start is blocked.</summary>
    public bool FindPath(GridGraph graph, int start, int goal, List<int> cells, out bool reachedGoal)
    {
        cells.Clear();
        reachedGoal = false;
        var n = graph.NodeCount;
        if (_g.Length < n) Grow(n);
        if (!graph.IsWalkable(start)) return false;
        // Zero is the cleared value, so numbering restarts at 1.
        if (++_search == int.MaxValue) { Array.Clear(_stamp); Array.Clear(_closed); _search = 1; }

        var width = graph.Width;
        var depth = graph.Depth;
        var gx = goal % width;
        var gz = goal / width;
        _heapCount = 0;
        Open(start, 0f, Heuristic(start % width, start / width, gx, gz), -1);
        var best = start;
        var bestH = float.MaxValue;

        while (_heapCount > 0)
        {
            var current = Pop();
            _closed[current] = _search;
            // The goal is tested when popped, not when opened, because only then is its cost
            // final.
            if (current == goal) { best = goal; reachedGoal = true; break; }
            var cx = current % width;
            var cz = current / width;
            // f minus g gives back the heuristic. The closed cell where it is smallest becomes the
            // path's end if the goal is never reached.
            var h = _f[current] - _g[current];
            if (h < bestH) { bestH = h; best = current; }
            var g = _g[current];
            for (var d = 0; d < 8; d++)
            {
                var nx = cx + Dx[d];
                var nz = cz + Dz[d];
                // The cast turns a negative coordinate into a huge value, so one comparison checks
                // both bounds.
                if ((uint)nx >= (uint)width || (uint)nz >= (uint)depth) continue;
                var next = nz * width + nx;
                if (_closed[next] == _search || !graph.IsWalkable(next)) continue;
                float cost;
                if (d < 4) cost = 1f;
                else
                {
                    // A step from (2, 3) to (3, 4) needs both (3, 3) and (2, 4) walkable.
                    if (!graph.IsWalkable(cz * width + nx) || !graph.IsWalkable(nz * width + cx)) continue;
                    cost = Diagonal;
                }
                var ng = g + cost;
                // Stamped but not closed means the cell is still in the heap, so its slot is
                // valid.
                if (_stamp[next] == _search)
                {
                    if (ng >= _g[next]) continue;
                    var fNew = ng + (_f[next] - _g[next]);
                    _g[next] = ng;
                    _f[next] = fNew;
                    _parent[next] = current;
                    // f has only dropped, so the entry can only move up.
                    SiftUp(_heapPos[next]);
                }
                else
                {
                    Open(next, ng, ng + Heuristic(nx, nz, gx, gz), current);
                }
            }
        }

        // The start's parent is -1, which ends the walk back.
        for (var c = best; c >= 0; c = _parent[c]) cells.Add(c);
        cells.Reverse();
        return true;
    }

    private static float Heuristic(int x, int z, int gx, int gz)
    {
        // With dx = 5 and dz = 2 this is two diagonals and three straight steps, about 5.83.
        var dx = Math.Abs(x - gx);
        var dz = Math.Abs(z - gz);
        return dx > dz ? dx + (Diagonal - 1f) * dz : dz + (Diagonal - 1f) * dx;
    }

    /// <summary>
    /// New arrays hold zeros, so the counter returns to 0 and the next search uses 1. A heap of n
    /// slots is enough because a cell is opened once per search.
    /// </summary>
    private void Grow(int n)
    {
        _g = new float[n];
        _f = new float[n];
        _parent = new int[n];
        _stamp = new int[n];
        _closed = new int[n];
        _heapPos = new int[n];
        _heap = new int[n];
        _search = 0;
    }

    /// <summary>
    /// The costs must be stored before SiftUp, which compares by _f.
    /// </summary>
    private void Open(int node, float g, float f, int parent)
    {
        _stamp[node] = _search;
        _g[node] = g;
        _f[node] = f;
        _parent[node] = parent;
        var i = _heapCount++;
        _heap[i] = node;
        _heapPos[node] = i;
        SiftUp(i);
    }

    /// <summary>
    /// Needs a non-empty heap. The last entry fills the root and sinks to its place.
    /// </summary>
    private int Pop()
    {
        var top = _heap[0];
        var last = _heap[--_heapCount];
        if (_heapCount > 0)
        {
            _heap[0] = last;
            _heapPos[last] = 0;
            SiftDown(0);
        }
        return top;
    }

    /// <summary>
    /// Shifts larger parents down and writes the node once, in the gap left.
    /// </summary>
    private void SiftUp(int i)
    {
        var node = _heap[i];
        var f = _f[node];
        while (i > 0)
        {
            var p = (i - 1) >> 1;
            var pn = _heap[p];
            if (_f[pn] <= f) break;
            _heap[i] = pn;
            _heapPos[pn] = i;
            i = p;
        }
        _heap[i] = node;
        _heapPos[node] = i;
    }

    private void SiftDown(int i)
    {
        var node = _heap[i];
        var f = _f[node];
        while (true)
        {
            var l = 2 * i + 1;
            if (l >= _heapCount) break;
            var r = l + 1;
            // Takes the smaller child, so the one moved up is not above a smaller sibling.
            var c = r < _heapCount && _f[_heap[r]] < _f[_heap[l]] ? r : l;
            var cn = _heap[c];
            if (_f[cn] >= f) break;
            _heap[i] = cn;
            _heapPos[cn] = i;
            i = c;
        }
        _heap[i] = node;
        _heapPos[node] = i;
    }
}
