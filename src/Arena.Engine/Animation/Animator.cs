using System.Text.Json.Serialization;

namespace Arena.Engine.Animation;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its node tree (layer 0 only): states with clips
/// that drive child transforms, parameters (one value store per name: a trigger and a bool of the
/// same name are the same parameter), transitions, animation events, state behaviours and an IK
/// pass. Stepped by the <see cref="AnimationSystem"/> once per frame after the components' Update
/// and frame tasks, on scaled time (or real time with <see cref="UnscaledTime"/>), times
/// <see cref="Speed"/>. <see cref="Play(string, float)"/> and <see cref="CrossFade(string, float, float)"/>
/// take effect at the next step, as do state changes asked from inside a step. Main thread only.
/// </summary>
public sealed partial class Animator : Component
{
    private AnimatorController? _controller;
    private RuntimeState[] _states = [];
    private RuntimeState? _current;
    private double _normalizedTime;
    private bool _freshState; // entered in the last step: events start at its time, inclusive
    private bool _bound;

    private RuntimeState? _pending;
    private float _pendingTime;
    private float _pendingFade;
    private bool _hasPending;

    /// <summary>The controller played; setting it rebinds and restarts at the default state.</summary>
    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            _controller = value;
            _bound = false;
            if (Node is not null && IsAlive) Bind();
        }
    }

    /// <summary>Multiplier of every state's playback; 0 (or below: there is no reverse playback) holds the pose.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Play on real time, unaffected by the time scale.</summary>
    public bool UnscaledTime { get; set; }

    /// <summary>Limb chains for the IK pass (see <see cref="AnimatorIKChain"/>).</summary>
    public List<AnimatorIKChain> IKChains { get; set; } = new();

    /// <summary>The controller's clips (each once), or none without a controller.</summary>
    [JsonIgnore]
    public AnimationClip[] AnimationClips => _controller?.AnimationClips ?? [];

    /// <summary>Whether a cross-fade is blending into the current state.</summary>
    [JsonIgnore]
    public bool IsInTransition => _fadeDuration > 0f && _fadeElapsed < _fadeDuration;

    public static int StringToHash(string name) => StableHash.Of(name);

    protected internal override void Awake()
    {
        if (!_bound) Bind();
    }

    protected internal override void OnEnable() => World.GetOrAddSystem<AnimationSystem>().Add(this);

    protected internal override void OnDisable() => World.GetSystem<AnimationSystem>()?.Remove(this);

    protected internal override void OnDestroy() => StopCurrentState();

    /// <summary>Tells the current state's behaviours that playback ends without an exit.</summary>
    private void StopCurrentState()
    {
        if (_current is not { } state) return;
        var info = Info(state);
        foreach (var b in state.Behaviours)
        {
            try { b.OnStateMachineStop(this, info, 0); }
            catch (Exception e) { World.Log.Exception(e, $"{b.GetType().Name}.OnStateMachineStop on '{Node.Name}'"); }
        }
    }

    /// <summary>
    /// Plays state <paramref name="stateName"/> from <paramref name="normalizedTime"/> at the next step.
    /// Without a time, asking for the state already playing changes nothing; with one it restarts
    /// there (leaving and entering again). An unknown state logs a warning.
    /// </summary>
    public void Play(string stateName, float normalizedTime = float.NaN) => Play(StableHash.Of(stateName), normalizedTime, stateName);

    /// <summary>As <see cref="Play(string, float)"/> on a layer; only layer 0 exists, so another layer logs a warning and plays nothing.</summary>
    public void Play(string stateName, int layer, float normalizedTime)
    {
        if (layer == 0) Play(stateName, normalizedTime);
        else Node.World.Log.Warning($"Animator on '{Node.Name}': no layer {layer} for state '{stateName}', only layer 0");
    }

    public void Play(int stateNameHash, float normalizedTime = float.NaN) => Play(stateNameHash, normalizedTime, null);

    /// <summary>As <see cref="Play(string, float)"/>, blending from the current pose over <paramref name="duration"/> seconds.</summary>
    public void CrossFade(string stateName, float duration, float normalizedTime = float.NaN) =>
        Request(StableHash.Of(stateName), normalizedTime, duration, stateName);

    public void CrossFade(int stateNameHash, float duration, float normalizedTime = float.NaN) =>
        Request(stateNameHash, normalizedTime, duration, null);

    public bool HasState(int layer, int stateNameHash) => layer == 0 && FindState(stateNameHash) is not null;

    /// <summary>The current state of layer 0 (a pending Play shows from the next step); default when none or for another layer.</summary>
    public AnimatorStateInfo GetCurrentStateInfo(int layer = 0) => layer != 0 || _current is null ? default : Info(_current);

    /// <summary>The clip of the current state, or null.</summary>
    public AnimationClip? GetCurrentClip() => _current?.Clip;

    /// <summary>The copy this animator runs of the first behaviour of type <typeparamref name="T"/> on any state.</summary>
    public T? GetBehaviour<T>() where T : StateMachineBehaviour
    {
        if (!_bound) Bind();
        foreach (var s in _states)
            foreach (var b in s.Behaviours)
                if (b is T t) return t;
        return null;
    }

    public void GetBehaviours<T>(List<T> results) where T : StateMachineBehaviour
    {
        if (!_bound) Bind();
        foreach (var s in _states)
            foreach (var b in s.Behaviours)
                if (b is T t) results.Add(t);
    }

    /// <summary>Forgets poses and bindings and starts the controller over at its default state (after the node tree changed).</summary>
    public void Rebind()
    {
        _bound = false;
        Bind();
    }

    private void Play(int hash, float normalizedTime, string? name) => Request(hash, normalizedTime, 0f, name);

    private void Request(int hash, float normalizedTime, float fade, string? name)
    {
        if (!_bound) Bind();
        var state = FindState(hash);
        if (state is null)
        {
            Node.World.Log.Warning($"Animator on '{Node.Name}': no state {(name is null ? "#" + hash : "'" + name + "'")}");
            return;
        }
        if (float.IsNaN(normalizedTime) && ReferenceEquals(state, _current))
        {
            // Back to the state already playing: the last request wins, so drop any other pending one.
            _hasPending = false;
            _pending = null;
            return;
        }
        _pending = state;
        _pendingTime = normalizedTime;
        _pendingFade = Math.Max(0f, fade);
        _hasPending = true;
    }

    private RuntimeState? FindState(int hash)
    {
        foreach (var s in _states)
            if (s.NameHash == hash || s.FullPathHash == hash) return s;
        return null;
    }

    private AnimatorStateInfo Info(RuntimeState s) =>
        new(s.NameHash, s.FullPathHash, s.TagHash, (float)_normalizedTime, s.Clip?.Length ?? 0f, s.Definition.Speed, s.Clip?.Loop ?? false);

    private void Bind()
    {
        _bound = true;
        StopCurrentState();
        ForgetPose();
        _current = null;
        _hasPending = false;
        _normalizedTime = 0;
        var controller = _controller;
        if (controller is null)
        {
            _states = [];
            ResetParameters(null);
            return;
        }
        var states = new List<RuntimeState>(controller.States.Count);
        foreach (var def in controller.States)
        {
            if (def is null) continue;
            AnimationClip? clip = null;
            if (!string.IsNullOrEmpty(def.Clip))
            {
                clip = controller.FindClip(def.Clip);
                if (clip is null) Node?.World.Log.Warning($"Animator on '{Node.Name}': state '{def.Name}' names unknown clip '{def.Clip}'");
            }
            var behaviours = new StateMachineBehaviour[def.Behaviours.Count];
            for (var i = 0; i < behaviours.Length; i++) behaviours[i] = def.Behaviours[i].CloneForAnimator();
            states.Add(new RuntimeState(def, clip, behaviours));
        }
        _states = states.ToArray();
        foreach (var s in _states) s.ResolveTransitions(this);
        ResetParameters(controller);
        var first = string.IsNullOrEmpty(controller.DefaultState) ? (_states.Length > 0 ? _states[0] : null) : FindState(StableHash.Of(controller.DefaultState));
        if (first is not null)
        {
            _pending = first;
            _pendingTime = 0f;
            _pendingFade = 0f;
            _hasPending = true;
        }
    }
}
