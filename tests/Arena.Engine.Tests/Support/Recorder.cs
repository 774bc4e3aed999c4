/*
 * Provides components that make the engine's lifecycle calls observable. Recorder turns each
 * overridden call into a "Label.what" entry in its journal, and Thrower fails on each update.
 */
namespace Arena.Engine.Tests.Support;

/// <summary>A component that writes every lifecycle call it receives into a shared journal.</summary>
public class Recorder : Component
{
    /// <summary>
    /// Settable, so several recorders can be given one list and their calls compared in a single
    /// order.
    /// </summary>
    public List<string> Journal { get; set; } = new();

    public string Label { get; set; } = "r";

    /// <summary>
    /// Runs inside Update, after the entry is written, so whatever the hook records follows
    /// "Update" in the journal.
    /// </summary>
    public Action<Recorder>? OnUpdateDo { get; set; }

    public Action<Recorder>? OnStartDo { get; set; }

    /// <summary>
    /// With the default label, Awake is recorded as "r.Awake"; distinct labels tell recorders apart
    /// in a shared journal.
    /// </summary>
    private void Write(string what) => Journal.Add($"{Label}.{what}");

    protected internal override void Awake() => Write("Awake");
    protected internal override void OnEnable() => Write("OnEnable");
    protected internal override void Start() { Write("Start"); OnStartDo?.Invoke(this); }
    protected internal override void FixedUpdate() => Write("FixedUpdate");
    protected internal override void Update() { Write("Update"); OnUpdateDo?.Invoke(this); }
    protected internal override void LateUpdate() => Write("LateUpdate");
    protected internal override void OnEndOfFrame() => Write("EndOfFrame");
    protected internal override void OnDisable() => Write("OnDisable");
    protected internal override void OnDestroy() => Write("OnDestroy");
    protected internal override void OnApplicationFocus(bool focused) => Write($"Focus({focused})");
    protected internal override void OnApplicationPause(bool paused) => Write($"Pause({paused})");
    protected internal override void OnApplicationQuit() => Write("Quit");
}

/// <summary>Throws from Update, to show the others still run.</summary>
public sealed class Thrower : Component
{
    protected internal override void Update() => throw new InvalidOperationException("boom");
}
