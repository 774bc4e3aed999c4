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
    public void GroupInOrder(ReadOnlySpan<DrawBatchKey> keys)
    {
        Reserve(keys.Length);
        var count = 0;
        for (var i = 0; i < keys.Length; i++)
        {
            _order[i] = i;
            var joins = i > 0 && !keys[i].Alone && !keys[i - 1].Alone && keys[i] == keys[i - 1];
            if (joins) _batches[count - 1] = _batches[count - 1] with { Count = _batches[count - 1].Count + 1 };
            else _batches[count++] = new DrawBatch(i, 1);
        }
        BatchCount = count;
        ItemCount = keys.Length;
    }

    private void Reserve(int items)
    {
        if (_order.Length >= items) return;
        var size = Math.Max(items, _order.Length * 2);
        _order = new int[size];
        _groupOfItem = new int[size];
        _batches = new DrawBatch[size];
    }
}
