using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Arena.Engine;
using Arena.Engine.Physics;
using Arena.Lua;

namespace Arena.Game;

public sealed partial class FightManager
{
    private const string MapRootName = "Map";
    private const string NpcAreaName = "NPC";
    private const string GroundName = "Ground";

    /// <summary>Obstacle grids by map id.</summary>
    public Dictionary<string, MapInfo> maps = new(StringComparer.Ordinal);

    /// <summary>NPC grids by map id.</summary>
    public Dictionary<string, MapPosInfo> npcPosInfo = new(StringComparer.Ordinal);

    /// <summary>Endless-dungeon spawn areas by map id.</summary>
    public Dictionary<string, MapEndlessDungeonPosInfo> endlessDungeonPosInfo = new(StringComparer.Ordinal);

    /// <summary>Scratch list of free cells.</summary>
    public List<int> IdleGrids = new();

    /// <summary>Obstacle kind to model text, per map; stored for the scripts only.</summary>
    public Dictionary<string, Dictionary<int, string>> MapObstac = new(StringComparer.Ordinal);

    private static Random PlacementRandom => RandomMap.GetInstance().Random;

    /// <summary>
    /// Fills the map's NPC area with a random layout of the JSON <paramref name="v"/> (an array of
    /// patterns, each an array of rows of cell values), made in the top-left quarter and mirrored to
    /// all four, and stores it in <see cref="maps"/>. With <paramref name="isCreateObstacle"/> every
    /// obstacle cell is reported to "callback_create_game_obstacle" (kind, x, 0, z), row by row.
    /// No patterns, or <paramref name="maxRow"/> or <paramref name="maxCol"/> below 2, gives an empty
    /// layout and a warning.
    /// </summary>
    public void create_random_obstacle(string MapID, int maxRow, int maxCol, string v, bool isCreateObstacle)
    {
        MapID ??= string.Empty;
        if (!TryGetNpcAreaSize(FindNpcAreaByMapId(MapID), "create_random_obstacle", MapID, out var width, out var height)) return;
        int[]?[]?[]? patterns;
        try
        {
            patterns = string.IsNullOrWhiteSpace(v) ? null : JsonSerializer.Deserialize<int[]?[]?[]>(v);
        }
        catch (JsonException e)
        {
            Debug.LogError("create_random_obstacle: map " + MapID + ": the patterns are not an array of arrays of integer arrays: " + e.Message);
            return;
        }
        if (patterns is not { Length: > 0 })
            Debug.LogWarning("create_random_obstacle: map " + MapID + ": no patterns, the layout stays empty");
        else if (maxRow < 2 || maxCol < 2)
            Debug.LogWarning("create_random_obstacle: map " + MapID + ": maxRow " + maxRow + " and maxCol " + maxCol + " must be at least 2, the layout stays empty");

        var grid = RandomMap.GetInstance().GenerateMap(width, height, new Vector2(2, 2), maxRow, maxCol, patterns ?? []);
        maps[MapID] = new MapInfo { mapID = MapID, width = width, height = height, grids = grid };
        if (!isCreateObstacle) return;
        var callback = OptionalScriptFunction(EventNames.CALLBACK_CREATE_GAME_OBSTACLE);
        if (callback is null) return;
        for (var i = 0; i < height; i++)
            for (var j = 0; j < width; j++)
            {
                var kind = grid[i * width + j];
                if (kind > 0) callback.Call(kind, j - width / 2f, 0f, i - height / 2f);
            }
    }

    /// <summary>
    /// Builds the map's obstacle grid from the JSON <paramref name="json"/>: an array of objects with
    /// integer "x", "y", "z" and "obstacle". x and z wrap around the grid's width and height; each
    /// placed element is reported to "callback_create_game_obstacle" (kind, x, y, z). Elements whose
    /// wrapped cell lies outside the grid (negative x or z) are skipped with a warning; a failing
    /// callback does not stop the others.
    /// </summary>
    public void load_obstacle_formConfig(string MapID, string json)
    {
        MapID ??= string.Empty;
        if (!TryGetNpcAreaSize(FindNpcAreaByMapId(MapID), "load_obstacle_formConfig", MapID, out var width, out var height)) return;
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json ?? string.Empty);
        }
        catch (JsonException e)
        {
            Debug.LogError("load_obstacle_formConfig: map " + MapID + ": not JSON: " + e.Message);
            return;
        }
        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Array)
            {
                Debug.LogError("load_obstacle_formConfig: map " + MapID + ": expected an array of obstacles");
                return;
            }
            var grid = new List<int>(new int[width * height]);
            var callback = OptionalScriptFunction(EventNames.CALLBACK_CREATE_GAME_OBSTACLE);
            var index = -1;
            foreach (var element in document.RootElement.EnumerateArray())
            {
                index++;
                if (element.ValueKind != JsonValueKind.Object)
                {
                    Debug.LogWarning("load_obstacle_formConfig: map " + MapID + ": element " + index + " is not an object, skipped");
                    continue;
                }
                var x = IntField(element, "x") % width;
                var y = IntField(element, "y");
                var z = IntField(element, "z") % height;
                if (x < 0 || z < 0)
                {
                    Debug.LogWarning("load_obstacle_formConfig: map " + MapID + ": element " + index + " at (" + x + ", " + z + ") is outside the grid, skipped");
                    continue;
                }
                var cell = x + width * z;
                grid[cell] = IntField(element, "obstacle");
                callback?.Call(grid[cell], x, y, z);
            }
            maps[MapID] = new MapInfo { mapID = MapID, width = width, height = height, grids = grid };
        }
    }

    /// <summary>
    /// The script function <paramref name="name"/> when the scripts define it, through the callback
    /// registry; a missing one is no error here (the callbacks of placement and pickups are optional).
    /// </summary>
    internal static LuaFunction? OptionalScriptFunction(string name)
    {
        var events = EventManager.GetInstance();
        if (events.IsRegistered(name)) return events.GetFunction(name);
        if (LuaClient.Instance?.State is not { IsDisposed: false } state) return null;
        var fn = state.GetFunction(name, logMissing: false);
        // Only a found function is kept: one the scripts define later is still found then.
        if (fn is not null) events.AddLuaFunc(name, fn);
        return fn;
    }

    private static int IntField(JsonElement element, string name)
    {
        if (!element.TryGetProperty(name, out var value) || value.ValueKind != JsonValueKind.Number) return 0;
        return value.TryGetInt32(out var i) ? i : (int)Math.Clamp(value.GetDouble(), int.MinValue, int.MaxValue);
    }

    /// <summary>
    /// Places an instance of the roadblock template <paramref name="gameModel"/> in the map's scene
    /// segment (under "Roadblock", or its child "Roadblock_" + the number in the instance's name)
    /// and builds the map's grid from the baked <see cref="ObstacleMap"/> that the first entry of the
    /// roadblock's <see cref="RefObject"/> holds, cut or padded with zeros to the NPC area's size.
    /// </summary>
    public void init_obstacle_scene(string MapID, string gameModel)
    {
        MapID ??= string.Empty;
        var instance = LoadModel(gameModel);
        if (instance is null) return;
        if (!SceneDict.TryGetValue(MapID, out var segment) || !segment.IsAlive)
        {
            Debug.LogWarning("init_obstacle_scene: no scene segment for map " + MapID + "; the roadblock stays unplaced");
            return;
        }
        var roadblock = GameObjectHelper.FindFrist(segment, "Roadblock");
        if (roadblock is null) roadblock = segment;
        else if (FirstNumber(instance.Name) is { } n && roadblock.Find("Roadblock_" + n) is { } numbered) roadblock = numbered;
        instance.SetParent(roadblock, worldPositionStays: false);
        instance.LocalPosition = Vector3.Zero;

        if (!TryGetNpcAreaSize(FindNpcAreaBySegment(MapID), "init_obstacle_scene", MapID, out var w, out var h)) return;
        var refObject = roadblock.GetComponentInChildren<RefObject>(includeInactive: true);
        if (refObject is null || refObject.objects.Count == 0 || refObject.objects[0] is not ObstacleMap baked)
        {
            Debug.LogWarning("init_obstacle_scene: map " + MapID + ": the roadblock carries no obstacle map");
            return;
        }
        var grid = new List<int>(w * h);
        for (var i = 0; i < h; i++)
            for (var j = 0; j < w; j++)
            {
                var source = j + baked.Width * i;
                grid.Add(i < baked.Height && j < baked.Width && source < baked.NevMeshdata.Count ? baked.NevMeshdata[source] : 0);
            }
        maps[MapID] = new MapInfo { mapID = MapID, width = w, height = h, grids = grid, root = roadblock };
    }

    private static string? FirstNumber(string name)
    {
        var start = -1;
        for (var i = 0; i < name.Length; i++)
        {
            if (char.IsAsciiDigit(name[i]))
            {
                if (start < 0) start = i;
            }
            else if (start >= 0) return name[start..i];
        }
        return start >= 0 ? name[start..] : null;
    }

    /// <summary>
    /// Records, for each element [kind, text] of <paramref name="param"/>, which model text stands
    /// for an obstacle kind on the map (the kind read as an integer, 0 when it is not one).
    /// </summary>
    public void init_obstacle_style(string MapID, object[][] param)
    {
        MapID ??= string.Empty;
        if (!MapObstac.TryGetValue(MapID, out var styles))
        {
            styles = new Dictionary<int, string>();
            MapObstac[MapID] = styles;
        }
        if (param is null) return;
        foreach (var element in param)
        {
            if (element is null || element.Length < 2) continue;
            var kindText = Convert.ToString(element[0], CultureInfo.InvariantCulture) ?? string.Empty;
            // Lua numbers may arrive as floats ("3.0"); those still name kind 3.
            var kind = int.TryParse(kindText, NumberStyles.Integer, CultureInfo.InvariantCulture, out var k) ? k
                : double.TryParse(kindText, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && d == Math.Floor(d) && Math.Abs(d) < int.MaxValue ? (int)d : 0;
            styles[kind] = Convert.ToString(element[1], CultureInfo.InvariantCulture) ?? string.Empty;
        }
    }

    /// <summary>Loads the model path's bundle and returns a new instance of its template at the scene root; null (logged) when there is none.</summary>
    public Node? LoadModel(string gameModel)
    {
        gameModel ??= string.Empty;
        var bundle = StringHelper.GetSplitAB(gameModel);
        ABResources.GetInstance().LoadBundle(AssetBundleHelper.StringToAB(bundle), false);
        var inner = StringHelper.StringToSplit(gameModel);
        var template = inner.Count == 0 ? null : GameObjectHelper.GetObjectInABPaths(bundle, inner);
        if (template is null)
        {
            Debug.LogError("FightManager.LoadModel: game_model:" + gameModel + " 为空");
            return null;
        }
        return template.Instantiate(World.RequireCurrent().Scenes.ActiveScene, null, asClone: true);
    }

    /// <summary>Grid-local position of cell <paramref name="index"/> of the map; with <paramref name="isRemoveIndex"/> 1 the cell is marked −1 first. Zero for an unknown map.</summary>
    public Vector3 Index2Position(int index, string mapID, int isRemoveIndex)
    {
        if (mapID is null || !maps.TryGetValue(mapID, out var map)) return Vector3.Zero;
        if (isRemoveIndex == 1 && (uint)index < (uint)map.grids.Count) map.grids[index] = -1;
        return GridPosition(index, map.width, map.height);
    }

    /// <summary>A random free cell (value 0) of the map; −1 for an unknown map or a full grid.</summary>
    public int GetIdleGridIndex(string mapID)
    {
        if (mapID is null || !maps.TryGetValue(mapID, out var map)) return -1;
        IdleGrids.Clear();
        for (var i = 0; i < map.grids.Count; i++)
            if (map.grids[i] == 0) IdleGrids.Add(i);
        return IdleGrids.Count == 0 ? -1 : IdleGrids[PlacementRandom.Next(IdleGrids.Count)];
    }

    /// <summary>Cell <paramref name="index"/> relative to the centre of a grid of <paramref name="width"/> × <paramref name="height"/> cells.</summary>
    internal static Vector3 GridPosition(int index, int width, int height)
    {
        if (width <= 0) return Vector3.Zero;
        return new Vector3(index % width - width / 2f, 0f, index / width - height / 2f);
    }

    /// <summary>
    /// The NPC area of a map by its id under "Map": the child "NPC" of the first node named with the
    /// map id, or of "Map" when there is none; else the "NPC" child of the first child of "Map".
    /// </summary>
    internal static Node? FindNpcAreaByMapId(string mapId) => FindMapPart(mapId, NpcAreaName);

    /// <summary>A map's ground, found as its NPC area is.</summary>
    internal static Node? FindGroundByMapId(string mapId) => FindMapPart(mapId, GroundName);

    private static Node? FindMapPart(string mapId, string part)
    {
        if (World.Current?.FindNode(MapRootName) is not { } map) return null;
        var named = mapId.Length == 0 ? null : FindBelow(map, mapId);
        var found = (named ?? map).Find(part);
        if (found is null && map.Children.Count > 0) found = map.Children[0].Find(part);
        return found;
    }

    private static Node? FindBelow(Node root, string name)
    {
        foreach (var child in root.Children)
        {
            if (child.Name == name) return child;
            if (FindBelow(child, name) is { } deeper) return deeper;
        }
        return null;
    }

    /// <summary>
    /// The NPC area of a map by its scene segment: the first "NPC" in the segment's tree (the
    /// segment itself when there is none); without a segment, the "NPC" child of the first child of "Map".
    /// </summary>
    internal Node? FindNpcAreaBySegment(string mapId)
    {
        if (SceneDict.TryGetValue(mapId, out var segment) && segment.IsAlive)
            return GameObjectHelper.FindFrist(segment, NpcAreaName) ?? segment;
        if (World.Current?.FindNode(MapRootName) is { Children.Count: > 0 } map) return map.Children[0].Find(NpcAreaName);
        return null;
    }

    /// <summary>The area's box size x and z, truncated; false (logged) when there is no area or no box or it has no cells.</summary>
    private static bool TryGetNpcAreaSize(Node? area, string operation, string mapId, out int width, out int height)
    {
        width = height = 0;
        var box = area?.GetComponent<BoxCollider>();
        if (box is null)
        {
            Debug.LogWarning(operation + ": map " + mapId + " has no NPC area with a box collider; nothing is placed");
            return false;
        }
        width = (int)box.Size.X;
        height = (int)box.Size.Z;
        if (width > 0 && height > 0) return true;
        Debug.LogWarning(operation + ": map " + mapId + ": the NPC area " + box.Size.X + " × " + box.Size.Z + " holds no whole cell; nothing is placed");
        return false;
    }
}
