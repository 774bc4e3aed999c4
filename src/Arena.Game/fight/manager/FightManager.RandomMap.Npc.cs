using System.Collections;
using System.Numerics;
using Arena.Engine;
using Arena.Engine.Physics;

namespace Arena.Game;

public sealed partial class FightManager
{
    private const float NpcScanDelay = 0.3f;

    /// <summary>
    /// Sets up the map's NPC grid on the shared frame-task runner: a frame later the grid is the
    /// map's obstacle grid (shared) or, without one, an empty grid of the NPC area's size; 0.3 s of
    /// real time later the NPC spots are chosen (<see cref="ChooseNpcSpots"/>).
    /// </summary>
    public void init_random_npc_pos_info(string mapID)
    {
        mapID ??= string.Empty;
        ART.Application.GetInstance().StartTask(SetUpNpcGrid(mapID));
    }

    private IEnumerator SetUpNpcGrid(string mapID)
    {
        yield return null;
        MapPosInfo info;
        if (maps.TryGetValue(mapID, out var map))
        {
            info = new MapPosInfo { mapID = mapID, width = map.width, height = map.height, grids = map.grids };
        }
        else
        {
            // The grid is made with the same whole-cell sizes it is read with.
            if (!TryGetNpcAreaSize(FindNpcAreaBySegment(mapID), "init_random_npc_pos_info", mapID, out var width, out var height)) yield break;
            info = new MapPosInfo { mapID = mapID, width = width, height = height, grids = new List<int>(new int[width * height]) };
        }
        npcPosInfo[mapID] = info;
        yield return new WaitForSecondsRealtime(NpcScanDelay);
        info.npcGrids = ChooseNpcSpots(info.grids, info.width);
    }

    /// <summary>
    /// The NPC spots of a grid, in cell order: cells at least four rows from the top, three from the
    /// bottom and two columns from either side whose eight neighbours are free. Each spot is marked 1
    /// at once, so its neighbours are no longer spots.
    /// </summary>
    internal static List<int> ChooseNpcSpots(List<int> grid, int width)
    {
        var spots = new List<int>();
        if (width <= 0) return spots;
        var rows = grid.Count / width;
        for (var i = 0; i < rows * width; i++)
        {
            var row = i / width;
            var col = i % width;
            if (row < 4 || row > rows - 3 || col < 2 || col > width - 3) continue;
            if (!NeighboursFree(grid, width, row, col)) continue;
            spots.Add(i);
            grid[i] = 1;
        }
        return spots;
    }

    private static bool NeighboursFree(List<int> grid, int width, int row, int col)
    {
        for (var dr = -1; dr <= 1; dr++)
            for (var dc = -1; dc <= 1; dc++)
                if ((dr != 0 || dc != 0) && grid[(row + dr) * width + col + dc] != 0) return false;
        return true;
    }

    /// <summary>
    /// An NPC cell of the map: a random remaining spot, or else a random free cell, which is marked
    /// taken; −1 when the map has no NPC grid or no cell is free.
    /// </summary>
    public int GetNpcGridIndex(string mapID)
    {
        if (mapID is null || !npcPosInfo.TryGetValue(mapID, out var info)) return -1;
        var random = PlacementRandom;
        if (info.npcGrids.Count > 0)
        {
            var k = random.Next(info.npcGrids.Count);
            var spot = info.npcGrids[k];
            info.npcGrids.RemoveAt(k);
            return spot;
        }
        IdleGrids.Clear();
        for (var i = 0; i < info.grids.Count; i++)
            if (info.grids[i] == 0) IdleGrids.Add(i);
        if (IdleGrids.Count == 0) return -1;
        var cell = IdleGrids[random.Next(IdleGrids.Count)];
        info.grids[cell] = 1;
        return cell;
    }

    /// <summary>Grid-local position of a cell of the map's NPC grid; zero when there is none.</summary>
    public Vector3 NpcGridIndexPosition(int index, string mapID) =>
        mapID is not null && npcPosInfo.TryGetValue(mapID, out var info) ? GridPosition(index, info.width, info.height) : Vector3.Zero;

    /// <summary>
    /// Sets up the four spawn areas of an endless-dungeon map a frame later: the nodes "Npc1" to
    /// "Npc4" of its scene segment, the cell numbers 1 .. width × height of Npc1's box, every area
    /// holding all of them. A map set up before keeps its record and has its areas refilled.
    /// </summary>
    public void InitEndlessDungeonNpcPosInfo(string mapID)
    {
        mapID ??= string.Empty;
        ART.Application.GetInstance().StartTask(SetUpEndlessDungeon(mapID));
    }

    private IEnumerator SetUpEndlessDungeon(string mapID)
    {
        yield return null;
        if (endlessDungeonPosInfo.ContainsKey(mapID))
        {
            ResetWorldDungeonNpcGrid(mapID);
            yield break;
        }
        if (!SceneDict.TryGetValue(mapID, out var segment) || !segment.IsAlive)
        {
            Debug.LogWarning("InitEndlessDungeonNpcPosInfo: no scene segment for map " + mapID);
            yield break;
        }
        var nodes = new Node[4];
        for (var i = 0; i < 4; i++) nodes[i] = GameObjectHelper.FindChilder(segment, "Npc" + (i + 1), false);
        if (nodes[0].GetComponent<BoxCollider>() is not { } box)
        {
            Debug.LogWarning("InitEndlessDungeonNpcPosInfo: map " + mapID + ": Npc1 has no box collider");
            yield break;
        }
        var width = (int)box.Size.X;
        var height = (int)box.Size.Z;
        var record = new MapEndlessDungeonPosInfo { mapID = mapID, width = width, height = height };
        for (var n = 1; n <= width * height; n++) record.grids.Add(n);
        for (var i = 0; i < 4; i++)
        {
            var area = record.Area(i + 1);
            area.nodeName = "Npc" + (i + 1);
            area.nodePos = nodes[i].Position;
        }
        endlessDungeonPosInfo[mapID] = record;
        ResetWorldDungeonNpcGrid(mapID);
    }

    /// <summary>
    /// A cell number from spawn area <paramref name="posId"/> (1 to 4, anything else area 1), taken
    /// out of its list; the last number of a longer list is never drawn. 0 when the area is empty,
    /// −1 for an unknown map.
    /// </summary>
    public int GetEndlessDungeonNpcGridIndex(string mapID, int posId)
    {
        if (mapID is null || !endlessDungeonPosInfo.TryGetValue(mapID, out var record)) return -1;
        var list = record.Area(posId).npcGrids;
        if (list.Count == 0) return 0;
        var k = PlacementRandom.Next(Math.Max(list.Count - 1, 0));
        var number = list[k];
        list.RemoveAt(k);
        return number;
    }

    /// <summary>
    /// World position of cell number <paramref name="index"/> in spawn area <paramref name="posId"/>:
    /// its place in the area's grid around the area node. Zero for an unknown map.
    /// </summary>
    public Vector3 NpcGridIndexEndlessDungeonPosition(int index, string mapID, int posId)
    {
        if (mapID is null || !endlessDungeonPosInfo.TryGetValue(mapID, out var record)) return Vector3.Zero;
        // Row and column both come from the width, as the grid is laid out; for square areas this
        // is the same as reading the row by the height.
        return GridPosition(index, record.width, record.height) + record.Area(posId).nodePos;
    }

    /// <summary>Refills every spawn area of the map with all of its cell numbers.</summary>
    public void ResetWorldDungeonNpcGrid(string mapID)
    {
        if (mapID is null || !endlessDungeonPosInfo.TryGetValue(mapID, out var record)) return;
        for (var i = 1; i <= 4; i++)
        {
            var area = record.Area(i);
            area.npcGrids = new List<int>(record.grids);
        }
    }
}
