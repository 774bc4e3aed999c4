using System.Numerics;
using Arena.Engine.Physics;

namespace Arena.Engine.Navigation;

/// <summary>
/// A walkable grid on the ground plane: <see cref="Width"/> × <see cref="Depth"/> square cells of
/// <see cref="CellSize"/>, centred on <see cref="Center"/>. A scan marks a cell blocked when a
/// collider of <see cref="ObstacleMask"/> (triggers excluded) overlaps the cell's column from the
/// graph's height up to <see cref="ObstacleHeight"/> above it.
/// </summary>
public sealed class GridGraph
{
    private bool[] _walkable = Array.Empty<bool>();

    public GridGraph(int width, int depth, float cellSize = 1f)
    {
        if (width <= 0) throw new ArgumentOutOfRangeException(nameof(width), width, "must be positive");
        if (depth <= 0) throw new ArgumentOutOfRangeException(nameof(depth), depth, "must be positive");
        if (!(cellSize > 0)) throw new ArgumentOutOfRangeException(nameof(cellSize), cellSize, "must be positive");
        Width = width;
        Depth = depth;
        CellSize = cellSize;
        _walkable = new bool[width * depth];
        Array.Fill(_walkable, true);
    }

    public string Name { get; set; } = "Grid Graph";

    /// <summary>World centre of the grid; moving it takes effect at the next scan.</summary>
    public Vector3 Center { get; set; }

    public float CellSize { get; }

    public int Width { get; }

    public int Depth { get; }

    public int NodeCount => Width * Depth;

    public int ObstacleMask { get; set; } = Layers.AllMask;

    public float ObstacleHeight { get; set; } = 2f;

    /// <summary>World position of the corner cell (0, 0)'s centre.</summary>
    public Vector3 Origin => Center - new Vector3((Width - 1) * CellSize * 0.5f, 0, (Depth - 1) * CellSize * 0.5f);

    public bool IsWalkable(int x, int z) => (uint)x < (uint)Width && (uint)z < (uint)Depth && _walkable[z * Width + x];

    internal bool IsWalkable(int index) => _walkable[index];

    /// <summary>Marks a cell by hand (tools, tests); a later scan overrides it.</summary>
    public void SetWalkable(int x, int z, bool walkable)
    {
        if ((uint)x >= (uint)Width || (uint)z >= (uint)Depth) throw new ArgumentOutOfRangeException(nameof(x), "cell outside the grid");
        _walkable[z * Width + x] = walkable;
    }

    public Vector3 CellToWorld(int x, int z) => Origin + new Vector3(x * CellSize, 0, z * CellSize);

    /// <summary>The cell containing <paramref name="p"/> (clamped to the grid), and whether p lies inside it.</summary>
    public bool WorldToCell(Vector3 p, out int x, out int z)
    {
        var local = (p - Origin) / CellSize;
        x = (int)MathF.Round(local.X);
        z = (int)MathF.Round(local.Z);
        var inside = (uint)x < (uint)Width && (uint)z < (uint)Depth;
        x = Math.Clamp(x, 0, Width - 1);
        z = Math.Clamp(z, 0, Depth - 1);
        return inside;
    }

    public bool Contains(Vector3 p) => WorldToCell(p, out _, out _);

    /// <summary>Rescans every cell.</summary>
    public void Scan(PhysicsWorld physics) => ScanCells(physics, 0, 0, Width - 1, Depth - 1);

    /// <summary>Rescans the cells whose centre lies in <paramref name="area"/>'s ground footprint (grown by half a cell).</summary>
    public void Rescan(PhysicsWorld physics, Bounds area)
    {
        var min = (area.Min - Origin) / CellSize;
        var max = (area.Max - Origin) / CellSize;
        var x0 = Math.Max(0, (int)MathF.Floor(min.X - 0.5f));
        var z0 = Math.Max(0, (int)MathF.Floor(min.Z - 0.5f));
        var x1 = Math.Min(Width - 1, (int)MathF.Ceiling(max.X + 0.5f));
        var z1 = Math.Min(Depth - 1, (int)MathF.Ceiling(max.Z + 0.5f));
        if (x0 > x1 || z0 > z1) return;
        ScanCells(physics, x0, z0, x1, z1);
    }

    private void ScanCells(PhysicsWorld physics, int x0, int z0, int x1, int z1)
    {
        physics.SyncTransforms();
        // Slightly inside the cell, so an obstacle flush with a cell edge does not block its neighbour.
        var halfExtents = new Vector3(CellSize * 0.45f, ObstacleHeight * 0.5f, CellSize * 0.45f);
        var up = new Vector3(0, ObstacleHeight * 0.5f, 0);
        for (var z = z0; z <= z1; z++)
            for (var x = x0; x <= x1; x++)
                _walkable[z * Width + x] = !physics.CheckBox(CellToWorld(x, z) + up, halfExtents, Quaternion.Identity,
                    ObstacleMask, QueryTriggerInteraction.Ignore);
    }
}
