using Arena.Engine.Input;
using Arena.Engine.Logging;
using Arena.Engine.Platform;
using Arena.Engine.Scenes;
using Arena.Engine.Storage;
using Arena.Engine.Tasks;

namespace Arena.Engine;

/// <summary>
/// The running engine: time, input, scenes, components and their lifecycle, frame tasks,
/// systems, log, preferences and the main-thread dispatcher. A host makes one and calls
/// <see cref="Step"/> then <see cref="EndFrame"/> once per frame on the main thread.
/// </summary>
public sealed partial class World : IDisposable
{
    // The world of this flow of control: set where a world is made or stepped, and carried along
    // by the execution context into tasks, thread-pool work and continuations started from there,
    // so worker threads of a world's requests still find it. Several worlds can then run side by
    // side on different threads (tests), each thread seeing its own.
    private static readonly AsyncLocal<World?> FlowCurrent = new();

    // The process's own world, for threads that no world's flow reaches (signal handlers, server
    // threads, native callbacks). Only a program that runs one world names it; tests never do, so
    // a stray thread there finds no world rather than another test's.
    private static World? _processWorld;

    private const int UpdateBit = 1, FixedBit = 2, LateBit = 4, EndBit = 8, AppBit = 16;
    private readonly DispatchList _update = new(UpdateBit);
    private readonly DispatchList _fixed = new(FixedBit);
    private readonly DispatchList _late = new(LateBit);
    private readonly DispatchList _endOfFrame = new(EndBit);
    private readonly DispatchList _appEvents = new(AppBit);
    private readonly List<Component> _startQueue = new();
    private readonly List<Component> _startBatch = new();
    private readonly List<WorldSystem> _systems = new();
    private readonly List<(EngineObject Target, double At)> _delayedDestroys = new();
    private double _fixedAccumulator;
    private bool _shutDown;

    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        Folders = options.Folders;
        Folders.EnsureWritableFolders();
        Log = new EngineLog(options.LogToConsole ? options.ConsoleLevel : null,
            options.LogToFile ? Path.Combine(Folders.LogFolder, "engine.log") : null);
        Time = new Time();
        Random = new Random(options.RandomSeed);
        Input = new InputState();
        MainThread = new MainThreadDispatcher();
        Tasks = new FrameTaskScheduler(this);
        Preferences = new Preferences(Folders.PreferencesFile, Log);
        App = new ApplicationServices(this, options.Platform);
        Scenes = new SceneManager(this);
        FlowCurrent.Value = this;
    }

    /// <summary>
    /// The world engine and game statics resolve through: the one this flow of control made, stepped
    /// or made current last (and has not disposed); on a thread no world's flow reaches, the
    /// process's world when the program named one (<see cref="MakeProcessWorld"/>).
    /// </summary>
    /// <remarks>
    /// Making or stepping a world makes it current for the code that follows on that flow, and for
    /// the tasks and threads it starts; an <c>async</c> method that makes a world keeps that change
    /// to itself, as every async-local value, so make worlds before awaiting or return them to the
    /// caller to step.
    /// </remarks>
    public static World? Current => FlowCurrent.Value ?? _processWorld;

    public static World RequireCurrent() =>
        Current ?? throw new InvalidOperationException("no engine world is running");

    public Time Time { get; }

    /// <summary>The game's source of chance (random layouts, looks): seeded by the host, main thread only.</summary>
    public Random Random { get; }

    public InputState Input { get; }
    public EngineLog Log { get; }
    public SceneManager Scenes { get; }
    public FrameTaskScheduler Tasks { get; }
    public MainThreadDispatcher MainThread { get; }
    public Preferences Preferences { get; }
    public EngineFolders Folders { get; }
    public ApplicationServices App { get; }

    /// <summary>This world's input and output under way, as its transports report it.</summary>
    public PendingIO PendingIO { get; } = new();

    public bool IsShutDown => _shutDown;

    /// <summary>Makes this world the one engine statics use on this flow (hosts running several worlds in turn).</summary>
    public void MakeCurrent() => FlowCurrent.Value = this;

    /// <summary>
    /// Makes this world the process's own: the one a thread reached by no world's flow finds. For
    /// a program that runs a single world; cleared when the world is disposed.
    /// </summary>
    public void MakeProcessWorld() => _processWorld = this;

    public T AddSystem<T>(T system) where T : WorldSystem
    {
        ArgumentNullException.ThrowIfNull(system);
        system.World = this;
        var i = 0;
        while (i < _systems.Count && _systems[i].Order <= system.Order) i++;
        _systems.Insert(i, system);
        return system;
    }

    public T? GetSystem<T>() where T : WorldSystem
    {
        foreach (var s in _systems)
            if (s is T t) return t;
        return null;
    }

    public T GetOrAddSystem<T>() where T : WorldSystem, new() => GetSystem<T>() ?? AddSystem(new T());

    internal void Register(Component c)
    {
        var info = c.TypeInfo;
        if (info.Update) _update.Add(c);
        if (info.FixedUpdate) _fixed.Add(c);
        if (info.LateUpdate) _late.Add(c);
        if (info.EndOfFrame) _endOfFrame.Add(c);
        if (info.AppEvents) _appEvents.Add(c);
    }

    internal void Unregister(Component c)
    {
        _update.Remove(c);
        _fixed.Remove(c);
        _late.Remove(c);
        _endOfFrame.Remove(c);
        _appEvents.Remove(c);
    }

    internal void QueueStart(Component c)
    {
        c.StartQueued = true;
        _startQueue.Add(c);
    }

    /// <summary>Runs <paramref name="call"/> on a component; an exception is logged and does not propagate.</summary>
    internal void Invoke(Component c, Action<Component> call)
    {
        try { call(c); }
        catch (Exception e) { LogComponentFailure(c, e); }
    }

    internal void Invoke(Component c, Action<Component, string?> call, string? arg)
    {
        try { call(c, arg); }
        catch (System.Reflection.TargetInvocationException e) when (e.InnerException is not null) { LogComponentFailure(c, e.InnerException); }
        catch (Exception e) { LogComponentFailure(c, e); }
    }

    private void LogComponentFailure(Component c, Exception e) =>
        Log.Exception(e, $"{c.GetType().Name} on '{(c.Node is null ? "?" : c.Node.Name)}'");

    internal void ScheduleDestroy(EngineObject target, float seconds)
    {
        if (!target.IsAlive) return;
        if (seconds <= 0) { Node.Destroy(target); return; }
        _delayedDestroys.Add((target, Time.TimeSinceStart + seconds));
    }

    /// <summary>Finds an active node by name anywhere, or by "/" path from a root.</summary>
    public Node? FindNode(string nameOrPath)
    {
        if (string.IsNullOrEmpty(nameOrPath)) return null;
        var anchored = nameOrPath[0] == '/';
        var path = anchored ? nameOrPath[1..] : nameOrPath;
        var slash = path.IndexOf('/');
        var scenes = Scenes.LoadedScenes;
        for (var s = 0; s < scenes.Count; s++)
        {
            foreach (var root in scenes[s].RootList)
            {
                if (!root.ActiveInHierarchy) continue;
                if (slash >= 0)
                {
                    if (!root.NameIs(path.AsSpan(0, slash))) continue;
                    var found = root.Find(path[(slash + 1)..]);
                    if (found is not null && found.ActiveInHierarchy) return found;
                    continue;
                }
                if (root.NameIs(path)) return root;
                if (anchored) continue;
                var deep = FindActiveDeep(root, path);
                if (deep is not null) return deep;
            }
        }
        return null;
    }

    private static Node? FindActiveDeep(Node node, string name)
    {
        // By index: a foreach over the read-only list boxes an enumerator per node visited, and
        // scripts look names up every frame (a lookup of a name the scene lacks walks every node).
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (!c.ActiveInHierarchy) continue;
            if (c.NameIs(name)) return c;
            var found = FindActiveDeep(c, name);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Finds the nodes with <paramref name="tag"/> among active nodes.</summary>
    public List<Node> FindNodesWithTag(string tag)
    {
        var result = new List<Node>();
        foreach (var scene in Scenes.LoadedScenes)
            foreach (var root in scene.RootList) CollectTagged(root, tag, result);
        return result;
    }

    private static void CollectTagged(Node n, string tag, List<Node> result)
    {
        if (!n.ActiveInHierarchy) return;
        if (n.CompareTag(tag)) result.Add(n);
        foreach (var c in n.Children) CollectTagged(c, tag, result);
    }

    /// <summary>Every live component of type <typeparamref name="T"/> on active nodes of the loaded scenes.</summary>
    public void FindComponents<T>(List<T> results) where T : class
    {
        foreach (var scene in Scenes.LoadedScenes)
            foreach (var root in scene.RootList) root.GetComponentsInChildren(results);
    }

    /// <summary>
    /// Sends <paramref name="method"/>(<paramref name="argument"/>) to the components of the active
    /// node named <paramref name="nodeName"/>. Returns false (and logs a warning) when there is no
    /// such node or no handler.
    /// </summary>
    public bool SendMessageToNode(string nodeName, string method, string? argument)
    {
        var node = FindNode(nodeName);
        if (node is null)
        {
            Log.Warning($"SendMessage {method}: no active node named '{nodeName}'");
            return false;
        }
        if (!node.SendMessage(method, argument))
        {
            Log.Warning($"SendMessage {method}: node '{nodeName}' has no handler");
            return false;
        }
        return true;
    }

    public void Dispose()
    {
        Shutdown();
        if (ReferenceEquals(FlowCurrent.Value, this)) FlowCurrent.Value = null;
        Interlocked.CompareExchange(ref _processWorld, null, this);
    }
}
