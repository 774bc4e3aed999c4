using Arena.Engine;

namespace Arena.Lua;

/// <summary>
/// Raises the scripts' per-frame events: "UpdateBeat" each frame (after the components' Update),
/// "LateUpdateBeat" late in the frame and "FixedUpdateBeat" each physics step, with the delta time as
/// argument. Needs the core scripts (<see cref="LuaState.Start"/>). Main thread; allocates nothing per frame.
/// </summary>
public sealed class LuaFrameLooper : WorldSystem, IDisposable
{
    private readonly LuaState _state;
    private LuaFunction? _update, _lateUpdate, _fixedUpdate;

    public LuaFrameLooper(LuaState state)
    {
        _state = state ?? throw new ArgumentNullException(nameof(state));
        _update = state.GetFunction("__FrameUpdate");
        _lateUpdate = state.GetFunction("__FrameLateUpdate");
        _fixedUpdate = state.GetFunction("__FrameFixedUpdate");
    }

    /// <summary>Runs before other systems so scripts see the frame as early as the components do.</summary>
    public override int Order => -1000;

    public bool IsRunning => _update is not null && !_state.IsDisposed;

    public override void Update() => RaiseUpdate(World.Time.DeltaTime);

    public override void LateUpdate() => RaiseLateUpdate(World.Time.DeltaTime);

    public override void FixedStep() => RaiseFixedUpdate(World.Time.DeltaTime);

    public override void Shutdown() => Dispose();

    /// <summary>Raises "UpdateBeat" now (for hosts that drive the looper themselves).</summary>
    public void RaiseUpdate(float deltaTime) => _update?.Call(deltaTime);

    public void RaiseLateUpdate(float deltaTime) => _lateUpdate?.Call(deltaTime);

    public void RaiseFixedUpdate(float fixedDeltaTime) => _fixedUpdate?.Call(fixedDeltaTime);

    /// <summary>Stops raising and releases the handles.</summary>
    public void Dispose()
    {
        _update?.Dispose();
        _lateUpdate?.Dispose();
        _fixedUpdate?.Dispose();
        _update = _lateUpdate = _fixedUpdate = null;
    }
}
