namespace Arena.Engine.Raylib.Rendering;

/// <summary>
/// Which of a pass's draws share one GL draw. Opaque draws write depth, so their order does not
/// change the picture and every draw with the same key joins one batch; blended draws mix with
/// what is behind them, so their back-to-front order holds and only neighbours share. Knows no
/// GL: the renderer gives it the keys and draws what it plans. Its arrays grow to the largest
/// pass seen and are reused, so planning allocates nothing in steady state.
/// </summary>
internal sealed class DrawBatchPlan
{
    private readonly Dictionary<DrawBatchKey, int> _groupOf = new();
    private int[] _groupOfItem = [];
    private int[] _order = [];
    private DrawBatch[] _batches = [];
    private int[] _next = [];
    private int[] _last = [];
    private int[] _scratch = [];
    private System.Numerics.Vector4[] _areas = [];

    /// <summary>The batches of the last plan, in drawing order.</summary>
    public ReadOnlySpan<DrawBatch> Batches => _batches.AsSpan(0, BatchCount);

    /// <summary>Item indices in drawing order; each batch covers a slice of it.</summary>
    public ReadOnlySpan<int> Order => _order.AsSpan(0, ItemCount);

    public int BatchCount { get; private set; }

    public int ItemCount { get; private set; }

    /// <summary>
    /// Opaque draws: one batch per key (an alone draw is a batch of its own), batches in the order
    /// of each key's first draw, draws in their own order inside a batch.
    /// </summary>
    public void GroupAnyOrder(ReadOnlySpan<DrawBatchKey> keys)
    {
        Reserve(keys.Length);
        _groupOf.Clear();
        var groups = 0;
        for (var i = 0; i < keys.Length; i++)
        {
            var key = keys[i];
            if (key.Alone)
            {
                _groupOfItem[i] = groups++;
                continue;
            }
            if (!_groupOf.TryGetValue(key, out var group))
            {
                group = groups++;
                _groupOf.Add(key, group);
            }
            _groupOfItem[i] = group;
        }
        // A counting sort by group keeps each group's draws in their order: first the sizes,
        // then every group's start, then the draws placed behind their group's last one.
        Array.Clear(_batches, 0, groups);
        for (var i = 0; i < keys.Length; i++)
        {
            var b = _batches[_groupOfItem[i]];
            _batches[_groupOfItem[i]] = b with { Count = b.Count + 1 };
        }
        var start = 0;
        for (var g = 0; g < groups; g++)
        {
            var count = _batches[g].Count;
            _batches[g] = new DrawBatch(start, 0);
            start += count;
        }
        for (var i = 0; i < keys.Length; i++)
        {
            var g = _groupOfItem[i];
            var b = _batches[g];
            _order[b.Start + b.Count] = i;
            _batches[g] = b with { Count = b.Count + 1 };
        }
        BatchCount = groups;
        ItemCount = keys.Length;
    }

    /// <summary>Blended draws: order kept; a draw joins the batch before it when their keys are equal and neither is alone.</summary>
    public void GroupInOrder(ReadOnlySpan<DrawBatchKey> keys) => GroupInOrder(keys, default);

    /// <summary>
    /// Blended draws with the screen rectangle each can touch (<paramref name="areas"/>: min x,
    /// min y, max x, max y, one per draw; empty: every draw may touch any pixel). Blending only
    /// mixes where draws overlap, so a draw may move ahead of the draws before it that it does not
    /// overlap: it joins the latest earlier batch of its key that it can reach that way, else it
    /// starts a batch. Where draws overlap, their order holds.
    /// </summary>
    public void GroupInOrder(ReadOnlySpan<DrawBatchKey> keys, ReadOnlySpan<System.Numerics.Vector4> areas)
    {
        Reserve(keys.Length);
        var count = 0;
        for (var i = 0; i < keys.Length; i++)
        {
            var target = -1;
            if (!keys[i].Alone)
            {
                for (var b = count - 1; b >= 0; b--)
                {
                    var first = _batches[b].Start;
                    if (!keys[first].Alone && keys[first] == keys[i])
                    {
                        target = b;
                        break;
                    }
                    if (areas.IsEmpty || Overlap(_areas[b], areas[i])) break;
                }
            }
            if (target < 0)
            {
                // Batches are laid out one after another in the order array only once planned; here
                // each batch keeps its items as a chain from its first one.
                _batches[count] = new DrawBatch(i, 1);
                _order[i] = i;
                _next[i] = -1;
                _last[count] = i;
                if (!areas.IsEmpty) _areas[count] = areas[i];
                count++;
                continue;
            }
            _next[_last[target]] = i;
            _next[i] = -1;
            _last[target] = i;
            _batches[target] = _batches[target] with { Count = _batches[target].Count + 1 };
            if (!areas.IsEmpty) _areas[target] = Union(_areas[target], areas[i]);
        }
        // Lay the chains out batch after batch.
        var at = 0;
        for (var b = 0; b < count; b++)
        {
            var item = _batches[b].Start;
            _batches[b] = _batches[b] with { Start = at };
            for (; item >= 0; item = _next[item]) _scratch[at++] = item;
        }
        Array.Copy(_scratch, _order, keys.Length);
        BatchCount = count;
        ItemCount = keys.Length;
    }

    private static bool Overlap(System.Numerics.Vector4 a, System.Numerics.Vector4 b) => a.X <= b.Z && b.X <= a.Z && a.Y <= b.W && b.Y <= a.W;

    private static System.Numerics.Vector4 Union(System.Numerics.Vector4 a, System.Numerics.Vector4 b) =>
        new(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.Z, b.Z), MathF.Max(a.W, b.W));

    private void Reserve(int items)
    {
        if (_order.Length >= items) return;
        var size = Math.Max(items, _order.Length * 2);
        _order = new int[size];
        _groupOfItem = new int[size];
        _batches = new DrawBatch[size];
        _next = new int[size];
        _last = new int[size];
        _scratch = new int[size];
        _areas = new System.Numerics.Vector4[size];
    }
}
