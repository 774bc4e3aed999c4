using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Jitter2.Unmanaged;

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
    private GridEntry[] _entries = new GridEntry[64];
    private bool[] _oversize = new bool[64];
    private int _count;

    private int[] _oversized = new int[16];
    private int _oversizedCount;

    private int[] _bucketStart = new int[65];
    private GridItem[] _items = new GridItem[64];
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

    /// <summary>The shape of entry <paramref name="entry"/>.</summary>
    public ColliderShape ShapeOf(int entry) => _shapes[entry];

    /// <summary>What entry <paramref name="entry"/> was added with.</summary>
    public ref readonly GridEntry EntryAt(int entry) => ref _entries[entry];

    /// <summary>
    /// Adds a collider's shape with the world box given for it; returns its entry. A query made
    /// with a rank skips the entries ranked at or below it (see <see cref="Overlapping"/>).
    /// Triggers come with their rank, solids with <see cref="AlwaysVisited"/>: the cells are sized
    /// from the ranked entries. The layer and the body (any number telling the colliders' bodies
    /// apart) let the pair search drop candidates without reading their colliders.
    /// </summary>
    public int Add(ColliderShape shape, in JBoundingBox box, int rank, int layer, int body, int id, JHandle<RigidBodyData> pose)
    {
        if (_count == _shapes.Length)
        {
            var size = _count * 2;
            Array.Resize(ref _shapes, size);
            Array.Resize(ref _entries, size);
            Array.Resize(ref _oversize, size);
            Array.Resize(ref _seen, size);
        }
        _shapes[_count] = shape;
        ref var e = ref _entries[_count];
        e.Box = box;
        e.Rank = rank;
        e.LayerBit = 1u << layer;
        e.Body = body;
        e.Id = id;
        e.Pose = pose;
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
            ref var entry = ref _entries[e];
            ref readonly var box = ref entry.Box;
            entry.MinX = Cell(box.Min.X); entry.MinY = Cell(box.Min.Y); entry.MinZ = Cell(box.Min.Z);
            entry.MaxX = Cell(box.Max.X); entry.MaxY = Cell(box.Max.Y); entry.MaxZ = Cell(box.Max.Z);
            // In longs, so the width of a box far out (its cells held at the limit) cannot wrap round.
            var wide = (long)entry.MaxX - entry.MinX >= MaxCellsPerAxis
                || (long)entry.MaxY - entry.MinY >= MaxCellsPerAxis
                || (long)entry.MaxZ - entry.MinZ >= MaxCellsPerAxis;
            _oversize[e] = wide;
            if (wide)
            {
                if (_oversizedCount == _oversized.Length) Array.Resize(ref _oversized, _oversizedCount * 2);
                _oversized[_oversizedCount++] = e;
                continue;
            }
            cells += (entry.MaxX - entry.MinX + 1) * (entry.MaxY - entry.MinY + 1) * (entry.MaxZ - entry.MinZ + 1);
            minX = Math.Min(minX, entry.MinX); minY = Math.Min(minY, entry.MinY); minZ = Math.Min(minZ, entry.MinZ);
            maxX = Math.Max(maxX, entry.MaxX); maxY = Math.Max(maxY, entry.MaxY); maxZ = Math.Max(maxZ, entry.MaxZ);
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
        if (_items.Length < cells) _items = new GridItem[Math.Max(cells, _items.Length * 2)];
        _mask = buckets - 1;
        Array.Clear(_bucketStart, 0, buckets + 1);

        // Count per bucket, sum the counts into where each run ends, then fill backwards,
        // moving each end down to its run's start; the starts then sit one slot up.
        for (var e = 0; e < _count; e++)
        {
            if (_oversize[e]) continue;
            ref readonly var entry = ref _entries[e];
            for (var z = entry.MinZ; z <= entry.MaxZ; z++)
            for (var y = entry.MinY; y <= entry.MaxY; y++)
            for (var x = entry.MinX; x <= entry.MaxX; x++)
                _bucketStart[Bucket(x, y, z) + 1]++;
        }
        for (var b = 0; b < buckets; b++) _bucketStart[b + 1] += _bucketStart[b];
        for (var e = _count - 1; e >= 0; e--)
        {
            if (_oversize[e]) continue;
            ref readonly var entry = ref _entries[e];
            for (var z = entry.MinZ; z <= entry.MaxZ; z++)
            for (var y = entry.MinY; y <= entry.MaxY; y++)
            for (var x = entry.MinX; x <= entry.MaxX; x++)
            {
                ref var item = ref _items[--_bucketStart[Bucket(x, y, z) + 1]];
                item.Box = entry.Box;
                item.Rank = entry.Rank;
                item.Entry = e;
                item.LayerBit = entry.LayerBit;
                item.Body = entry.Body;
                item.MinX = entry.MinX; item.MinY = entry.MinY; item.MinZ = entry.MinZ;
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
                    if (_entries[e].Rank != AlwaysVisited && !_oversize[e] && !JBoundingBox.Disjoint(box, _entries[e].Box)) visitor.Visit(e);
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
            if (_entries[o].Rank != AlwaysVisited) visitor.Visit(o);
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
            ref readonly var item = ref _items[k];
            if (item.Rank == AlwaysVisited || JBoundingBox.Disjoint(box, item.Box)) continue;
            var e = item.Entry;
            if (_seen[e] == stamp) continue;
            _seen[e] = stamp;
            visitor.Visit(e);
        }
    }

    private void VisitRankedOversized<TVisitor>(in JBoundingBox box, ref TVisitor visitor) where TVisitor : struct, IGridVisitor
    {
        for (var i = 0; i < _oversizedCount; i++)
        {
            var o = _oversized[i];
            if (_entries[o].Rank != AlwaysVisited && !JBoundingBox.Disjoint(box, _entries[o].Box)) visitor.Visit(o);
        }
    }

    /// <summary>
    /// Hands <paramref name="visitor"/> every other entry whose box overlaps entry
    /// <paramref name="entry"/>'s, whose rank is above <paramref name="rank"/>, whose layer is not
    /// among <paramref name="ignoredLayers"/> and whose body is not <paramref name="body"/>: a pair
    /// sharing several cells is taken only in the cell holding the low corner of the two boxes'
    /// overlap, so each comes once, unless the grid is hashed and two of those cells share a
    /// bucket. The entry itself must be ranked at or below <paramref name="rank"/>.
    /// </summary>
    public void Overlapping<TVisitor>(int entry, int rank, uint ignoredLayers, int body, ref TVisitor visitor) where TVisitor : struct, IGridVisitor
    {
        ref readonly var self = ref _entries[entry];
        var box = self.Box;
        if (_oversize[entry])
        {
            for (var o = 0; o < _count; o++)
            {
                ref readonly var other = ref _entries[o];
                if (other.Rank > rank && (other.LayerBit & ignoredLayers) == 0 && other.Body != body && !JBoundingBox.Disjoint(box, other.Box))
                    visitor.Visit(o);
            }
            return;
        }
        for (var z = self.MinZ; z <= self.MaxZ; z++)
        for (var y = self.MinY; y <= self.MaxY; y++)
        for (var x = self.MinX; x <= self.MaxX; x++)
        {
            var b = Bucket(x, y, z);
            var end = _bucketStart[b + 1];
            for (var k = _bucketStart[b]; k < end; k++)
            {
                ref readonly var item = ref _items[k];
                if (item.Rank <= rank || (item.LayerBit & ignoredLayers) != 0 || item.Body == body) continue;
                if (JBoundingBox.Disjoint(box, item.Box)) continue;
                // The cell of the overlap's low corner, from the two boxes' low cells: a cell of
                // the larger of two coordinates is the larger of their cells.
                if (Math.Max(self.MinX, item.MinX) != x || Math.Max(self.MinY, item.MinY) != y || Math.Max(self.MinZ, item.MinZ) != z) continue;
                visitor.Visit(item.Entry);
            }
        }
        for (var i = 0; i < _oversizedCount; i++)
        {
            var o = _oversized[i];
            ref readonly var other = ref _entries[o];
            if (other.Rank > rank && (other.LayerBit & ignoredLayers) == 0 && other.Body != body && !JBoundingBox.Disjoint(box, other.Box))
                visitor.Visit(o);
        }
    }

    private float CellSize()
    {
        float sum = 0;
        var n = 0;
        for (var e = 0; e < _count; e++)
        {
            if (_entries[e].Rank == AlwaysVisited) continue;
            ref readonly var box = ref _entries[e].Box;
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

/// <summary>One collider's box in the grid, with its cells once the grid is built.</summary>
internal struct GridEntry
{
    public JBoundingBox Box;
    public int Rank;
    public uint LayerBit;
    public int Body;
    /// <summary>The collider's creation number.</summary>
    public int Id;
    /// <summary>The body's pose as the simulation holds it.</summary>
    public JHandle<RigidBodyData> Pose;
    public int MinX, MinY, MinZ, MaxX, MaxY, MaxZ;
}

/// <summary>
/// An entry's place in one of its cells' buckets: a copy of what the pair search and the queries
/// test first, so a bucket is read straight through without jumping to the entries.
/// </summary>
internal struct GridItem
{
    public JBoundingBox Box;
    public int Rank;
    public int Entry;
    public uint LayerBit;
    public int Body;
    public int MinX, MinY, MinZ;
}

/// <summary>Takes the grid's overlapping entries as they are found (a struct, so calls go straight in).</summary>
internal interface IGridVisitor
{
    void Visit(int entry);
}
