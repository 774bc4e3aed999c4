/*
 * Drives the tip component frame by frame on a real panel and reads the text field it writes to.
 * Screen must be called while a UIGameWorld exists, since it registers a package and adds nodes.
 * Tests that need a known tip replace NextKey, which chooses the key to show.
 */
using Arena.Engine;
using Arena.Engine.Logging;
using Arena.Engine.UI;

namespace Arena.Game.Tests.resources.ui;

public class HotUpdateTipTests
{
    private static (HotUpdateTip Tip, UITextField Field) Screen()
    {
        UIPackage.AddPackage(UIGameWorld.Package("hot_update", "hot_update"));
        var node = new Node("Loading") { Layer = Layers.UI };
        var panel = node.AddComponent<UIPanel>();
        panel.PackageName = "hot_update";
        panel.ComponentName = "hot_update";
        // The view is created before HotUpdateTip is added, so its "tip" field already exists when
        // the component starts.
        var field = (UITextField)panel.CreateUI()!.GetChild("tip")!;
        return (node.AddComponent<HotUpdateTip>(), field);
    }

    [Fact]
    public void WithNoTips_ItShowsNothing_AndLogsNothing()
    {
        using var w = new UIGameWorld();
        var (_, field) = Screen();
        w.Test.Host.RunFrames(60 * 7);
        Assert.Equal(string.Empty, field.Text);
        Assert.DoesNotContain(w.Test.Lines, l => l.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void ShowsATipAtStart_AndAnotherEveryTwoSeconds()
    {
        using var w = new UIGameWorld();
        var (tip, field) = Screen();
        // Tips are keyed from 0, so 1, 0, 2 show the second, first and third. A further pick would
        // throw on the empty queue.
        var keys = new Queue<int>([1, 0, 2]);
        tip.NextKey = _ => keys.Dequeue();
        tip.SetTips(["第一条", "第二条", "第三条"]);
        w.Test.Host.RunFrame();
        Assert.Equal("第二条", field.Text);
        // A change is due about every 120 frames: frame 101 is before the first, 126 just after
        // it, and 246 just after the second.
        w.Test.Host.RunFrames(100);
        Assert.Equal("第二条", field.Text);
        w.Test.Host.RunFrames(25);
        Assert.Equal("第一条", field.Text);
        w.Test.Host.RunFrames(120);
        Assert.Equal("第三条", field.Text);
    }

    [Fact]
    public void AKeyWithoutATip_KeepsTheCurrentOne()
    {
        using var w = new UIGameWorld();
        var (tip, field) = Screen();
        // Only key 5 has a tip while key 0 is asked for, so each lookup misses and the field must
        // stay empty without an error.
        tip.valueDict[5] = "只有一条";
        tip.NextKey = _ => 0;
        w.Test.Host.RunFrames(200);
        Assert.Equal(string.Empty, field.Text);
        Assert.DoesNotContain(w.Test.Lines, l => l.Type is LogType.Error or LogType.Exception);
    }
}
