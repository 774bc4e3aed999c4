using Jitter2.LinearMath;

namespace Arena.Engine.Physics;

/// <summary>
/// The broad phase of the trigger pass: every collider's world box in a uniform hash grid,
/// rebuilt each step from flat arrays (a counting sort into buckets, nothing allocated once the
/// arrays have grown). Most triggers are small fast movers (bullets); a grid costs the same
/// however far they moved, where a tree pays for every re-insertion and every descent. The cell
/// follows the triggers' mean size; colliders spanning too many cells (a floor, a huge trigger)
/// are kept aside and tested against every trigger by their box. Each bucket holds copies of its
/// entries' boxes and ranks next to their numbers, so a query reads its buckets straight through
/// instead of jumping to every entry's box. A build stands until the next <see cref="Clear"/> and
/// also hands the spatial queries their trigger candidates, by a box's cells or a ray's.
/// </summary>
internal sealed class TriggerGrid
{
    /// <summary>An entry spanning more than this many cells on an axis is kept out of the grid.</summary>
    private const int MaxCellsPerAxis = 4;

    private const float MinCell = 0.25f;
    private const float MaxCell = 16f;

    /// <summary>The rank of an entry that every query takes (a solid's).</summary>
    public const int AlwaysVisited = int.MaxValue;

    private ColliderShape[] _shapes = new ColliderShape[64];
    private JBoundingBox[] _boxes = new JBoundingBox[64];
    private int[] _ranks = new int[64];
    // Cell ranges per entry: min x, y, z, max x, y, z.
    private int[] _ranges = new int[64 * 6];
    private bool[] _oversize = new bool[64];
    private int _count;

    private int[] _oversized = new int[16];
    private int _oversizedCount;

    private int[] _bucketStart = new int[65];
    private int[] _items = new int[64];
    private JBoundingBox[] _itemBoxes = new JBoundingBox[64];
    private int[] _itemRanks = new int[64];
    private int _mask;
    private float _inverseCell = 1f;

    // While the entries' cells fill a compact block, buckets are the block's cells in x, y, z
    // order instead of hashed: a box's neighbouring cells then sit side by side in memory.
    private bool _dense;
    private int _originX, _originY, _originZ;
    private int _rowLength, _sliceLength;

    // The cells the entries in buckets occupy (whether dense or hashed), and whether a build is
    // standing for queries.
    private int _blockMinX, _blockMinY, _blockMinZ, _blockMaxX, _blockMaxY, _blockMaxZ;
    private bool _built;

    // Entries already handed to the running query, so an entry in several cells comes once.
    private int[] _seen = new int[64];
    private int _seenStamp;

    public void Clear()
    {
        Array.Clear(_shapes, 0, _count);
        _count = 0;
        _oversizedCount = 0;
        _built = false;
    }

    /// <summary>Whether the entries as last built stand for queries (until <see cref="Clear"/>).</summary>
    public bool IsBuilt => _built;

    /// <summary>
    /// Adds a collider's shape with its current world box; returns its entry. A query made with
    /// a rank skips the entries ranked at or below it (see <see cref="Overlapping"/>). Triggers
    /// come with their rank, solids without: the cells are sized from the ranked entries.
    /// </summary>
    public int Add(ColliderShape shape, int rank = AlwaysVisited) => Add(shape, shape.WorldBoundingBox, rank);

    /// <summary>Adds a collider's shape with the world box given for it.</summary>
    public int Add(ColliderShape shape, in JBoundingBox box, int rank)
    {
        if (_count == _shapes.Length)
        {
            var size = _count * 2;
            Array.Resize(ref _shapes, size);
            Array.Resize(ref _boxes, size);
            Array.Resize(ref _ranks, size);
            Array.Resize(ref _ranges, size * 6);
            Array.Resize(ref _oversize, size);
            Array.Resize(ref _seen, size);
        }
        _shapes[_count] = shape;
        _boxes[_count] = box;
        _ranks[_count] = rank;
        return _count++;
    }

    /// <summary>Sizes the cells from the triggers' boxes and sorts every entry into its buckets.</summary>
    public void Build()
    {
        _inverseCell = 1f / CellSize();
        var cells = 0;
        _oversizedCount = 0;
        int minX = int.MaxValue, minY = int.MaxValue, minZ = int.MaxValue;
        int maxX = int.MinValue, maxY = int.MinValue, maxZ = int.MinValue;
        for (var e = 0; e < _count; e++)
        {
            ref readonly var box = ref _boxes[e];
            var r = e * 6;
            _ranges[r] = Cell(box.Min.X); _ranges[r + 1] = Cell(box.Min.Y); _ranges[r + 2] = Cell(box.Min.Z);
            _ranges[r + 3] = Cell(box.Max.X); _ranges[r + 4] = Cell(box.Max.Y); _ranges[r + 5] = Cell(box.Max.Z);
            // In longs, so the width of a box far out (its cells held at the limit) cannot wrap round.
            var wide = (long)_ranges[r + 3] - _ranges[r] >= MaxCellsPerAxis
                || (long)_ranges[r + 4] - _ranges[r + 1] >= MaxCellsPerAxis
                || (long)_ranges[r + 5] - _ranges[r + 2] >= MaxCellsPerAxis;
            _oversize[e] = wide;
            if (wide)
            {
                if (_oversizedCount == _oversized.Length) Array.Resize(ref _oversized, _oversizedCount * 2);
                _oversized[_oversizedCount++] = e;
                continue;
            }
            cells += (_ranges[r + 3] - _ranges[r] + 1) * (_ranges[r + 4] - _ranges[r + 1] + 1) * (_ranges[r + 5] - _ranges[r + 2] + 1);
            minX = Math.Min(minX, _ranges[r]); minY = Math.Min(minY, _ranges[r + 1]); minZ = Math.Min(minZ, _ranges[r + 2]);
            maxX = Math.Max(maxX, _ranges[r + 3]); maxY = Math.Max(maxY, _ranges[r + 4]); maxZ = Math.Max(maxZ, _ranges[r + 5]);
        }

        // A block of cells takes no more buckets than hashing would: the bucket array then keeps
        // the one size it grows to, whichever way each step goes.
        var buckets = 64;
        while (buckets < cells * 2) buckets <<= 1;
        // In longs: boxes far out make the block's sides huge, and it is then hashed.
        var block = cells == 0 ? long.MaxValue : ((long)maxX - minX + 1) * ((long)maxY - minY + 1) * ((long)maxZ - minZ + 1);
        _dense = block <= buckets;
        if (_dense)
        {
            (_originX, _originY, _originZ) = (minX, minY, minZ);
            _rowLength = maxX - minX + 1;
            _sliceLength = _rowLength * (maxY - minY + 1);
            buckets = (int)block;
        }
        if (_bucketStart.Length < buckets + 1) _bucketStart = new int[Math.Max(buckets + 1, _bucketStart.Length * 2)];
        if (_items.Length < cells)
        {
            var size = Math.Max(cells, _items.Length * 2);
            _items = new int[size];
            _itemBoxes = new JBoundingBox[size];
            _itemRanks = new int[size];
        }
        _mask = buckets - 1;
        Array.Clear(_bucketStart, 0, buckets + 1);

        // Count per bucket, sum the counts into where each run ends, then fill backwards,
        // moving each end down to its run's start; the starts then sit one slot up.
        for (var e = 0; e < _count; e++)
        {
            if (_oversize[e]) continue;
            var r = e * 6;
            for (var z = _ranges[r + 2]; z <= _ranges[r + 5]; z++)
            for (var y = _ranges[r + 1]; y <= _ranges[r + 4]; y++)
            for (var x = _ranges[r]; x <= _ranges[r + 3]; x++)
                _bucketStart[Bucket(x, y, z) + 1]++;
        }
        for (var b = 0; b < buckets; b++) _bucketStart[b + 1] += _bucketStart[b];
        for (var e = _count - 1; e >= 0; e--)
        {
            if (_oversize[e]) continue;
            var r = e * 6;
            for (var z = _ranges[r + 2]; z <= _ranges[r + 5]; z++)
            for (var y = _ranges[r + 1]; y <= _ranges[r + 4]; y++)
            for (var x = _ranges[r]; x <= _ranges[r + 3]; x++)
            {
                var k = --_bucketStart[Bucket(x, y, z) + 1];
                _items[k] = e;
                _itemBoxes[k] = _boxes[e];
                _itemRanks[k] = _ranks[e];
            }
        }
        for (var b = 0; b < buckets; b++) _bucketStart[b] = _bucketStart[b + 1];
        _bucketStart[buckets] = cells;
        (_blockMinX, _blockMinY, _blockMinZ, _blockMaxX, _blockMaxY, _blockMaxZ) = (minX, minY, minZ, maxX, maxY, maxZ);
        _built = true;
    }

    private int NextQuery()
    {
        if (++_seenStamp == int.MaxValue)
        {
            Array.Clear(_seen);
            _seenStamp = 1;
        }
        return _seenStamp;
    }

    /// <summary>Hands <paramref name="visitor"/> each ranked entry (a trigger) whose box overlaps <paramref name="box"/>, once.</summary>
    public void RankedOverlapping<TVisitor>(in JBoundingBox box, ref TVisitor visitor) where TVisitor : struct, IGridVisitor
    {
        var stamp = NextQuery();
        if (_blockMinX <= _blockMaxX)
        {
            var x0 = Math.Max(Cell(box.Min.X), _blockMinX); var x1 = Math.Min(Cell(box.Max.X), _blockMaxX);
            var y0 = Math.Max(Cell(box.Min.Y), _blockMinY); var y1 = Math.Min(Cell(box.Max.Y), _blockMaxY);
            var z0 = Math.Max(Cell(box.Min.Z), _blockMinZ); var z1 = Math.Min(Cell(box.Max.Z), _blockMaxZ);
            // A box over more cells than there are entries is cheaper to answer entry by entry.
            var cells = (long)Math.Max(0, x1 - x0 + 1) * Math.Max(0, y1 - y0 + 1) * Math.Max(0, z1 - z0 + 1);
            if (cells > _count)
            {
                for (var e = 0; e < _count; e++)
                    if (_ranks[e] != AlwaysVisited && !_oversize[e] && !JBoundingBox.Disjoint(box, _boxes[e])) visitor.Visit(_shapes[e]);
            }
            else
            {
                for (var z = z0; z <= z1; z++)
                for (var y = y0; y <= y1; y++)
                for (var x = x0; x <= x1; x++)
                    VisitRanked(Bucket(x, y, z), box, stamp, ref visitor);
            }
        }
        VisitRankedOversized(box, ref visitor);
    }

    /// <summary>
    /// Hands <paramref name="visitor"/> each ranked entry (a trigger) in the cells the segment from
    /// <paramref name="origin"/> along the unit <paramref name="direction"/> up to
    /// <paramref name="length"/> passes through, once; the visitor makes the exact test.
    /// </summary>
    public void RankedAlongRay<TVisitor>(in JVector origin, in JVector direction, float length, ref TVisitor visitor) where TVisitor : struct, IGridVisitor
    {
        var stamp = NextQuery();
        if (_blockMinX <= _blockMaxX) WalkRay(origin, direction, length, stamp, ref visitor);
        for (var i = 0; i < _oversizedCount; i++)
        {
            var o = _oversized[i];
            if (_ranks[o] != AlwaysVisited) visitor.Visit(_shapes[o]);
        }
    }

    /// <summary>Steps cell by cell along the segment, clipped to the occupied block (a 3D digital differential analyser).</summary>
    private void WalkRay<TVisitor>(in JVector origin, in JVector direction, float length, int stamp, ref TVisitor visitor) where TVisitor : struct, IGridVisitor
    {
        var cell = 1f / _inverseCell;
        var lo = new JVector(_blockMinX * cell, _blockMinY * cell, _blockMinZ * cell);
        var hi = new JVector((_blockMaxX + 1) * cell, (_blockMaxY + 1) * cell, (_blockMaxZ + 1) * cell);
        float near = 0f, far = float.IsFinite(length) ? length : float.MaxValue;
        if (!Clip(lo.X, hi.X, origin.X, direction.X, ref near, ref far)
            || !Clip(lo.Y, hi.Y, origin.Y, direction.Y, ref near, ref far)
            || !Clip(lo.Z, hi.Z, origin.Z, direction.Z, ref near, ref far)) return;
        var start = origin + direction * near;
        var x = Math.Clamp(Cell(start.X), _blockMinX, _blockMaxX);
        var y = Math.Clamp(Cell(start.Y), _blockMinY, _blockMaxY);
        var z = Math.Clamp(Cell(start.Z), _blockMinZ, _blockMaxZ);
        Axis(direction.X, origin.X, x, cell, out var stepX, out var nextX, out var deltaX);
        Axis(direction.Y, origin.Y, y, cell, out var stepY, out var nextY, out var deltaY);
        Axis(direction.Z, origin.Z, z, cell, out var stepZ, out var nextZ, out var deltaZ);
        var probe = new JBoundingBox(new JVector(float.MinValue), new JVector(float.MaxValue));
        while (true)
        {
            VisitRanked(Bucket(x, y, z), probe, stamp, ref visitor);
            if (nextX <= nextY && nextX <= nextZ)
            {
                if (nextX > far) return;
                x += stepX; nextX += deltaX;
                if (x < _blockMinX || x > _blockMaxX) return;
            }
            else if (nextY <= nextZ)
            {
                if (nextY > far) return;
                y += stepY; nextY += deltaY;
                if (y < _blockMinY || y > _blockMaxY) return;
            }
            else
            {
                if (nextZ > far) return;
                z += stepZ; nextZ += deltaZ;
                if (z < _blockMinZ || z > _blockMaxZ) return;
            }
        }
    }

    private static bool Clip(float min, float max, float origin, float direction, ref float near, ref float far)
    {
        if (MathF.Abs(direction) < 1e-12f) return origin >= min && origin <= max;
        var t0 = (min - origin) / direction;
        var t1 = (max - origin) / direction;
        if (t0 > t1) (t0, t1) = (t1, t0);
        if (t0 > near) near = t0;
        if (t1 < far) far = t1;
        return near <= far;
    }

    /// <summary>The step along one axis, where the ray next crosses a cell wall, and how far apart the walls are along it.</summary>
    private static void Axis(float direction, float origin, int at, float cell, out int step, out float next, out float delta)
    {
        if (MathF.Abs(direction) < 1e-12f)
        {
            step = 0;
            next = float.PositiveInfinity;
            delta = float.PositiveInfinity;
            return;
        }
        step = direction > 0 ? 1 : -1;
        var wall = (direction > 0 ? at + 1 : at) * cell;
        next = (wall - origin) / direction;
        delta = cell / MathF.Abs(direction);
    }

    private void VisitRanked<TVisitor>(int bucket, in JBoundingBox box, int stamp, ref TVisitor visitor) where TVisitor : struct, IGridVisitor
    {
        var end = _bucketStart[bucket + 1];
        for (var k = _bucketStart[bucket]; k < end; k++)
        {
            if (_itemRanks[k] == AlwaysVisited || JBoundingBox.Disjoint(box, _itemBoxes[k])) continue;
            var e = _items[k];
            if (_seen[e] == stamp) continue;
            _seen[e] = stamp;
            visitor.Visit(_shapes[e]);
        }
    }

    private void VisitRankedOversized<TVisitor>(in JBoundingBox box, ref TVisitor visitor) where TVisitor : struct, IGridVisitor
    {
        for (var i = 0; i < _oversizedCount; i++)
        {
            var o = _oversized[i];
            if (_ranks[o] != AlwaysVisited && !JBoundingBox.Disjoint(box, _boxes[o])) visitor.Visit(_shapes[o]);
        }
    }

    /// <summary>
    /// Hands <paramref name="visitor"/> every other entry whose box overlaps entry
    /// <paramref name="entry"/>'s and whose rank is above <paramref name="rank"/>: a pair sharing
    /// several cells is taken only in the cell holding the low corner of the two boxes' overlap,
    /// so each comes once, unless the grid is hashed and two of those cells share a bucket. The
    /// entry itself must be ranked at or below <paramref name="rank"/>.
    /// </summary>
    public void Overlapping<TVisitor>(int entry, int rank, ref TVisitor visitor) where TVisitor : struct, IGridVisitor
    {
        var box = _boxes[entry];
        if (_oversize[entry])
        {
            for (var o = 0; o < _count; o++)
                if (_ranks[o] > rank && !JBoundingBox.Disjoint(box, _boxes[o])) visitor.Visit(_shapes[o]);
            return;
        }
        var r = entry * 6;
        for (var z = _ranges[r + 2]; z <= _ranges[r + 5]; z++)
        for (var y = _ranges[r + 1]; y <= _ranges[r + 4]; y++)
        for (var x = _ranges[r]; x <= _ranges[r + 3]; x++)
        {
            var b = Bucket(x, y, z);
            var end = _bucketStart[b + 1];
            for (var k = _bucketStart[b]; k < end; k++)
            {
                if (_itemRanks[k] <= rank) continue;
                ref readonly var other = ref _itemBoxes[k];
                if (JBoundingBox.Disjoint(box, other)) continue;
                if (Cell(MathF.Max(box.Min.X, other.Min.X)) != x
                    || Cell(MathF.Max(box.Min.Y, other.Min.Y)) != y
                    || Cell(MathF.Max(box.Min.Z, other.Min.Z)) != z) continue;
                visitor.Visit(_shapes[_items[k]]);
            }
        }
        for (var i = 0; i < _oversizedCount; i++)
        {
            var o = _oversized[i];
            if (_ranks[o] > rank && !JBoundingBox.Disjoint(box, _boxes[o])) visitor.Visit(_shapes[o]);
        }
    }

    private float CellSize()
    {
        float sum = 0;
        var n = 0;
        for (var e = 0; e < _count; e++)
        {
            if (_ranks[e] == AlwaysVisited) continue;
            ref readonly var box = ref _boxes[e];
            var size = MathF.Max(box.Max.X - box.Min.X, MathF.Max(box.Max.Y - box.Min.Y, box.Max.Z - box.Min.Z));
            if (float.IsFinite(size)) { sum += MathF.Min(size, MaxCell); n++; }
        }
        // Twice the mean trigger: most of them then touch one to eight cells.
        return n == 0 ? MaxCell : Math.Clamp(2f * sum / n, MinCell, MaxCell);
    }

    // Held well inside the int range, so a box far out (or not a number) still spans few cells.
    private int Cell(float v)
    {
        var c = MathF.Floor(v * _inverseCell);
        if (c >= 1e9f) return 1_000_000_000;
        if (c <= -1e9f) return -1_000_000_000;
        return float.IsNaN(c) ? 0 : (int)c;
    }

    private int Bucket(int x, int y, int z) => _dense
        ? (z - _originZ) * _sliceLength + (y - _originY) * _rowLength + (x - _originX)
        : (int)(((uint)x * 73856093u) ^ ((uint)y * 19349663u) ^ ((uint)z * 83492791u)) & _mask;
}

/// <summary>Takes the grid's overlapping entries as they are found (a struct, so calls go straight in).</summary>
internal interface IGridVisitor
{
    void Visit(ColliderShape other);
}
