using System.Numerics;
using Arena.Engine;
using Arena.Lua;

namespace Arena.Game;

public sealed partial class FightManager
{
    private static readonly Func<int, Node?> NoPlacementMembers = static _ => null;
    private Func<int, Node?> _placementMemberNode = NoPlacementMembers;
    private readonly List<(int Index, int Bucket)> _placementCandidates = new();

    /// <summary>
    /// How placement finds a member's node (its position) by the member's id. The member table
    /// answers it once members exist; until then no member is known. Setting null restores that.
    /// </summary>
    [LuaHidden]
    public Func<int, Node?> PlacementMemberNode
    {
        get => _placementMemberNode;
        set => _placementMemberNode = value ?? NoPlacementMembers;
    }

    /// <summary>
    /// Up to <paramref name="count"/> grid-local positions of cells whose value is
    /// <paramref name="obstacleIndex"/>, each cell at most once. <paramref name="chooseStyle"/> 1 picks
    /// among all of them at random; otherwise among the 10 × count nearest to member
    /// <paramref name="memberId"/> (whole units of distance; equal ones in cell order), at random.
    /// An unknown member is taken to stand at the area's centre. The grid is not changed.
    /// </summary>
    public List<Vector3> GetRandomPositionList(string mapId, int obstacleIndex, int count, int memberId, int chooseStyle)
    {
        var result = new List<Vector3>();
        if (mapId is null || !maps.TryGetValue(mapId, out var map)) return result;
        var candidates = _placementCandidates;
        candidates.Clear();
        for (var i = 0; i < map.grids.Count; i++)
            if (map.grids[i] == obstacleIndex) candidates.Add((i, 0));
        var random = PlacementRandom;
        var window = candidates.Count;
        if (chooseStyle != 1)
        {
            var from = MemberInArea(mapId, memberId);
            for (var c = 0; c < candidates.Count; c++)
            {
                var distance = Vector3.Distance(from, GridPosition(candidates[c].Index, map.width, map.height));
                candidates[c] = (candidates[c].Index, (int)distance);
            }
            // Whole units of distance, then the cell: a total order, so the sort is consistent,
            // while cells less than a unit apart in distance still count as equally near.
            candidates.Sort(static (a, b) => a.Bucket != b.Bucket ? a.Bucket.CompareTo(b.Bucket) : a.Index.CompareTo(b.Index));
            window = Math.Min(10 * Math.Max(count, 0), candidates.Count);
        }
        for (var n = 0; n < count && candidates.Count > 0; n++)
        {
            var pick = random.Next(Math.Min(window, candidates.Count));
            result.Add(GridPosition(candidates[pick].Index, map.width, map.height));
            candidates.RemoveAt(pick);
        }
        return result;
    }

    /// <summary>The member's position relative to the map's NPC area node (found by map id); the centre for an unknown member.</summary>
    private Vector3 MemberInArea(string mapId, int memberId)
    {
        if (_placementMemberNode(memberId) is not { IsAlive: true } member)
        {
            Debug.LogWarning("GetRandomPositionList: no member " + memberId + "; the nearest cells are taken from the centre of map " + mapId);
            return Vector3.Zero;
        }
        var area = FindNpcAreaByMapId(mapId);
        return member.Position - (area?.Position ?? Vector3.Zero);
    }
}
