using System.Runtime.InteropServices;

namespace Arena.Engine;

public sealed partial class World
{
    private int _dispatchIndex;

    /// <summary>
    /// Runs one frame up to drawing: continuations posted to the main thread, Start of new
    /// components, physics steps (FixedUpdate, then systems) for the elapsed scaled time, Update,
    /// frame tasks, systems, scene loads, LateUpdate, systems, then due delayed destroys.
    /// The host feeds input before and draws after; then it calls <see cref="EndFrame"/>.
    /// </summary>
    public void Step(float unscaledDelta)
    {
        if (_shutDown) return;
        var previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(MainThread);
        try
        {
            MakeCurrent();
            Time.Advance(unscaledDelta);
            MainThread.Pump(Log);
            RunStarts();
            RunFixedSteps();
            RunStarts();
            Dispatch<UpdateCall>(_update);
            Tasks.ResumeFrame();
            for (var i = 0; i < _systems.Count; i++) RunSystem(_systems[i], static s => s.Update());
            Scenes.AdvanceLoads();
            Dispatch<LateUpdateCall>(_late);
            for (var i = 0; i < _systems.Count; i++) RunSystem(_systems[i], static s => s.LateUpdate());
            RunDelayedDestroys();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previousContext);
        }
    }

    /// <summary>After drawing: end-of-frame tasks and handlers, then the input frame rolls over.</summary>
    public void EndFrame()
    {
        if (_shutDown) return;
        var previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(MainThread);
        try
        {
            Tasks.ResumeEndOfFrame();
            Dispatch<EndOfFrameCall>(_endOfFrame);
            for (var i = 0; i < _systems.Count; i++) RunSystem(_systems[i], static s => s.EndOfFrame());
            Input.EndFrame();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previousContext);
        }
    }

    /// <summary>
    /// Starts the fixed-step clock afresh at this frame: the part of a step that earlier frames
    /// built up is dropped (fixed time moves up to the frame's time), so the next fixed step
    /// comes a whole step of scaled time from now. What must play the same whatever ran before
    /// it, such as a fight after a wait of varying length, starts its clock here: otherwise its
    /// physics steps fall on other frames of it, and contacts arrive a frame earlier or later.
    /// </summary>
    /// <remarks>Main thread, outside fixed steps.</remarks>
    public void RestartFixedSteps()
    {
        Time.FixedTime += _fixedAccumulator;
        _fixedAccumulator = 0;
    }

    private void RunFixedSteps()
    {
        _fixedAccumulator += Time.FrameDeltaTime;
        var step = Time.FixedDeltaTime * Time.TimeScale;
        if (step <= 0) { _fixedAccumulator = 0; return; }
        // A frame's scaled time is already clamped, so this loop is bounded.
        while (_fixedAccumulator >= step - 1e-7)
        {
            _fixedAccumulator -= step;
            Time.InFixedStep = true;
            try
            {
                Dispatch<FixedUpdateCall>(_fixed);
                for (var i = 0; i < _systems.Count; i++) RunSystem(_systems[i], static s => s.FixedStep());
            }
            finally
            {
                Time.InFixedStep = false;
            }
            Time.FixedTime += step;
        }
    }

    private void RunStarts()
    {
        // Components created by a Start get their own Start in the next round of this loop.
        while (_startQueue.Count > 0)
        {
            _startBatch.AddRange(_startQueue);
            _startQueue.Clear();
            for (var i = 0; i < _startBatch.Count; i++) _startBatch[i].RunStart();
            _startBatch.Clear();
        }
    }

    // Phase calls as struct callers so the JIT specialises each loop (no delegate per call).
    private interface IPhaseCall { void Invoke(Component c); }
    private struct UpdateCall : IPhaseCall { public readonly void Invoke(Component c) => c.Update(); }
    private struct FixedUpdateCall : IPhaseCall { public readonly void Invoke(Component c) => c.FixedUpdate(); }
    private struct LateUpdateCall : IPhaseCall { public readonly void Invoke(Component c) => c.LateUpdate(); }
    private struct EndOfFrameCall : IPhaseCall { public readonly void Invoke(Component c) => c.OnEndOfFrame(); }

    private void Dispatch<TCall>(DispatchList list) where TCall : struct, IPhaseCall
    {
        var items = CollectionsMarshal.AsSpan(list.Begin(out var count))[..count];
        var i = 0;
        while (i < items.Length)
        {
            i = DispatchFrom<TCall>(items, i, list.Bit);
        }
    }

    // Runs calls from index `start`; on a failure logs it and returns the index after the failing
    // component, so the caller resumes there. The index is mirrored into an int field (no write
    // barrier) rather than read in the handler, which keeps the loop counter in a register.
    private int DispatchFrom<TCall>(Span<Component> items, int start, int bit) where TCall : struct, IPhaseCall
    {
        var call = default(TCall);
        try
        {
            for (var i = start; i < items.Length; i++)
            {
                var c = items[i];
                // Skipped: removed since the list began, or not started yet.
                if ((c.MemberMask & bit) == 0 || !c.HasStarted) continue;
                _dispatchIndex = i;
                call.Invoke(c);
            }
            return items.Length;
        }
        catch (Exception e)
        {
            LogComponentFailure(items[_dispatchIndex], e);
            return _dispatchIndex + 1;
        }
    }

    private void RunSystem(WorldSystem system, Action<WorldSystem> call)
    {
        try { call(system); }
        catch (Exception e) { Log.Exception(e, system.GetType().Name); }
    }

    private void RunDelayedDestroys()
    {
        if (_delayedDestroys.Count == 0) return;
        var now = Time.TimeSinceStart;
        for (var i = _delayedDestroys.Count - 1; i >= 0; i--)
        {
            var (target, at) = _delayedDestroys[i];
            if (at > now && target.IsAlive) continue;
            _delayedDestroys.RemoveAt(i);
            Node.Destroy(target);
        }
    }

    /// <summary>The window gained or lost focus.</summary>
    public void NotifyFocus(bool focused) => DispatchAppEvent(c => c.OnApplicationFocus(focused));

    /// <summary>The application was paused (minimised, sent to the background) or resumed.</summary>
    public void NotifyPause(bool paused) => DispatchAppEvent(c => c.OnApplicationPause(paused));

    private void DispatchAppEvent(Action<Component> call)
    {
        if (_shutDown) return;
        var items = _appEvents.Begin(out var count);
        for (var i = 0; i < count; i++)
        {
            var c = items[i];
            if (!_appEvents.IsMember(c)) continue;
            try { call(c); }
            catch (Exception e) { LogComponentFailure(c, e); }
        }
    }

    /// <summary>
    /// Ends the world once: OnApplicationQuit to every listening component, systems shut down,
    /// preferences saved, the log closed. Later calls do nothing.
    /// </summary>
    public void Shutdown()
    {
        if (_shutDown) return;
        DispatchAppEvent(static c => c.OnApplicationQuit());
        _shutDown = true;
        for (var i = 0; i < _systems.Count; i++) RunSystem(_systems[i], static s => s.Shutdown());
        Preferences.Save();
        Log.Close();
    }
}
