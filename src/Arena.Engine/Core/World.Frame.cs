namespace Arena.Engine;

public sealed partial class World
{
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
            _current = this;
            Time.Advance(unscaledDelta);
            MainThread.Pump(Log);
            RunStarts();
            RunFixedSteps();
            RunStarts();
            Dispatch(_update, static c => c.Update());
            Tasks.ResumeFrame();
            for (var i = 0; i < _systems.Count; i++) RunSystem(_systems[i], static s => s.Update());
            Scenes.AdvanceLoads();
            Dispatch(_late, static c => c.LateUpdate());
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
            Dispatch(_endOfFrame, static c => c.OnEndOfFrame());
            for (var i = 0; i < _systems.Count; i++) RunSystem(_systems[i], static s => s.EndOfFrame());
            Input.EndFrame();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previousContext);
        }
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
                Dispatch(_fixed, static c => c.FixedUpdate());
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

    private void Dispatch(DispatchList list, Action<Component> call)
    {
        var items = list.Begin(out var count);
        for (var i = 0; i < count; i++)
        {
            var c = items[i];
            // Removed since the list began, or not started yet (created during this dispatch).
            if (!list.IsMember(c) || !c.HasStarted) continue;
            try { call(c); }
            catch (Exception e) { LogComponentFailure(c, e); }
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
