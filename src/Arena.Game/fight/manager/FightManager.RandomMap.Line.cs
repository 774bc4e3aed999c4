using System.Numerics;
using Arena.Engine;
using Arena.Engine.Physics;

namespace Arena.Game;

public sealed partial class FightManager
{
    private const float LineReach = 500f;
    private const int MaxLinePoints = 30;
    private const int LineObstacleMask = 1 << FightLayers.WallIndex;

    /// <summary>Whether a ray from the start toward the end, as long as their distance, hits a collider on layer number 10.</summary>
    public bool GetLineObstacle(float StartPointx, float StartPointy, float StartPointz, float endPointx, float endPointy, float endPointz)
    {
        var start = new Vector3(StartPointx, StartPointy, StartPointz);
        var end = new Vector3(endPointx, endPointy, endPointz);
        var distance = Vector3.Distance(start, end);
        if (!(distance > 0f)) return false;
        return World.RequireCurrent().GetOrAddSystem<PhysicsWorld>().Raycast(start, end - start, distance, LineObstacleMask);
    }

    /// <summary>
    /// Points every <paramref name="interval"/> units along <paramref name="gameMember"/>'s forward
    /// axis, up to and including the first one at or past the wall, boss wall or ground it faces
    /// (within 500 units; the world origin when it faces none), at most 30. Empty for a missing node.
    /// </summary>
    public List<Vector3> GetLinePosDict(Node? gameMember, float interval)
    {
        var points = new List<Vector3>();
        if (gameMember is not { IsAlive: true } node) return points;
        var start = node.Position;
        var forward = node.Forward;
        var mask = Layers.GetMask(FightLayers.Wall, FightLayers.BossWall, FightLayers.Ground);
        var end = World.RequireCurrent().GetOrAddSystem<PhysicsWorld>().Raycast(start, forward, out var hit, LineReach, mask) ? hit.Point : Vector3.Zero;
        var p = start;
        while (points.Count < MaxLinePoints)
        {
            p += forward * interval;
            points.Add(p);
            if (Reached(start.X, end.X, p.X, start.Z, end.Z, p.Z)) break;
        }
        return points;
    }

    private static bool Reached(float sx, float ex, float px, float sz, float ez, float pz)
    {
        if (sx < ex) return px >= ex;
        if (sx > ex) return px <= ex;
        if (sz < ez) return pz >= ez;
        if (sz > ez) return pz <= ez;
        return false;
    }

    /// <summary>
    /// The camera's x range over the map's ground: its box collider's span along x around the ground
    /// node's x plus the box centre's x. (0, 0), with a warning, when the map has no ground box.
    /// </summary>
    public Vector2 GetScenceCameraRange(string MapID)
    {
        var ground = FindGroundByMapId(MapID ?? string.Empty);
        if (ground?.GetComponent<BoxCollider>() is not { } box)
        {
            Debug.LogWarning("GetScenceCameraRange: map " + MapID + " has no ground with a box collider");
            return Vector2.Zero;
        }
        var c = ground.Position.X + box.Center.X;
        var s = box.Size.X;
        return new Vector2(c - s / 2f, c + s / 2f);
    }

    /// <summary>Hands the camera its x range; nothing without a camera controller.</summary>
    public void SetRange(float minx, float maxx)
    {
        if (cameraCtrl is { IsAlive: true } camera) camera.SetRange(minx, maxx);
    }
}
