using System.Numerics;
using Arena.Engine;
using Arena.Engine.Navigation;

namespace Arena.Game;

/// <summary>
/// The track: map bundles loaded for a fight and the segments laid end to end along +z, each
/// numbered, keyed in <see cref="SceneDict"/> and announced to the scripts. Main thread.
/// </summary>
public sealed partial class FightManager
{
    /// <summary>Once the track has climbed this high, the next normal segment starts over at the origin.</summary>
    public const float SceneWrapHeight = 200f;

    /// <summary>How far the path-finding grid jumps ahead once the track has passed its reach.</summary>
    public const float GridStride = 512f;

    private const string SegmentParentName = "Map";
    private const string LengthMarker = "Length";
    private const string OrnamentMarker = "Ornament";

    /// <summary>Where the next segment goes.</summary>
    public Vector3 scenePos;

    /// <summary>Extent ("Length" marker) of the last normal segment placed with a height step.</summary>
    public Vector3 lastScenePos;

    /// <summary>Number given to the next segment.</summary>
    public int sceneIndex;

    /// <summary>Node name of the last placed segment; "" until one is placed.</summary>
    public string lastSceneName = string.Empty;

    /// <summary>The scene's first path-finding graph, followed along as the track grows.</summary>
    public GridGraph? GridGraph;

    /// <summary>Bundle holds taken by <see cref="LoadScene"/>, one entry per hold; given back at <see cref="Release"/>.</summary>
    private readonly List<string> _loadedMapBundles = new();

    /// <summary>Loads the map bundle (with its dependencies) of every path, in order.</summary>
    public void LoadScene(string[] path_list)
    {
        if (path_list is null) return;
        var ab = ABResources.GetInstance();
        foreach (var path in path_list)
        {
            if (string.IsNullOrEmpty(path)) continue;
            Debug.Log("===========LoadScene:" + path);
            var bundle = MapBundle(path);
            ab.LoadBundle(bundle, false);
            _loadedMapBundles.Add(bundle);
        }
    }

    /// <summary>Starts a new track at the origin with segment number 1; the NPC position table is emptied.</summary>
    public void InitSceneData()
    {
        scenePos = Vector3.Zero;
        lastScenePos = Vector3.Zero;
        sceneIndex = 1;
        npcPosInfo.Clear();
    }

    /// <summary>The number the next segment gets.</summary>
    public void SetSceneStartIndex(int startIndex) => sceneIndex = startIndex;

    public string GetLastSceneName() => lastSceneName;

    /// <summary>
    /// Places one segment per map path (folder/bundle/template) under the scene node "Map": each
    /// at <see cref="scenePos"/>, which then advances by the segment's "Length" marker and climbs by
    /// <paramref name="fixationHeight"/>; connectors ("lianjie", "zhuangchang") share the number of
    /// the segment before them and sit one step lower. "callback_create_game_scene" is raised with
    /// (number, node name, key) after each placement. A missing template is logged and skipped.
    /// </summary>
    public void InitScene(string[] path_list, float fixationHeight)
    {
        if (path_list is null) return;
        foreach (var path in path_list) PlaceSegment(path ?? string.Empty, fixationHeight);
    }


    private void PlaceSegment(string path, float fixationHeight)
    {
        var bundle = MapBundle(path);
        var ab = ABResources.GetInstance();
        // Every placement holds its bundle while the segment lives; the release gives each hold back.
        ab.LoadBundle(bundle, false);
        var names = StringHelper.GetMapSplitName(path);
        var template = names.Count == 0 ? null : GameObjectHelper.GetObjectInABPaths(StringHelper.GetMapSplitAB(path), names);
        if (template is null)
        {
            ab.UnloadBundle(bundle, false);
            Debug.LogError("FightManager InitScene:obj " + path + " 为空");
            return;
        }

        var world = World.RequireCurrent();
        var map = world.FindNode(SegmentParentName);
        if (map is null) Debug.LogWarning("FightManager InitScene: the scene has no node \"" + SegmentParentName + "\"; " + path + " is placed at the scene's root");
        Node node;
        try
        {
            node = template.Instantiate(map?.Scene ?? world.Scenes.ActiveScene, map, asClone: true);
        }
        catch
        {
            // A template that cannot be built leaves no segment, so it keeps no hold either.
            ab.UnloadBundle(bundle, false);
            throw;
        }
        var connector = IsConnector(node.Name);
        if (connector) sceneIndex--;
        var n = sceneIndex;
        var number = AssetBundleHelper.IntToString(n);
        node.Name = node.Name.Replace("(Clone)", "_", StringComparison.Ordinal) + number;
        lastSceneName = node.Name;
        var key = path + number;
        DisplaceScene(key, node);
        AddScene(key, node);
        node.Position = scenePos;

        if (SegmentMarker(node, LengthMarker) is { } length) AdvanceScenePos(node, length.LocalPosition, connector, fixationHeight);
        FollowGrid();
        sceneIndex++;
        EventManager.GetInstance().CallLuaFunc(EventNames.CALLBACK_CREATE_GAME_SCENE, n, lastSceneName, key);
    }

    private void AdvanceScenePos(Node node, Vector3 extent, bool connector, float fixationHeight)
    {
        if (fixationHeight == 0f)
        {
            scenePos += extent;
            return;
        }
        if (connector)
        {
            node.Position = new Vector3(scenePos.X, scenePos.Y - fixationHeight, scenePos.Z);
            scenePos.Z += extent.Z;
            return;
        }
        if (scenePos.Y >= SceneWrapHeight)
        {
            scenePos.Y = 0f;
            scenePos.Z = 0f;
            node.Position = scenePos;
        }
        scenePos.X = 0f;
        scenePos.Y += fixationHeight;
        scenePos.Z += extent.Z;
        lastScenePos = extent;
    }

    /// <summary>Moves the first grid graph a stride ahead once the track has passed its reach; never rescans.</summary>
    private void FollowGrid()
    {
        try
        {
            if (World.Current?.GetSystem<NavigationSystem>() is not { } navigation || navigation.Graphs.Count == 0) return;
            var grid = navigation.Graphs[0];
            GridGraph = grid;
            var ahead = grid.Center + new Vector3(0f, 0f, GridStride);
            if (Vector3.Dot(ahead - scenePos, Vector3.UnitZ) < 0f) grid.Center = ahead;
        }
        catch (Exception e)
        {
            // The grid is a convenience for later queries; a broken one must not stop the track.
            Debug.LogWarning("FightManager InitScene: the path-finding grid was left as it was: " + e.Message);
        }
    }

    /// <summary>
    /// A placement under a key already in use replaces the entry: the earlier segment (and its
    /// decoration) is destroyed now rather than left on the track unreachable. Its bundle hold
    /// stays counted and is given back at <see cref="Release"/>.
    /// </summary>
    private void DisplaceScene(string key, Node node)
    {
        if (!SceneDict.TryGetValue(key, out var earlier) || ReferenceEquals(earlier, node)) return;
        Debug.LogWarning("FightManager InitScene: the key " + key + " is already placed; the earlier segment " + (earlier.IsAlive ? earlier.Name : "(destroyed)") + " is replaced");
        DestroySegment(earlier);
    }

    private static void DestroySegment(Node? segment)
    {
        if (segment is not { IsAlive: true }) return;
        if (SegmentMarker(segment, OrnamentMarker) is { IsAlive: true } ornament) ornament.Destroy();
        segment.Destroy();
    }

    /// <summary>The node a segment's reference table registers under <paramref name="key"/>, or null.</summary>
    private static Node? SegmentMarker(Node segment, string key) =>
        segment.GetComponent<ReferenceCollector>()?.GetObject(key) as Node;

    private static bool IsConnector(string name) =>
        name.Contains("lianjie", StringComparison.Ordinal) || name.Contains("zhuangchang", StringComparison.Ordinal);

    /// <summary>The bundle file of a map path: its first two segments plus ".ab".</summary>
    private static string MapBundle(string path) => AssetBundleHelper.StringToAB(StringHelper.GetMapSplitAB(path));

    /// <summary>Gives back the holds <see cref="LoadScene"/> took (called by the release).</summary>
    private void ReleaseLoadedMapBundles()
    {
        if (_loadedMapBundles.Count == 0) return;
        var ab = ABResources.GetInstance();
        var bundles = _loadedMapBundles.ToArray();
        _loadedMapBundles.Clear();
        for (var i = 0; i < bundles.Length; i++)
        {
            var bundle = bundles[i];
            Guard("map bundle " + bundle, i, () => ab.UnloadBundle(bundle, false));
        }
    }
}
