using System.Collections;
using System.Numerics;
using Arena.Engine;
using Arena.Engine.Navigation;
using Arena.Engine.Physics;
using Arena.Engine.Tasks;
using Arena.Engine.Tweening;

namespace Arena.Game;

public sealed partial class FightManager
{
    private const float PushReach = 100f;
    private const float HitBackBeyond = 2f;
    private const float RescanDelay = 0.1f;
    private const int DefaultGridSize = 64;

    /// <summary>The last point computed by <see cref="SetDoMoveToPosition"/>.</summary>
    public Vector3 doMovePostion;

    /// <summary>Kept for scripts with the area queries.</summary>
    public List<int> newArearMember = new();

    /// <summary>Pushes <paramref name="obj"/> toward the target, stopping where a swept sphere meets a wall; returns the end point.</summary>
#pragma warning disable IDE0060 // script-facing signature: the vertical offset is not used
    public Vector3 DoMoveToSphereCast(Node? obj, float x, float y, float z, float duration, float offset_x, float offset_y, float offset_z,
        float delay, bool is_out_wall, float radius, bool is_out_obstacle)
#pragma warning restore IDE0060
    {
        if (obj is not { IsAlive: true } node) return Vector3.Zero;
        var (s, t, dir) = PushLine(node, x, y, z, offset_x, offset_z);
        int mask;
        if (is_out_obstacle) mask = Layers.GetMask(FightMemberLayers.Wall);
        else if (is_out_wall) mask = 0;
        else mask = Layers.GetMask(FightMemberLayers.Wall, FightLayers.Obstacle);
        if (mask != 0 && dir.LengthSquared() > 1e-12f
            && Physics.SphereCast(s, radius, Vector3.Normalize(dir), out RaycastHit hit, PushReach, mask)
            && Vector3.DistanceSquared(s, hit.Point) < Vector3.DistanceSquared(s, t))
            t = hit.Point;
        Tweens.Move(node, t, duration).SetDelay(delay);
        return t;
    }

    /// <summary>Pushes <paramref name="obj"/> toward the target, stopping at the first wall a ray meets; returns the end point.</summary>
#pragma warning disable IDE0060 // script-facing signature: the vertical offset is not used
    public Vector3 DoMoveToPosition(Node? obj, float x, float y, float z, float duration, float offset_x, float offset_y, float offset_z,
        float delay, bool is_out_wall, bool is_hit_back, bool is_out_obstacle)
#pragma warning restore IDE0060
    {
        if (obj is not { IsAlive: true } node) return Vector3.Zero;
        var (s, t, dir) = PushLine(node, x, y, z, offset_x, offset_z);
        if (!is_out_wall && dir.LengthSquared() > 1e-12f)
        {
            var mask = is_out_obstacle
                ? Layers.GetMask(FightMemberLayers.Wall, FightMemberLayers.Ground, FightMemberLayers.BossWall)
                : Layers.GetMask(FightMemberLayers.Wall, FightMemberLayers.Ground, FightMemberLayers.BossWall, FightLayers.Obstacle);
            if (Physics.Raycast(s, Vector3.Normalize(dir), out RaycastHit hit, PushReach, mask))
            {
                var h = hit.Point;
                if (is_hit_back) h += node.Forward * HitBackBeyond;
                if (Vector3.DistanceSquared(s, h) < Vector3.DistanceSquared(s, t)) t = h;
            }
        }
        Tweens.Move(node, t, duration).SetDelay(delay);
        return t;
    }

    // Where a push starts, where it is asked to end (the vertical offset is not used), and the way.
    private static (Vector3 Start, Vector3 Target, Vector3 Way) PushLine(Node node, float x, float y, float z, float offset_x, float offset_z)
    {
        var s = node.Position;
        var t = new Vector3(x, y, z) + node.Right * offset_x + node.Forward * offset_z;
        return (s, t, t - s);
    }

    /// <summary>(x, y, z) moved along the object's right, up and forward axes; stored in <see cref="doMovePostion"/>. Nothing moves.</summary>
    public Vector3 SetDoMoveToPosition(Node? obj, float x, float y, float z, float offset_x, float offset_y, float offset_z)
    {
        if (obj is not { IsAlive: true } node) return Vector3.Zero;
        doMovePostion = new Vector3(x, y, z) + node.Right * offset_x + node.Up * offset_y + node.Forward * offset_z;
        return doMovePostion;
    }

    /// <summary>
    /// Centres the scene's first path-finding graph on <paramref name="root"/>; with
    /// <paramref name="isRefresh"/> every graph is rescanned 0.1 s (real time) later. A scene
    /// without a graph gets a 64 × 64 one of unit cells there, so paths exist at all.
    /// </summary>
    public void ScenePathScan(Node? root, bool isRefresh)
    {
        if (root is not { IsAlive: true } node) return;
        var world = World.RequireCurrent();
        var nav = world.GetOrAddSystem<NavigationSystem>();
        if (nav.Graphs.Count == 0)
        {
            nav.AddGraph(new GridGraph(DefaultGridSize, DefaultGridSize) { ObstacleMask = Layers.GetMask(FightLayers.Obstacle, FightMemberLayers.Wall) });
            Debug.Log("FightManager.ScenePathScan: the scene had no path-finding graph; made a " + DefaultGridSize + "x" + DefaultGridSize + " grid");
        }
        nav.Graphs[0].Center = node.Position;
        if (isRefresh) ART.Application.GetInstance().StartTask(RescanLater(nav));
    }

    private static IEnumerator RescanLater(NavigationSystem nav)
    {
        yield return new WaitForSecondsRealtime(RescanDelay);
        nav.Scan();
    }
}
