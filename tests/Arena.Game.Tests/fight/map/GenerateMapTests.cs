/*
 * Generates grids from fixed seeds and checks properties that hold for any random placement: size,
 * symmetry, whole patterns and empty results. The grid is a flat list in row order, so the cell at
 * row r and column c is at r * width + c. The seeded tests set Random before generating, which
 * makes their grids repeatable.
 */
using System.Numerics;
using Arena.Game.Tests.support;

namespace Arena.Game.Tests.fight.map;

public sealed class GenerateMapTests : IDisposable
{
    /// <summary>
    /// A pattern is a list of rows, and a row a list of cells. A null row and a 0 cell stand for
    /// gaps, and each pattern uses its own digit.
    /// </summary>
    private static readonly int[]?[]?[] Patterns =
    [
        [[1]],
        [[2, 2]],
        [[3], null, [3]],
        [[4, 0, 4], [4]],
    ];

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every case gets its own
    /// world, which Dispose ends.
    /// </summary>
    private readonly TestWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(42)]
    [InlineData(1234)]
    public void FourWayMode_MirrorsTheTopLeftQuarterToAllFour(int seed)
    {
        var random = RandomMap.GetInstance();
        random.Random = new Random(seed);

        var grid = random.GenerateMap(10, 10, new Vector2(2, 2), 4, 4, Patterns);

        Assert.Equal(100, grid.Count);
        Assert.Contains(grid, v => v > 0);
        for (var r = 0; r < 10; r++)
            for (var c = 0; c < 10; c++)
            {
                var v = grid[r * 10 + c];
                // Skipping zeros loses nothing: if a mirror cell of this one were filled, the loop
                // would check it from that side. For row 1, column 2 (index 12) the mirrors are
                // 17, 82 and 87.
                if (v == 0) continue;
                Assert.Equal(v, grid[r * 10 + 9 - c]);
                Assert.Equal(v, grid[(9 - r) * 10 + c]);
                Assert.Equal(v, grid[(9 - r) * 10 + 9 - c]);
            }
    }

    [Theory]
    [InlineData(3)]
    [InlineData(99)]
    public void OneWayMode_KeepsPatternsWhole_InsideTheirPart(int seed)
    {
        var random = RandomMap.GetInstance();
        random.Random = new Random(seed);

        var grid = random.GenerateMap(8, 6, new Vector2(1, 1), 3, 5, [[[5, 6]]]);

        // Every 5 stands left of a 6: a pattern is written whole or not at all.
        Assert.Contains(grid, v => v == 5);
        for (var i = 0; i < grid.Count; i++)
            if (grid[i] == 5) Assert.Equal(6, grid[i + 1]);
        // Equal counts rule out a 6 without its 5, which the loop above would not notice.
        Assert.Equal(grid.Count(v => v == 5), grid.Count(v => v == 6));
    }

    /// <summary>
    /// The rows cover a single row, a single column, no room at all, and enough room but no
    /// patterns.
    /// </summary>
    [Theory]
    [InlineData(1, 4, 1)]
    [InlineData(4, 1, 1)]
    [InlineData(0, 0, 1)]
    [InlineData(4, 4, 0)]
    public void TooFewRowsColumnsOrPatterns_PlaceNothing(int maxRow, int maxCol, int patternCount)
    {
        var grid = RandomMap.GetInstance().GenerateMap(10, 10, new Vector2(2, 2), maxRow, maxCol, Patterns[..patternCount]);

        Assert.Equal(100, grid.Count);
        Assert.All(grid, v => Assert.Equal(0, v));
    }

    [Fact]
    public void ZeroMode_IsTakenAsNoMirroring_InsteadOfDividingByZero()
    {
        RandomMap.GetInstance().Random = new Random(5);

        var grid = RandomMap.GetInstance().GenerateMap(6, 6, Vector2.Zero, 3, 3, [[[1]]]);

        Assert.Equal(36, grid.Count);
        Assert.Contains(grid, v => v == 1);
    }
}
