/*
 * Tests LifecycleHook, an ordered list of subscribers that Raise runs one after another.
 * Subscribers are delegates or IFrameStep objects, which share one order, and most tests record
 * the names that ran in _ran and compare them with the expected sequence. The central rule is that
 * a raise works on the list as it stood when it started, so changes made meanwhile count from the
 * next raise, nested ones included. Other tests hold the hook to surviving throwing handlers, to
 * equality on removal and to allocating nothing once its buffers have grown.
 */
namespace Arena.Game.Tests.core.hooks;

public sealed class LifecycleHookTests
{
    private readonly LifecycleHook<Action> _hook = new("test");
    private readonly List<string> _ran = new();

    /// <summary>
    /// Each call captures its own name and so gives a delegate that equals no other; a test has to
    /// keep the returned one to remove it later.
    /// </summary>
    private Action Handler(string name) => () => _ran.Add(name);

    /// <summary>
    /// Clears the record first, so the answer covers this raise and the raises nested in it, not
    /// earlier ones.
    /// </summary>
    private string RaiseOnce()
    {
        _ran.Clear();
        _hook.Raise();
        return string.Join(" ", _ran);
    }

    [Fact]
    public void Handlers_RunInTheOrderAdded_AndRemovingTakesTheLastRegistration()
    {
        var a = Handler("a");
        var b = Handler("b");
        _hook.Add(a);
        _hook.Add(b);
        _hook.Add(a);
        Assert.Equal("a b a", RaiseOnce());
        // Of the two registrations of a the last goes, leaving "a b"; removing the first would
        // have left "b a".
        _hook.Remove(a);
        Assert.Equal("a b", RaiseOnce());
        _hook.Remove(a);
        // By now a is no longer subscribed, and removing it once more must change nothing.
        _hook.Remove(a);
        Assert.Equal("b", RaiseOnce());
        Assert.Equal(1, _hook.Count);
    }

    [Fact]
    public void ChangesDuringARaise_TakeEffectFromTheNextRaise()
    {
        var late = Handler("late");
        // Declared ahead of its value because first captures the variable; the lambda reads it
        // only when it runs, after the assignment below.
        Action? second = null;
        var first = () =>
        {
            _ran.Add("first");
            _hook.Remove(second);
            _hook.Add(late);
        };
        second = Handler("second");
        _hook.Add(first);
        _hook.Add(second);
        Assert.Equal("first second", RaiseOnce());
        // Each raise of first adds one more late handler, which runs from the raise after.
        Assert.Equal("first late", RaiseOnce());
        Assert.Equal("first late late", RaiseOnce());
    }

    [Fact]
    public void ManyChangesAcrossRaises_KeepTheListExact()
    {
        var handlers = Enumerable.Range(0, 50).Select(i => Handler(i.ToString(System.Globalization.CultureInfo.InvariantCulture))).ToArray();
        var expected = new List<int>();
        // The fixed seed makes a failure repeatable.
        var random = new Random(3);
        for (var round = 0; round < 200; round++)
        {
            var i = random.Next(handlers.Length);
            if (random.Next(2) == 0 || !expected.Contains(i))
            {
                _hook.Add(handlers[i]);
                expected.Add(i);
            }
            else
            {
                _hook.Remove(handlers[i]);
                // The model removes the last occurrence, as Remove does; with duplicates, taking
                // the first would give a different order.
                expected.RemoveAt(expected.LastIndexOf(i));
            }
            // Raising only every seventh round lets several adds and removals pile up in between,
            // so they are applied together.
            if (round % 7 == 0) Assert.Equal(string.Join(" ", expected), RaiseOnce());
        }
        Assert.Equal(expected.Count, _hook.Count);
        Assert.Equal(string.Join(" ", expected), RaiseOnce());
    }

    [Fact]
    public void ARaiseInsideARaise_SeesTheChangesMadeBeforeIt_AndTheOuterOneDoesNot()
    {
        var nested = false;
        _hook.Add(() =>
        {
            _ran.Add("outer");
            if (nested) return;
            // Set before the nested raise, or the handler would add and raise without end. The
            // outer raise knows only itself, the nested one sees [outer, added], which gives
            // "outer outer added".
            nested = true;
            _hook.Add(() => _ran.Add("added"));
            _hook.Raise();
        });
        Assert.Equal("outer outer added", RaiseOnce());
        Assert.Equal("outer added", RaiseOnce());
    }

    [Fact]
    public void AThrowingHandler_DoesNotStopTheOthers()
    {
        _hook.Add(Handler("a"));
        _hook.Add(() => throw new InvalidOperationException("boom"));
        _hook.Add(Handler("c"));
        using var host = Arena.Engine.Hosting.GameHost.CreateHeadless();
        Assert.Equal("a c", RaiseOnce());
    }

    [Fact]
    public void ThrowingHandlersSideBySide_AndLast_EachReportedOnce_TheOthersRun()
    {
        // Records "x" before it throws, so the sequence shows that the handler was reached.
        Action Throws() => () => { _ran.Add("x"); throw new InvalidOperationException("boom"); };
        _hook.Add(Throws());
        _hook.Add(Throws());
        _hook.Add(Handler("a"));
        _hook.Add(Throws());
        using var host = Arena.Engine.Hosting.GameHost.CreateHeadless();
        Assert.Equal("x x a x", RaiseOnce());
        // The same result again shows that a throwing handler stays subscribed. Two throwers side
        // by side and one at the end cover going on after each position.
        Assert.Equal("x x a x", RaiseOnce());
    }

    [Fact]
    public void ARemovalDuringARaise_AfterTheBufferGrew_AllocatesNothing()
    {
        var handlers = Enumerable.Range(0, 3000).Select(i => (Action)(() => { })).ToArray();
        var victims = new Queue<Action>(handlers.Reverse());
        var removing = false;
        Action remover = () => { if (removing) _hook.Remove(victims.Dequeue()); };
        _hook.Add(remover);
        foreach (var h in handlers) _hook.Add(h);
        // A raise with removing still off lets the buffers grow before the measurement starts; the
        // queue of victims is already built as well.
        _hook.Raise();
        removing = true;
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 20; i++) _hook.Raise();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // 3000 handlers and the remover make 3001, less one removal in each of the 20 measured
        // raises.
        Assert.Equal(3001 - 20, _hook.Count);
    }

    private sealed class Owner(List<string> ran, string name)
    {
        public void Step() => ran.Add(name);
    }

    private static void StaticStep() { }

    [Fact]
    public void Remove_TakesAnEqualDelegate_NotTheSameInstance_AndLeavesOtherTargetsAlone()
    {
        var a = new Owner(_ran, "a");
        var b = new Owner(_ran, "b");
        _hook.Add(a.Step);
        _hook.Add(b.Step);
        _hook.Add(StaticStep);
        _hook.Add(a.Step);
        // Delegates are equal when method and target object are the same. This target is a
        // different Owner with the same name, so nothing is removed.
        _hook.Remove(new Owner(_ran, "a").Step);
        Assert.Equal("a b a", RaiseOnce());
        // A delegate made anew from the same method on the same object is equal: the last one goes.
        _hook.Remove(a.Step);
        Assert.Equal("a b", RaiseOnce());
        _hook.Remove(StaticStep);
        Assert.Equal(2, _hook.Count);
        _hook.Remove(b.Step);
        _hook.Remove(a.Step);
        Assert.Equal(0, _hook.Count);
        Assert.Equal(string.Empty, RaiseOnce());
    }

    /// <summary>A step object, as bullets and members subscribe themselves.</summary>
    private sealed class Stepper(List<string> ran, string name) : IFrameStep
    {
        /// <summary>
        /// The hook keeps the step's place here while it is subscribed; -1 means that it is not
        /// subscribed.
        /// </summary>
        public int HookSlot { get; set; } = -1;

        /// <summary>
        /// Starts as NaN, which is neither equal to a real delta nor above 0, so a step that never
        /// ran cannot pass the checks.
        /// </summary>
        public float LastDelta = float.NaN;

        /// <summary>
        /// Runs after the name is recorded, letting a test change the hook from inside a step.
        /// </summary>
        public Action? During;

        public void FrameStep(float deltaTime)
        {
            ran.Add(name);
            LastDelta = deltaTime;
            During?.Invoke();
        }
    }

    [Fact]
    public void StepObjectsAndDelegates_RunInOneSubscriptionOrder_ThroughAddsRemovesAndCompactions()
    {
        using var host = Arena.Engine.Hosting.GameHost.CreateHeadless();
        var names = Enumerable.Range(0, 60).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        // Even numbers subscribe as step objects, odd ones as delegates.
        var steps = names.Select(n => new Stepper(_ran, n)).ToArray();
        var handlers = names.Select(Handler).ToArray();
        var expected = new List<int>();
        var random = new Random(11);
        for (var round = 0; round < 600; round++)
        {
            var i = random.Next(names.Length);
            // An even number that is subscribed always leaves, since a step has a single HookSlot
            // and cannot hold two places. A subscribed odd one is added again about one time in
            // three and otherwise removed.
            var subscribed = expected.Contains(i);
            // A step object is subscribed at most once; a delegate may be added again.
            if (!subscribed || (i % 2 == 1 && random.Next(3) == 0))
            {
                if (i % 2 == 0) _hook.AddStep(steps[i]);
                else _hook.Add(handlers[i]);
                expected.Add(i);
            }
            else
            {
                if (i % 2 == 0) _hook.RemoveStep(steps[i]);
                else _hook.Remove(handlers[i]);
                expected.RemoveAt(expected.LastIndexOf(i));
            }
            if (round % 5 == 0) Assert.Equal(string.Join(" ", expected), RaiseOnce());
        }
        Assert.Equal(expected.Count, _hook.Count);
        Assert.Equal(string.Join(" ", expected), RaiseOnce());
        // Each subscribed step knows its place (so it leaves without a search), in subscription order.
        var slots = expected.Where(i => i % 2 == 0).Select(i => steps[i].HookSlot).ToArray();
        Assert.All(slots, s => Assert.True(s >= 0));
        // expected is kept in subscription order, so slots that are sorted and, by the next line,
        // distinct must rise strictly along it.
        Assert.Equal(slots.Order(), slots);
        Assert.Equal(slots.Length, slots.Distinct().Count());
        // Covers steps that have left as well as those that were never added, so a removal has to
        // reset the slot.
        Assert.All(steps.Where((_, i) => !expected.Contains(i)), s => Assert.Equal(-1, s.HookSlot));
        // Removing what is not subscribed changes nothing.
        var outsider = new Stepper(_ran, "x");
        _hook.RemoveStep(outsider);
        _hook.RemoveStep(steps.First(s => !expected.Contains(Array.IndexOf(steps, s))));
        Assert.Equal(string.Join(" ", expected), RaiseOnce());
    }

    [Fact]
    public void AStepTakenOffAndPutBackDuringARaise_StillRunsAtItsOldPlaceInThatRaise_AndLastFromTheNext()
    {
        // What a bullet deleted by an earlier subscriber's callback and reused at once for the new
        // bullet does: the running raise keeps the list it started with.
        using var host = Arena.Engine.Hosting.GameHost.CreateHeadless();
        var a = new Stepper(_ran, "a");
        var b = new Stepper(_ran, "b");
        var c = new Stepper(_ran, "c");
        var once = true;
        a.During = () =>
        {
            // Limits the swap to the first raise. That raise still runs a b c, while the list has
            // become a c b, which the second raise shows.
            if (!once) return;
            once = false;
            _hook.RemoveStep(b);
            _hook.AddStep(b);
        };
        _hook.AddStep(a);
        _hook.AddStep(b);
        _hook.AddStep(c);
        Assert.Equal("a b c", RaiseOnce());
        Assert.Equal("a c b", RaiseOnce());
        // The step had two places in its history; removing it now must leave neither, which the
        // raise and CountOf confirm.
        _hook.RemoveStep(b);
        Assert.Equal("a c", RaiseOnce());
        Assert.Equal(2, _hook.Count);
        Assert.Equal(1, _hook.CountOf(a));
        Assert.Equal(0, _hook.CountOf(b));
    }

    [Fact]
    public void StepObjects_GetTheFramesDeltaTime_AndHooksOfFlagsRefuseThem()
    {
        using var host = Arena.Engine.Hosting.GameHost.CreateHeadless();
        // Frames are run first so that the world's clock has a positive delta to hand on; Raise
        // itself is called without one.
        host.RunFrames(2);
        var a = new Stepper(_ran, "a");
        _hook.AddStep(a);
        _hook.Raise();
        Assert.Equal(host.World.Time.DeltaTime, a.LastDelta);
        Assert.True(a.LastDelta > 0f);
        var flags = new LifecycleHook<Action<bool>>("flags");
        // A hook whose handlers take a bool cannot run steps. The refusal comes when adding, not
        // at the raise, and leaves the list empty.
        Assert.Throws<InvalidOperationException>(() => flags.AddStep(a));
        Assert.Equal(0, flags.Count);
    }

    [Fact]
    public void StepRemovalsDuringRaises_WithCompactions_AllocateNothing()
    {
        using var host = Arena.Engine.Hosting.GameHost.CreateHeadless();
        var steps = Enumerable.Range(0, 3000).Select(i => new Stepper(_ran, "s")).ToArray();
        var order = steps.ToArray();
        // The shuffle with a fixed seed spreads the removals over the whole list instead of taking
        // neighbours.
        new Random(5).Shuffle(order);
        var next = 0;
        var removing = false;
        _hook.Add(() =>
        {
            if (!removing) return;
            // Thirty scattered steps leave during each raise and thirty come back at the end.
            for (var k = 0; k < 30; k++)
            {
                // Each raise moves the next 30 steps to the end. The 41 raises with removals use
                // 41 * 30 = 1230 of the 3000 entries, so no step is moved twice.
                var s = order[next++ % order.Length];
                _hook.RemoveStep(s);
                _hook.AddStep(s);
            }
        });
        foreach (var s in steps) _hook.AddStep(s);
        _hook.Raise();
        removing = true;
        // One raise with removals runs before the measurement, so that path has grown its buffers
        // too. _ran also reaches its largest size here, and Clear keeps the capacity for the
        // measured raises.
        _hook.Raise();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 40; i++)
        {
            _ran.Clear();
            _hook.Raise();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Each removal is paired with an add, so the 3000 steps and the one delegate are all still
        // there.
        Assert.Equal(3001, _hook.Count);
        _ran.Clear();
        removing = false;
        _hook.Raise();
        // After all the moves and compactions a raise records 3000 runs, one for each subscribed
        // step, so none is lost or run twice.
        Assert.Equal(3000, _ran.Count);
    }
}
