using System.Numerics;
using Arena.Engine;
using Arena.Engine.Physics;

namespace Arena.Game.Tests.fight.map;

/// <summary>A "Map" node with an NPC area of a given size, built in code.</summary>
internal static class MapArea
{
    public static Node Build(int width, int height, Vector3 at = default, string? mapId = null)
    {
        var map = new Node("Map");
        var parent = mapId is null ? map : new Node(map, mapId);
        var area = new Node(parent, "NPC") { Position = at };
        var box = area.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(width, 1, height);
        return area;
    }

    /// <summary>The cells of a grid as rows of digits, "." for 0, for readable assertions.</summary>
    public static string Rows(IReadOnlyList<int> grid, int width)
    {
        var rows = new List<string>();
        for (var r = 0; r < grid.Count / width; r++)
            rows.Add(string.Concat(Enumerable.Range(0, width).Select(c => grid[r * width + c] switch { 0 => ".", -1 => "x", var v => v.ToString(System.Globalization.CultureInfo.InvariantCulture) })));
        return string.Join("\n", rows);
    }
}
