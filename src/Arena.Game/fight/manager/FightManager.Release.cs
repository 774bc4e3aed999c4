using Arena.Engine;

namespace Arena.Game;

public sealed partial class FightManager
{
    /// <summary>
    /// Ends a fight and leaves the manager for the next one, in this order: <see cref="OnRelease"/>
    /// (then cleared), members, bullets, obstacles, effects, scene segments, coins, props, the
    /// objects displaced by a creation under a used id, and a garbage collection.
    /// </summary>
    /// <remarks>
    /// One object's failing <c>Dispose</c> is logged with its kind and id and the release goes on:
    /// stopping half-way would leave the rest of the fight alive into the next one. The tables are
    /// walked as copies, so a dispose that creates or deletes objects cannot break the walk.
    /// </remarks>
    public void Release()
    {
        var onRelease = OnRelease;
        OnRelease = null;
        if (onRelease is not null) Guard("OnRelease", 0, onRelease);
        // A close-up still running would keep the camera locked into the next fight.
        if (cameraCtrl is not null && cameraCtrl.IsAlive) Guard("CameraCtrl", 0, cameraCtrl.StopCameraMoveto);

        ReleaseMembers();
        ReleaseBullets();
        DisposeTable(ObstacleDict, ObstacleKind);
        ReleaseEffects();
        ReleaseScenes();
        ReleaseLoadedMapBundles();
        ReleaseCoins();
        ReleaseProps();
        ReleaseDisplaced();
        // Scene-placed helpers (cut-scene rigs) put the nodes they borrowed back.
        Guard("FightReleaseEvents", 0, FightReleaseEvents.Raise);
        GC.Collect();
    }

    /// <summary>Disposes every member and clears the member table (the member concern implements it).</summary>
    partial void ReleaseMembers();

    /// <summary>Disposes every bullet and clears the bullet table (the bullet concern implements it).</summary>
    partial void ReleaseBullets();

    /// <summary>Disposes every coin of every pool and clears the pools (the coin concern implements it).</summary>
    partial void ReleaseCoins();

    /// <summary>Clears the prop list without disposing the props (the prop concern implements it).</summary>
    partial void ReleaseProps();

    /// <summary>Disposes every object of <paramref name="table"/> (a failure is logged with the id) and clears it.</summary>
    internal void DisposeTable<T>(Dictionary<int, T> table, string kind) where T : class, IDisposable
    {
        if (table.Count == 0) return;
        var entries = table.ToArray();
        table.Clear();
        foreach (var (id, value) in entries) Guard(kind, id, value.Dispose);
    }

    /// <summary>Disposes every object of <paramref name="list"/> (a failure is logged with its index) and clears it.</summary>
    internal void DisposeList<T>(List<T> list, string kind) where T : class, IDisposable
    {
        if (list.Count == 0) return;
        var entries = list.ToArray();
        list.Clear();
        for (var i = 0; i < entries.Length; i++) Guard(kind, i, entries[i].Dispose);
    }

    private void ReleaseScenes()
    {
        var ab = ABResources.GetInstance();
        foreach (var (key, node) in SceneDict.ToArray())
        {
            var bundle = AssetBundleHelper.StringToAB(StringHelper.GetMapSplitAB(key));
            var holds = Math.Max(_sceneBundleHolds.GetValueOrDefault(key), 1);
            for (var i = 0; i < holds; i++) Guard("scene " + key, i, () => ab.UnloadBundle(bundle, false));
            if (node is { IsAlive: true }) node.Destroy();
        }
        SceneDict.Clear();
        _sceneBundleHolds.Clear();
        foreach (var node in _displacedScenes)
            if (node is { IsAlive: true }) node.Destroy();
        _displacedScenes.Clear();
    }

    private void ReleaseDisplaced()
    {
        if (_displaced.Count == 0) return;
        var entries = _displaced.ToArray();
        _displaced.Clear();
        foreach (var d in entries) Guard("displaced " + d.Kind, d.Id, d.Target.Dispose);
    }

    private static void Guard(string kind, int id, Action step)
    {
        try
        {
            step();
        }
        catch (Exception e)
        {
            Debug.LogError("FightManager.Release: " + kind + " " + id + " failed: " + e);
        }
    }
}
