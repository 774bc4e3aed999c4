using Arena.Engine;
using Arena.Engine.Content;

namespace Arena.Game;

public sealed partial class FightManager
{
    /// <summary>The hall's bundle and its node template, both named so.</summary>
    public const string HallObjectName = "UI_Object";

    /// <summary>The hall controller of the hall made by <see cref="InitSandbox"/>; none before.</summary>
    public HallUICtrl? hallUICtrl;

    private bool _hallBundleHeld;

    /// <summary>Map bundles held for the hall, each once for the life of the manager.</summary>
    private readonly HashSet<string> _hallMapBundles = new(StringComparer.Ordinal);

    /// <summary>
    /// Loads the hall's bundle and the bundle of the map paths' first segment, ahead of
    /// <see cref="InitSandbox"/>. Each is held once however often the hall is opened: nothing
    /// releases these holds, so one per opening would keep the count climbing for the whole run.
    /// </summary>
    public void InitHallUICtrl(string map_path_list)
    {
        if (string.IsNullOrEmpty(map_path_list)) return;
        HoldHallBundle();
        var map = AssetBundleHelper.StringToAB(StringHelper.GetSplitAB(map_path_list));
        if (_hallMapBundles.Add(map)) ABResources.GetInstance().LoadBundle(map, false);
    }

    /// <summary>
    /// Makes the hall from the template "UI_Object" (the instance keeps that name), takes its
    /// controller as <see cref="hallUICtrl"/> and lets it lay out the tiles of
    /// <paramref name="map_path_list"/>; answers the tiles' parent, or none when the template
    /// or its controller is missing.
    /// </summary>
    public Node? InitSandbox(string[]? map_path_list)
    {
        HoldHallBundle();
        var file = AssetBundleHelper.StringToAB(HallObjectName);
        if (ABResources.GetInstance().GetAsset(file, HallObjectName) is not NodeTemplate template)
        {
            Debug.LogError("FightManager.InitSandbox: no template " + HallObjectName + " in " + file);
            return null;
        }
        var hall = template.Instantiate(World.RequireCurrent().Scenes.ActiveScene, null);
        hall.Name = HallObjectName;
        hallUICtrl = hall.GetComponentInChildren<HallUICtrl>(includeInactive: true);
        if (hallUICtrl is null) return null;
        hallUICtrl.InitSandbox(map_path_list);
        return hallUICtrl.mapList;
    }

    // One hold for the life of the manager: the hall is built again and again from the same template.
    private void HoldHallBundle()
    {
        if (_hallBundleHeld) return;
        ABResources.GetInstance().LoadBundle(AssetBundleHelper.StringToAB(HallObjectName), false);
        _hallBundleHeld = true;
    }

    /// <summary>The tile at <paramref name="index"/>; none without a hall.</summary>
    public Node? GetSandbox(int index) => Hall?.GetSandbox(index);

    public void SetSandboxCanTouch(bool isSwitch) => Hall?.SetSandboxCanTouch(isSwitch);

    public void SetSandboxCanTouch(string boxName, bool canTouch) => Hall?.SetSandboxCanTouch(boxName, canTouch);

    public void InitSandboxCamPos() => Hall?.InitSandboxCamPos();

    public void SetMapMain(bool isMap)
    {
        if (Hall is { } hall) hall.mapMain = isMap;
    }

    /// <summary>1 on the day side, 0 on the night side or without a hall.</summary>
    public int GetMapDayOrNight() => Hall?.GetMapDayOrNight() ?? 0;

    public void SetUIObjToGRoot() => Hall?.SetUIObjToGRoot();

    private HallUICtrl? Hall => hallUICtrl is { IsAlive: true } h ? h : null;
}
