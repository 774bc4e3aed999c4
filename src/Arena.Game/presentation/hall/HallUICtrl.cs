using System.Numerics;
using Arena.Engine;
using Arena.Engine.Animation;
using Arena.Engine.Rendering;
using Arena.Lua;

namespace Arena.Game;

/// <summary>
/// The hall (lobby) scene's controller, placed by the hall template "UI_Object": it lays the map
/// tiles out along the day side, answers taps on the tiles and on the boat, sails the boat and
/// flies the camera rig between the day and the night side, and tells the scripts what was
/// chosen ("callback_ui_out_in", "callback_ui_boat_switch"). Positions are local to the parents:
/// x values of the boat and the tiles to their parent, camera values to the camera rig's parent
/// (the rig is the main camera's parent). Main thread; taps are read in <see cref="Update"/>.
/// </summary>
[LuaExport]
public sealed partial class HallUICtrl : Component
{
    /// <summary>The boat's node name: a tap hitting a collider on a node of this name starts the trip.</summary>
    public const string BoatName = "Boat";

    /// <summary>The tag of the tiles' colliders.</summary>
    public const string SandboxTag = "Sandbox";

    /// <summary>The boat material's float that shades it for its side (0 day, 0.7 night).</summary>
    public const string BoatColorProperty = "boat_color";

    public const string WalkState = "Walk";

    public const string IdleState = "Idle";

#pragma warning disable IDE1006, CA1707, CA1051 // names and fields as the template and the scripts use them
    public float boatDayTimePos = -22.26f;
    public float boatDayTimeOutPos = -28.6f;
    public float boatDayTimeOutPosSelect = -18f;
    public float boatNightPos = 3.88f;
    public float boatNightOutPos = 6.82f;
    public Vector3 camNightPos = new(13.1f, 4.76f, -11.37f);
    public Vector3 camNightBoatPos = new(14.1f, 0.6718748f, -4.417007f);
    public Vector3 camDayTimeBoatPos = new(-11.98158f, 0.6718748f, -4.417007f);
    public Vector3 camDayTimePos = new(-13.2f, 4.76f, -11.37f);

    /// <summary>UI elements (paths from the root view) hidden while the boat sails.</summary>
    public List<string> hideUIList = new()
    {
        "hall.hall_top_navigation_bar", "hall.bag_btn", "hall.equip_btn", "hall.map_btn", "hall.dower_btn",
        "hall.setting_btn", "hall.content_list.hall_map.title", "hall.content_list.hall_map.pass_reward_btn",
        "hall.content_list.hall_map.skill_suit_btn", "hall.content_list.hall_map.start", "hall.content_list.hall_map.back_btn",
    };

    public float lightX = -24.73f;
    public float mapY = 7.75f;
    public float firstZ = -2.05f;
    public float offsetZ = 13f;

    /// <summary>Parent of the map tiles; found at <see cref="mapListPath"/> below this node when the template leaves it unset.</summary>
    public Node? mapList;

    /// <summary>The boat; found at <see cref="boatPath"/> below this node when the template leaves it unset.</summary>
    public Node? boat;

    /// <summary>Where the template keeps <see cref="mapList"/> below this node.</summary>
    public string mapListPath = "MapList";

    /// <summary>Where the template keeps <see cref="boat"/> below this node.</summary>
    public string boatPath = BoatName;

    /// <summary>Tiles by key (asset path + "1").</summary>
    public Dictionary<string, Node> lightMapDict = new(StringComparer.Ordinal);

    /// <summary>Tiles in creation order.</summary>
    public List<Node> lightMapList = new();

    /// <summary>The last tap's screen position (bottom-left origin).</summary>
    public Vector3 touchPos;

    public BoatType myBoat = BoatType.DayTime;

    /// <summary>Taps are handled only while this is true.</summary>
    public bool mapMain = true;

    /// <summary>True from a boat tap to the end of the trip.</summary>
    public bool switchBoat;

    /// <summary>Taps on map tiles are handled only while this is true.</summary>
    public bool switchSandbox = true;

    /// <summary>The main camera, set by <see cref="InitSandbox"/>.</summary>
    public Camera? cam;
#pragma warning restore IDE1006, CA1707, CA1051

    protected override void Awake() => ResolveParts();

    private void ResolveParts()
    {
        if (mapList is not { IsAlive: true } && mapListPath.Length > 0) mapList = Node.Find(mapListPath);
        if (boat is not { IsAlive: true } && boatPath.Length > 0) boat = Node.Find(boatPath);
    }

    /// <summary>The camera rig: the main camera's parent (the camera itself when it has none).</summary>
    private Node? Rig => cam is { IsAlive: true } c ? c.Node.Parent ?? c.Node : null;

    /// <summary>The boat's side as the scripts ask for it: 1 on the day side, 0 on the night side.</summary>
    public int GetMapDayOrNight() => myBoat == BoatType.DayTime ? 1 : 0;

    private static void PlayState(Node? node, string state)
    {
        if (node is { IsAlive: true } && node.GetComponentInChildren<Animator>() is { } animator) animator.Play(state);
    }
}
