using Arena.Engine;

namespace Arena.Game;

public sealed partial class FightManager
{
    /// <summary>Game-state flag the scripts set and read; nothing else reads it.</summary>
    public int isGameStart;

    /// <summary>The fight scene's camera root "CameraRoot", when it existed at construction.</summary>
    public Node? MainCamera;

    /// <summary>The camera controller on <see cref="MainCamera"/>.</summary>
    public CameraCtrl? cameraCtrl;

    /// <summary>Obstacles by the scripts' ids.</summary>
    public Dictionary<int, FightObstacle> ObstacleDict = new();

    /// <summary>Last coin id handed out; ids are never reused, not even after <see cref="Release"/>.</summary>
    public int cointCount;

    /// <summary>Placed scene segments by their map path.</summary>
    public Dictionary<string, Node> SceneDict = new(StringComparer.Ordinal);

    /// <summary>Bundle holds taken through <see cref="LoadBundle"/>, by the full text given.</summary>
    public List<string> bundlesList = new();

    /// <summary>The shared curve asset from "Ragdoll/Custom", returned by <see cref="GetCurve"/>.</summary>
    public Config.AnimationCurve? curve;

    /// <summary>Run once at the start of <see cref="Release"/>, then cleared; scripts may read and set it.</summary>
    public Action? OnRelease;

    /// <summary>
    /// Objects whose table entry a later creation under the same id replaced: unreachable for the
    /// scripts and still running, as the tables' contract says, but disposed at the next
    /// <see cref="Release"/> so they never outlive the fight.
    /// </summary>
    private readonly List<DisplacedObject> _displaced = new();

    /// <summary>How many bundle holds each placed scene key has taken (a key placed twice holds twice).</summary>
    private readonly Dictionary<string, int> _sceneBundleHolds = new(StringComparer.Ordinal);

    /// <summary>Scene nodes a later placement under the same key replaced; destroyed at <see cref="Release"/>.</summary>
    private readonly List<Node> _displacedScenes = new();

    private readonly record struct DisplacedObject(string Kind, int Id, IDisposable Target);

    /// <summary>Stores <paramref name="value"/> under <paramref name="id"/>; a replaced object is kept aside for <see cref="Release"/>.</summary>
    internal void Store<T>(Dictionary<int, T> table, string kind, int id, T value) where T : class, IDisposable
    {
        StartFightClockWhenEmpty();
        if (table.TryGetValue(id, out var earlier) && !ReferenceEquals(earlier, value))
            _displaced.Add(new DisplacedObject(kind, id, earlier));
        table[id] = value;
    }

    /// <summary>
    /// A fight begins with the first member, bullet, obstacle or scene segment placed into an empty
    /// manager: the world's physics steps restart there. The frames before a fight (the launcher's
    /// downloads, a hall waiting for the server) vary in number from run to run, and so would the
    /// frames of the fight on which its physics steps, and with them its contacts, fall.
    /// </summary>
    private void StartFightClockWhenEmpty()
    {
        if (MemberDict.Count > 0 || BulletDict.Count > 0 || ObstacleDict.Count > 0 || SceneDict.Count > 0 || _displaced.Count > 0) return;
        World.Current?.RestartFixedSteps();
    }

    /// <summary>The next coin id (the first is 1).</summary>
    internal int NextCoinId() => ++cointCount;

    /// <summary>
    /// Records a placed scene segment under its map path; its bundle (the first two segments of
    /// the key plus ".ab") was loaded once for it by the caller. Every hold is released at
    /// <see cref="Release"/>, also when the same key was placed more than once.
    /// </summary>
    internal void AddScene(string key, Node node)
    {
        StartFightClockWhenEmpty();
        if (SceneDict.TryGetValue(key, out var earlier) && !ReferenceEquals(earlier, node)) _displacedScenes.Add(earlier);
        SceneDict[key] = node;
        _sceneBundleHolds[key] = _sceneBundleHolds.GetValueOrDefault(key) + 1;
    }

    /// <summary>The number of bundle holds recorded for a scene key (tests and diagnostics).</summary>
    internal int SceneBundleHolds(string key) => _sceneBundleHolds.GetValueOrDefault(key);
}
