/*
 * Covers state reached through static members: singletons per type, the GameLoop hooks, the
 * hot-update folder and the shared task runner. Tests that use hooks, paths or nodes create a
 * headless host first, and their hooks are fired directly with RaiseUpdate instead of by running a
 * frame.
 */
using Arena.Engine;
using Arena.Engine.Hosting;
using Arena.Game;

namespace Arena.Game.Tests.core;

public class CoreStaticsTests
{
    /// <summary>
    /// Both classes are empty, so the test sees just what Singleton&lt;T&gt; does: one instance for
    /// each T.
    /// </summary>
    private sealed class ManagerA : Singleton<ManagerA>;
    private sealed class ManagerB : Singleton<ManagerB>;

    [Fact]
    public void GetInstance_IsOnePerType_AndStable()
    {
        var a1 = ManagerA.GetInstance();
        var a2 = ManagerA.GetInstance();
        var b = ManagerB.GetInstance();
        Assert.Same(a1, a2);
        Assert.NotSame((object)a1, b);
    }

    [Fact]
    public void HookChangesDuringARaise_TakeEffectFromTheNextRaise()
    {
        using var host = GameHost.CreateHeadless();
        var calls = new List<string>();
        Action? late = null;
        late = () => calls.Add("late");
        // Assigned null first because the lambda refers to itself when it unsubscribes.
        Action first = null!;
        first = () =>
        {
            calls.Add("first");
            // The raise in progress keeps the subscribers it began with, giving "first, second";
            // the removal and the addition show in the next raise as "second, late".
            GameLoop.onUpdate -= first;
            GameLoop.onUpdate += late;
        };
        Action second = () => calls.Add("second");
        GameLoop.onUpdate += first;
        GameLoop.onUpdate += second;

        GameLoop.RaiseUpdate();
        Assert.Equal(["first", "second"], calls);
        calls.Clear();
        GameLoop.RaiseUpdate();
        Assert.Equal(["second", "late"], calls);
    }

    [Fact]
    public void ThrowingSubscriber_IsLogged_AndTheOthersRun()
    {
        using var host = GameHost.CreateHeadless();
        var errors = new List<string>();
        host.World.Log.MessageReceived += (m, _, t) => { if (t == Engine.Logging.LogType.Exception) errors.Add(m); };
        var ran = 0;
        // The throwing subscriber is added first, so the counter can reach 1 only if the raise
        // carries on after the exception.
        GameLoop.onUpdate += () => throw new InvalidOperationException("bad subscriber");
        GameLoop.onUpdate += () => ran++;
        GameLoop.RaiseUpdate();
        Assert.Equal(1, ran);
        Assert.Contains(errors, e => e.Contains("onUpdate") && e.Contains("bad subscriber"));
    }

    [Fact]
    public void HotUpdateFolder_IsCreated_IsStable_AndIsNotTheStreamingAssets()
    {
        using var host = GameHost.CreateHeadless();
        var path = PathHelper.AppHotfixResPath;
        Assert.True(Directory.Exists(path));
        Assert.Equal(path, PathHelper.AppHotfixResPath);
        // The trailing separator is part of the value, so a file name can be appended directly.
        Assert.EndsWith("game" + Path.DirectorySeparatorChar, path);
        Assert.False(path.StartsWith(PathHelper.AppResPath, StringComparison.Ordinal));
    }

    [Fact]
    public void SharedTaskRunner_IsRemade_AfterItsNodeIsGone()
    {
        using var host = GameHost.CreateHeadless();
        var first = ART.Application.GetInstance();
        Assert.Same(first, ART.Application.GetInstance());
        // No frame runs after Destroy, so GetInstance must notice at once that its remembered
        // runner is gone.
        first.Node.Destroy();
        var second = ART.Application.GetInstance();
        Assert.NotSame(first, second);
        var steps = 0;
        second.SetEnumerator(Count());
        host.RunFrames(5);
        // Three steps finish within five frames although each yields a 100-second wait, so the
        // runner moves on without serving the wait.
        Assert.Equal(3, steps);

        System.Collections.IEnumerator Count()
        {
            for (var i = 0; i < 3; i++) { steps++; yield return new WaitForSeconds(100); }
        }
    }
}
