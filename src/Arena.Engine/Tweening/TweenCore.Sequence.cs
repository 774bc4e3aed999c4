namespace Arena.Engine.Tweening;

internal sealed partial class TweenCore
{
    /// <summary>
    /// Brings a sequence to <paramref name="fraction"/> of pass <paramref name="loop"/>. Entering a
    /// new pass first finishes the old one; a restarting pass then rewinds every child to its start.
    /// </summary>
    private void SequenceGoto(int loop, float fraction, bool backward)
    {
        if (loop != LastLoop)
        {
            var wasBackward = LoopType == LoopType.Yoyo && (LastLoop & 1) == 1;
            Sweep(wasBackward ? 0f : Duration, !wasBackward);
            if (LoopType == LoopType.Restart)
            {
                Sweep(0f, false);
                SequenceTime = -1f;
            }
            LastLoop = loop;
        }
        Sweep(Easing.Evaluate(Ease, fraction) * Duration, !backward);
    }

    /// <summary>
    /// Moves the sequence's local time to <paramref name="time"/>: children whose span was crossed
    /// are brought to their state at that time (in order going forward, in reverse going back) and,
    /// forward only, callbacks passed are called.
    /// </summary>
    private void Sweep(float time, bool callbacks)
    {
        var previous = SequenceTime;
        var forward = time >= previous;
        var lo = forward ? previous : time;
        var hi = forward ? time : previous;
        var count = Entries.Count;
        for (var k = 0; k < count; k++)
        {
            var i = forward ? k : count - 1 - k;
            var entry = Entries[i];
            if (entry.Tween is null)
            {
                if (callbacks && forward && entry.Start > previous && entry.Start <= time) System.Call(entry.Callback!);
                if (Killed) return;
                continue;
            }
            var end = entry.Start + entry.Length;
            // Only children whose span meets the swept interval move; finished ones stay put.
            if (hi < entry.Start || lo > end) continue;
            if (forward && previous >= end && entry.Tween.Completed) continue;
            entry.Tween.NestedGoto(Math.Clamp(time - entry.Start, 0f, entry.Length));
            if (entry.Tween.Killed)
            {
                // A child whose target died ends the whole sequence, silently.
                MarkKilled();
                return;
            }
            if (Killed) return;
        }
        SequenceTime = time;
    }

    internal void AddEntry(float start, TweenCore? child, Action? callback)
    {
        var length = child is null ? 0f : child.Delay + child.FullDuration;
        Entries.Add(new SequenceEntry { Start = start, Length = length, Tween = child, Callback = callback });
        if (child is not null)
        {
            child.Nested = true;
            child.Parent = this;
            child.Playing = true;
            System.NoteRelinked();
        }
        if (start + length > Duration) Duration = start + length;
    }
}
