using Arena.Engine.Content;

namespace Arena.Engine.Scenes;

/// <summary>
/// The scene list (names with build indices and where their content comes from), the active
/// scene, the scene of nodes that survive loads, and loading by name, at once or across frames.
/// </summary>
public sealed class SceneManager
{
    private readonly World _world;
    private readonly List<string> _buildList = new();
    private readonly Dictionary<string, Func<SceneContent>> _sources = new(StringComparer.Ordinal);
    private readonly List<ISceneProvider> _providers = new();
    private readonly List<SceneLoadOperation> _loads = new();
    private readonly List<Scene> _loaded = new();

    internal SceneManager(World world)
    {
        _world = world;
        PersistentScene = new Scene(world, "DontDestroyOnLoad", -1);
        ActiveScene = new Scene(world, "Untitled", -1);
        _loaded.Add(ActiveScene);
        _loaded.Add(PersistentScene);
    }

    public Scene ActiveScene { get; private set; }

    /// <summary>Holds nodes kept across single-mode loads.</summary>
    public Scene PersistentScene { get; }

    /// <summary>The active scene and the persistent one, in that order.</summary>
    public IReadOnlyList<Scene> LoadedScenes => _loaded;

    public IReadOnlyList<string> BuildList => _buildList;

    /// <summary>Raised after a scene became active and its nodes woke, before their Start.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>Adds a scene to the list (its build index is its position) or replaces its source.</summary>
    public int Register(string name, Func<SceneContent> source)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(source);
        _sources[name] = source;
        var i = _buildList.IndexOf(name);
        if (i >= 0) return i;
        _buildList.Add(name);
        return _buildList.Count - 1;
    }

    /// <summary>Adds a scene made of a node-tree file.</summary>
    public int RegisterFile(string name, string path) =>
        Register(name, () => new SceneContent(NodeTreeFormat.Load(path)));

    /// <summary>Adds a scene built by code.</summary>
    public int RegisterBuilder(string name, Action<Scene> build) =>
        Register(name, () => new SceneContent(build));

    /// <summary>
    /// Adds every "*.scene.json" of <paramref name="folder"/>; the order comes from "build.txt"
    /// there (one name a line) when present, then the rest by name.
    /// </summary>
    public void RegisterFolder(string folder)
    {
        if (!Directory.Exists(folder)) return;
        var files = Directory.GetFiles(folder, "*.scene.json").OrderBy(f => f, StringComparer.Ordinal).ToList();
        var byName = files.ToDictionary(f => Path.GetFileName(f)[..^".scene.json".Length], f => f, StringComparer.Ordinal);
        var order = Path.Combine(folder, "build.txt");
        if (File.Exists(order))
        {
            foreach (var line in File.ReadAllLines(order))
            {
                var name = line.Trim();
                if (name.Length == 0 || name.StartsWith('#')) continue;
                if (byName.Remove(name, out var path)) RegisterFile(name, path);
                else _world.Log.Warning($"scene list {order}: no file for '{name}'");
            }
        }
        foreach (var (name, path) in byName.OrderBy(kv => kv.Key, StringComparer.Ordinal)) RegisterFile(name, path);
    }

    public void AddProvider(ISceneProvider provider) => _providers.Add(provider);

    public void RemoveProvider(ISceneProvider provider) => _providers.Remove(provider);

    public int GetBuildIndex(string name) => _buildList.IndexOf(name);

    public bool CanLoad(string name) => _sources.ContainsKey(name) || _providers.Any(p => p.TryGetScene(name, out _));

    /// <summary>Replaces the active scene now. Unknown names log an error and change nothing.</summary>
    public bool LoadScene(string name)
    {
        SceneContent? content;
        try { content = Resolve(name); }
        catch (ContentLoadException e)
        {
            _world.Log.Error($"scene '{name}' failed to load: {e.Message}");
            return false;
        }
        if (content is null) return false;
        Activate(name, content);
        return true;
    }

    public bool LoadScene(int buildIndex) =>
        (uint)buildIndex < (uint)_buildList.Count ? LoadScene(_buildList[buildIndex]) : LogMissing($"#{buildIndex}");

    /// <summary>Starts loading a scene across frames; null (with an error logged) when the name is unknown.</summary>
    public SceneLoadOperation? LoadSceneAsync(string name)
    {
        if (!CanLoad(name))
        {
            LogMissing(name);
            return null;
        }
        var op = new SceneLoadOperation(name);
        _loads.Add(op);
        return op;
    }

    internal void AdvanceLoads()
    {
        // One load progresses at a time, in request order.
        if (_loads.Count == 0) return;
        var op = _loads[0];
        if (op.Content is null)
        {
            try
            {
                op.Content = Resolve(op.SceneName);
            }
            catch (ContentLoadException e)
            {
                _world.Log.Error($"scene '{op.SceneName}' failed to load: {e.Message}");
            }
            if (op.Content is null)
            {
                _loads.RemoveAt(0);
                op.Progress = 1f;
                op.IsDone = true;
                op.RaiseCompleted();
                return;
            }
            op.Progress = 0.9f;
            return; // activation at the earliest next frame
        }
        if (!op.AllowSceneActivation) return;
        _loads.RemoveAt(0);
        Activate(op.SceneName, op.Content);
        op.Progress = 1f;
        op.IsDone = true;
        op.RaiseCompleted();
    }

    private SceneContent? Resolve(string name)
    {
        if (_sources.TryGetValue(name, out var source)) return source();
        foreach (var p in _providers)
            if (p.TryGetScene(name, out var content)) return content;
        LogMissing(name);
        return null;
    }

    private bool LogMissing(string name)
    {
        _world.Log.Error($"Scene '{name}' couldn't be loaded because it is not in the scene list or a loaded scene bundle");
        return false;
    }

    private void Activate(string name, SceneContent content)
    {
        var old = ActiveScene;
        old.IsLoaded = false;
        old.DestroyAll();
        var scene = new Scene(_world, name, _buildList.IndexOf(name));
        ActiveScene = scene;
        _loaded[0] = scene;
        foreach (var root in content.Roots) root.Instantiate(scene);
        content.Build?.Invoke(scene);
        var handler = SceneLoaded;
        if (handler is null) return;
        foreach (var d in handler.GetInvocationList())
        {
            try { ((Action<Scene>)d)(scene); }
            catch (Exception e) { _world.Log.Exception(e, "scene loaded handler"); }
        }
    }
}
