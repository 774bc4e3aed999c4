/*
 * Advances the animator by one frame and runs the callbacks that go with it. A step either enters
 * the pending state or moves the current one forward, firing the clip events crossed, then
 * OnStateUpdate, then at most one transition; both paths end in SamplePose and RunIKPass. SwitchTo
 * does the exit and enter work for requested changes and transitions alike. Handlers may destroy
 * or rebind the animator, so IsAlive and _current are tested again after they run.
 */
namespace Arena.Engine.Animation;

public sealed partial class Animator
{
    // A very long frame still fires each event at most this many passes, not thousands.
    private const int MaxPassesPerStep = 4;

    private readonly HashSet<(AnimationClip, string)> _missingReceivers = new();

    internal RuntimeState? FindStateForTransition(string name) => FindState(StableHash.Of(name));

    /// <summary>One animation step: pending state change, else time, events, behaviours' update and transitions; then the pose and the IK pass.</summary>
    internal void Step(float dt)
    {
        if (!_bound) Bind();
        if (_hasPending)
        {
            // Cleared before SwitchTo so that a Play called from an exit or enter behaviour
            // survives as the request for the next step.
            _hasPending = false;
            var target = _pending!;
            _pending = null;
            SwitchTo(target, float.IsNaN(_pendingTime) ? 0f : _pendingTime, _pendingFade);
        }
        else if (_current is { } state)
        {
            var previous = _normalizedTime;
            var advance = dt * Speed * state.Definition.Speed;
            if (advance > 0f)
            {
                // Neither wrapped nor capped: 0.5 s on a pass of 2 s adds 0.25, and the count runs
                // on past 1, which exit times and event passes are measured against.
                _normalizedTime += advance / state.PassLength;
                FireEvents(state, previous, _normalizedTime, _freshState);
                // Stays set while the speed holds time still, so events at the start fire on the
                // first step that advances.
                _freshState = false;
                if (!IsAlive) return;
            }
            // An event handler that rebinds clears _current, and the old state must then get no
            // update or transition.
            if (!ReferenceEquals(state, _current)) return;
            var info = Info(state);
            foreach (var b in state.Behaviours)
            {
                try { b.OnStateUpdate(this, info, 0); }
                catch (Exception e) { World.Log.Exception(e, $"{b.GetType().Name}.OnStateUpdate on '{Node.Name}'"); }
                if (!IsAlive) return;
            }
            CheckTransitions(state);
            if (!IsAlive) return;
        }
        if (_current is null) return;
        SamplePose(dt);
        RunIKPass();
    }

    private void SwitchTo(RuntimeState next, float normalizedTime, float fade)
    {
        var previous = _current;
        if (previous is not null)
        {
            // Taken before _normalizedTime is overwritten, so exit behaviours see the time their
            // state reached.
            var info = Info(previous);
            foreach (var b in previous.Behaviours)
            {
                try { b.OnStateExit(this, info, 0); }
                catch (Exception e) { World.Log.Exception(e, $"{b.GetType().Name}.OnStateExit on '{Node.Name}'"); }
                if (!IsAlive) return;
            }
        }
        BeginFade(next, fade);
        _current = next;
        _normalizedTime = normalizedTime;
        _freshState = true;
        var enterInfo = Info(next);
        foreach (var b in next.Behaviours)
        {
            try { b.OnStateEnter(this, enterInfo, 0); }
            catch (Exception e) { World.Log.Exception(e, $"{b.GetType().Name}.OnStateEnter on '{Node.Name}'"); }
            if (!IsAlive) return;
        }
    }

    private void CheckTransitions(RuntimeState state)
    {
        if (_hasPending) return; // an explicit Play asked during this step wins
        foreach (var t in state.Transitions)
        {
            if (t.HasExitTime && _normalizedTime < t.ExitTime) continue;
            if (!ConditionsHold(t.Conditions)) continue;
            // Consumed before the switch, so a trigger set again by an exit or enter behaviour is
            // kept.
            ConsumeTriggers(t.Conditions);
            SwitchTo(t.Target, 0f, t.Duration);
            return;
        }
    }

    /// <summary>
    /// Fires the events of the clip whose time lies in (from, to] (normalised times), or [from, to]
    /// on a state's first step so events at its start fire. A looping clip fires each event once per pass crossed.
    /// </summary>
    private void FireEvents(RuntimeState state, double from, double to, bool inclusive)
    {
        var clip = state.Clip;
        if (clip is null) return;
        var events = clip.EventList;
        if (events.Length == 0) return;
        var length = (double)state.PassLength;
        var a = from * length;
        var b = to * length;
        if (!clip.Loop)
        {
            foreach (var e in events)
            {
                // An event placed past the end fires at the end: with length 2, a Time of 3 counts
                // as 2.
                double t = Math.Min(e.Time, length);
                if ((t > a || (inclusive && t >= a)) && t <= b && !Fire(clip, e)) return;
            }
            return;
        }
        // With length 2, going from 0.75 to 1.25 covers 1.5 s to 2.5 s, passes 0 and 1; an event
        // at 0.5 s fires once, in pass 1 at 2.5 s.
        var firstPass = (long)Math.Floor(a / length);
        var lastPass = (long)Math.Floor(b / length);
        // Keeps the latest passes: 0 to 9 becomes 6 to 9.
        if (lastPass - firstPass >= MaxPassesPerStep) firstPass = lastPass - (MaxPassesPerStep - 1);
        for (var pass = firstPass; pass <= lastPass; pass++)
        {
            var start = pass * length;
            foreach (var e in events)
            {
                var t = start + Math.Clamp(e.Time, 0f, (float)length);
                if ((t > a || (inclusive && t >= a)) && t <= b && !Fire(clip, e)) return;
            }
        }
    }

    /// <summary>Sends one event to the node's components; false once the animator is gone or its state changed under it.</summary>
    private bool Fire(AnimationClip clip, AnimationEvent e)
    {
        var node = Node;
        var handled = false;
        if (!string.IsNullOrEmpty(e.FunctionName))
        {
            var arg = new MethodArgument(e.StringParameter, e.FloatParameter, e.IntParameter, e);
            handled = ComponentMethods.Send(node, e.FunctionName, arg, "animation event") > 0;
        }
        var components = node.Components;
        var count = components.Count;
        // Both bounds matter: components added by a handler are not called for this event, and
        // removals cannot run the index past the end.
        for (var i = 0; i < count && i < components.Count; i++)
        {
            if (components[i] is not IAnimationEventReceiver receiver || !components[i].IsAlive) continue;
            handled = true;
            try { receiver.OnAnimationEvent(this, e); }
            catch (Exception ex) { World.Log.Exception(ex, $"animation event {e.FunctionName} on '{node.Name}'"); }
        }
        if (!handled && !string.IsNullOrEmpty(e.FunctionName) && _missingReceivers.Add((clip, e.FunctionName)))
            World.Log.Warning($"animation event '{e.FunctionName}' of clip '{clip.Name}' on '{node.Name}' has no receiver");
        // Tests only that animator and node are alive; after a rebind the remaining events still
        // fire, and Step notices the change afterwards.
        return IsAlive && node.IsAlive;
    }
}
