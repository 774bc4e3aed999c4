using System.Numerics;
using Arena.Engine;
using Arena.Engine.Physics;
using Arena.Engine.Rendering;
using Arena.Engine.UI;

namespace Arena.Game;

public sealed partial class HallUICtrl
{
    /// <summary>The UI path of the 3D loader the hall's world is shown in.</summary>
    public static readonly string[] MapLoaderPath = ["hall", "content_list", "hall_map", "map"];

    private const float AttachDelay = 0.1f;

    /// <summary>Bundles loaded for tiles, each held once and released when the controller goes.</summary>
    private readonly List<string> _tileBundles = new();

    private Action? _attachToMapLoader;

    /// <summary>
    /// Takes the main camera and makes a tile for every asset path, in order: the template of
    /// path + "1", placed under <see cref="mapList"/> at (<see cref="lightX"/>, <see cref="mapY"/>,
    /// <see cref="firstZ"/> + <see cref="offsetZ"/> × n) for the n-th tile made. A missing
    /// template is logged and leaves no gap.
    /// </summary>
    public void InitSandbox(string[]? map_path_list)
    {
        cam = Camera.FindMain(World);
        ResolveParts();
        if (map_path_list is null) return;
        if (mapList is not { IsAlive: true } parent)
        {
            Debug.LogError("HallUICtrl.InitSandbox: the hall has no map list node at '" + mapListPath + "'; no tiles are made");
            return;
        }
        var a = 0;
        foreach (var path in map_path_list)
        {
            var key = (path ?? string.Empty) + "1";
            var template = LoadTileTemplate(key);
            if (template is null)
            {
                Debug.LogError("FightManager InitSandbox-light_path_list:obj " + key + " 为空");
                continue;
            }
            var tile = template.Instantiate(World.Scenes.ActiveScene, parent);
            var slash = key.LastIndexOf('/');
            tile.Name = slash < 0 ? key : key[(slash + 1)..];
            tile.LocalPosition = new Vector3(lightX, mapY, firstZ + offsetZ * a);
            lightMapDict[key] = tile;
            lightMapList.Add(tile);
            a++;
        }
    }

    private Arena.Engine.Content.NodeTemplate? LoadTileTemplate(string key)
    {
        var bundle = StringHelper.GetSplitAB(key);
        var inner = StringHelper.StringToSplit(key);
        if (inner.Count == 0) return null;
        var file = AssetBundleHelper.StringToAB(bundle);
        if (!_tileBundles.Contains(file))
        {
            ABResources.GetInstance().LoadBundle(file, false);
            _tileBundles.Add(file);
        }
        return GameObjectHelper.GetObjectInABPaths(bundle, inner);
    }

    /// <summary>The tile at <paramref name="index"/> in creation order; an index outside the list is the caller's error.</summary>
    public Node GetSandbox(int index)
    {
        if (index < 0 || index >= lightMapList.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"HallUICtrl.GetSandbox: there are {lightMapList.Count} tiles");
        return lightMapList[index];
    }

    /// <summary>Lets taps choose tiles again (or not); letting them also brings the boat back.</summary>
    public void SetSandboxCanTouch(bool isSwitch)
    {
        switchSandbox = isSwitch;
        if (isSwitch) BoatBack();
    }

    /// <summary>Enables or disables the first box collider of the tile stored under <paramref name="boxName"/> + "1"; an unknown key is the caller's error.</summary>
    public void SetSandboxCanTouch(string boxName, bool canTouch)
    {
        var key = (boxName ?? string.Empty) + "1";
        if (!lightMapDict.TryGetValue(key, out var tile))
            throw new KeyNotFoundException($"HallUICtrl.SetSandboxCanTouch: no tile '{key}'");
        if (tile.IsAlive && tile.GetComponentInChildren<BoxCollider>(includeInactive: true) is { } box) box.Enabled = canTouch;
    }

    /// <summary>Puts the camera rig at the day side's rest position, looking down a little, with the hall's lens.</summary>
    public void InitSandboxCamPos()
    {
        cam ??= Camera.FindMain(World);
        if (Rig is not { } rig) return;
        rig.LocalPosition = camDayTimePos;
        rig.LocalEulerAngles = new Vector3(19.99f, 0, 0);
        cam!.FieldOfView = 30;
        cam.NearClip = 0.01f;
    }

    /// <summary>
    /// Hangs the hall's world (this node) under the display node of the UI's map loader,
    /// 0.1 s later on the UI's clock, when the root has no parent yet and still exists then.
    /// </summary>
    public void SetUIObjToGRoot()
    {
        var root = WorldRoot;
        if (root.Parent is not null) return;
        _attachToMapLoader ??= AttachToMapLoader;
        UIRoot.inst.Timers.CallLater(AttachDelay, _attachToMapLoader);
    }

    // The hall's world is the template's instance this controller sits on; once it hangs under the
    // map view, the stage above it is not the world's to move.
    private Node WorldRoot => Node;

    private void AttachToMapLoader()
    {
        if (!IsAlive) return;
        var root = WorldRoot;
        if (!root.IsAlive) return;
        UIElement? element = UIRoot.inst;
        foreach (var name in MapLoaderPath) element = (element as UIComponent)?.GetChild(name);
        if (element is UILoader3D loader && loader.DisplayNode is { } display) root.SetParent(display, worldPositionStays: false);
    }

    protected override void OnDestroy()
    {
        KillTrip();
        if (_attachToMapLoader is not null && World.GetSystem<UISystem>() is { } ui) ui.Root.Timers.Remove(_attachToMapLoader);
        foreach (var file in _tileBundles) ABResources.GetInstance().UnloadBundle(file, false);
        _tileBundles.Clear();
    }
}
