using Arena.Engine;
using System.Numerics;
using Arena.Lua;

namespace Arena.Game;

/// <summary>
/// Lays designer patterns of obstacle cells out on a grid at random, in one part of the grid,
/// and mirrors that part across the grid's middle lines. Also the one source of randomness of
/// the fight's placement, so tests can seed it. Main thread only.
/// </summary>
[LuaExport]
public sealed class RandomMap : Singleton<RandomMap>
{
    /// <summary>How many placements one band of rows may try before it gives up.</summary>
    public const int AttemptsPerBand = 100;

    /// <summary>The placement's random numbers; tests seed it.</summary>
    [LuaHidden]
    public Random Random { get; set; } = World.Current?.Random ?? new();

    /// <summary>
    /// A <paramref name="width"/> × <paramref name="height"/> grid (row-major) with patterns placed
    /// in its top-left part of (width div mode.x) × (height div mode.y) cells, then mirrored to the
    /// right when mode.x ≥ 2 and to the bottom when mode.y ≥ 2. A pattern is a list of rows of cell
    /// values; a missing (null) row covers nothing. Needs maxRow and maxCol of at least 2 and one
    /// pattern to place anything; otherwise the grid stays empty.
    /// </summary>
    public List<int> GenerateMap(int width, int height, Vector2 mode, int maxRow, int maxCol, int[]?[]?[] patterns)
    {
        width = Math.Max(width, 0);
        height = Math.Max(height, 0);
        var table = new List<int>(new int[width * height]);
        // A mode below 1 would divide by zero; it means "no mirroring" like 1 does.
        var mx = Math.Max((int)mode.X, 1);
        var my = Math.Max((int)mode.Y, 1);
        var w = width / mx;
        var h = height / my;
        if (patterns is { Length: > 0 } && maxRow >= 2 && maxCol >= 2) Place(table, width, w, h, maxRow, maxCol, patterns);
        if (mx >= 2) MirrorColumns(table, width, w, h);
        if (my >= 2) MirrorRows(table, width, height, h);
        return table;
    }

    private void Place(List<int> table, int width, int w, int h, int maxRow, int maxCol, int[]?[]?[] patterns)
    {
        var rows = Random.Next(1, maxRow);
        var step = Math.Max(1, h / rows);
        var band = 0;
        while (band < h)
        {
            var extra = 0;
            if (w >= 1)
            {
                var count = Random.Next(1, maxCol);
                var budget = AttemptsPerBand;
                var placed = 0;
                while (placed < count && budget > 0)
                {
                    var pattern = patterns[Random.Next(patterns.Length)];
                    var column = Random.Next(w);
                    budget--;
                    if (pattern is null || column + LongestRow(pattern) > w || IsCovered(table, width, band, column, pattern)) continue;
                    Write(table, width, band, column, pattern);
                    placed++;
                    extra = Math.Max(0, Math.Max(extra, pattern.Length) - step);
                }
            }
            band += step + extra;
        }
    }

    private static int LongestRow(int[]?[] pattern)
    {
        var longest = 0;
        foreach (var row in pattern) longest = Math.Max(longest, row?.Length ?? 0);
        return longest;
    }

    private static bool IsCovered(List<int> table, int width, int band, int column, int[]?[] pattern)
    {
        for (var k = 0; k < pattern.Length; k++)
        {
            if (pattern[k] is not { } row) continue;
            var start = (band + k) * width + column;
            for (var i = 0; i < row.Length; i++)
            {
                var cell = start + i;
                if (cell >= 0 && cell < table.Count && table[cell] != 0) return true;
            }
        }
        return false;
    }

    private static void Write(List<int> table, int width, int band, int column, int[]?[] pattern)
    {
        for (var k = 0; k < pattern.Length; k++)
        {
            if (pattern[k] is not { } row) continue;
            var start = (band + k) * width + column;
            for (var i = 0; i < row.Length; i++)
            {
                var cell = start + i;
                if (cell >= 0 && cell < table.Count) table[cell] = row[i];
            }
        }
    }

    private static void MirrorColumns(List<int> table, int width, int w, int h)
    {
        for (var r = 0; r < h; r++)
            for (var c = 0; c < w; c++)
                table[r * width + width - 1 - c] = table[r * width + c];
    }

    private static void MirrorRows(List<int> table, int width, int height, int h)
    {
        for (var i = 0; i < h; i++)
            for (var c = 0; c < width; c++)
                table[(height - 1 - i) * width + c] = table[i * width + c];
    }
}
