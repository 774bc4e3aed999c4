namespace Arena.Game.Tests.core.hooks;

public sealed class LifecycleHookTests
{
    private readonly LifecycleHook<Action> _hook = new("test");
    private readonly List<string> _ran = new();

    private Action Handler(string name) => () => _ran.Add(name);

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
        _hook.Remove(a);
        Assert.Equal("a b", RaiseOnce());
        _hook.Remove(a);
        _hook.Remove(a);
        Assert.Equal("b", RaiseOnce());
        Assert.Equal(1, _hook.Count);
    }

    [Fact]
    public void ChangesDuringARaise_TakeEffectFromTheNextRaise()
    {
        var late = Handler("late");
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
                expected.RemoveAt(expected.LastIndexOf(i));
            }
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
}
