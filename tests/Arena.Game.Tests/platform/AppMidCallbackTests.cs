/*
 * Checks how text handed to the callback node becomes a game action: a quit or download request,
 * an opened address, a reported choice or a script callback. Each test makes its world first and
 * the PlatformScope second, and the using declarations dispose them in the reverse order. Input
 * arrives either by node name through SendMessageToNode or as a direct call on the component Init
 * returns. The effects are then read from the reporter queue, the opened addresses, the quit flag
 * and the log.
 */
using Arena.Engine;
using Arena.Game.Tests.support;

namespace Arena.Game.Tests.platform;

public class AppMidCallbackTests
{
    /// <summary>
    /// Init finds or creates its node in the current world, so call this after the test's world
    /// exists.
    /// </summary>
    private static AppMidCallback Receiver() => AppMidCallback.Init();

    [Fact]
    public void Init_MakesOneReceiverNode_AndAnswersItAgain()
    {
        using var w = new TestWorld(RunProfile.Windows);
        using var p = new PlatformScope();
        var first = AppMidCallback.Init();
        Assert.Same(first, AppMidCallback.Init());
        Assert.Equal(AppMidCallback.NodeName, first.Node.Name);
        // Counts root nodes over the loaded scenes, because a second Init could return the same
        // component and still leave a spare node behind.
        Assert.Equal(1, w.World.Scenes.LoadedScenes.Sum(s => s.GetRootNodes().Count(n => n.Name == AppMidCallback.NodeName)));
    }

    [Fact]
    public void Init_TakesTheComponentOfAnExistingNode()
    {
        using var w = new TestWorld(RunProfile.Windows);
        using var p = new PlatformScope();
        // The node is in place before Init runs, so Init passes only if it looks the name up and
        // takes the component found there.
        var placed = new Node(AppMidCallback.NodeName).AddComponent<AppMidCallback>();
        Assert.Same(placed, AppMidCallback.Init());
    }

    [Fact]
    public void QuitCallbackZero_WithoutADownloadPanel_DoesNothing()
    {
        using var w = new TestWorld(RunProfile.Windows);
        using var p = new PlatformScope();
        var started = 0;
        AppMidCallback.ResourceDownloadRequested += _ => started++;
        Receiver();
        Assert.True(w.World.SendMessageToNode(AppMidCallback.NodeName, "ApplicationQuitCallback", "0"));
        Assert.Equal(0, started);
        Assert.False(w.World.App.QuitRequested);
        Assert.Empty(PlatformScope.Reporter.Queue);
    }

    [Fact]
    public void QuitCallbackZero_StartsTheDownloadOfEveryRootPanel_Only()
    {
        using var w = new TestWorld(RunProfile.Windows);
        using var p = new PlatformScope();
        var a = new Node("UIPanel");
        var b = new Node("UIPanel");
        // Two near misses: a UIPanel below Canvas is no root node, and "UIPanel (1)" is another
        // name. Neither may reach the event, which leaves a and b in creation order.
        new Node(new Node("Canvas"), "UIPanel");
        new Node("UIPanel (1)");
        var started = new List<Node>();
        AppMidCallback.ResourceDownloadRequested += started.Add;
        Receiver().ApplicationQuitCallback("0");
        Assert.Equal(new[] { a, b }, started);
    }

    [Fact]
    public void QuitCallbackNonZero_ReportsTheChoice_AndQuits()
    {
        using var w = new TestWorld(RunProfile.Windows);
        using var p = new PlatformScope();
        Receiver().ApplicationQuitCallback("1");
        Assert.True(w.World.App.QuitRequested);
        // The header in front holds times, so just the tail is compared.
        Assert.EndsWith(";109;true;退出\n", Assert.Single(PlatformScope.Reporter.Queue));
    }

    [Theory]
    [InlineData("yes")]
    [InlineData("")]
    [InlineData("1.5")]
    public void QuitCallback_WithoutADecimalInteger_DoesNothingElse(string text)
    {
        using var w = new TestWorld(RunProfile.Windows);
        using var p = new PlatformScope();
        var started = 0;
        AppMidCallback.ResourceDownloadRequested += _ => started++;
        // The panel makes a wrong fallback visible: unreadable text taken as 0 would start its
        // download, and taken as non-zero would quit.
        new Node("UIPanel");
        Receiver().ApplicationQuitCallback(text);
        Assert.Equal(0, started);
        Assert.False(w.World.App.QuitRequested);
        Assert.Empty(PlatformScope.Reporter.Queue);
    }

    [Fact]
    public void OpenUrlCallback_ReportsTheChoice_AndOpensTheAddress()
    {
        using var w = new TestWorld(RunProfile.Windows);
        using var p = new PlatformScope();
        Receiver().OpenUrlCallback("https://example.com/get?v=2");
        Assert.Equal("https://example.com/get?v=2", Assert.Single(PlatformScope.Platform.OpenedUrls).AbsoluteUri);
        // Shares event 109 with the quit choice; the last field tells the two apart.
        Assert.EndsWith(";109;true;确定\n", Assert.Single(PlatformScope.Reporter.Queue));
    }

    /// <summary>
    /// Being absolute is not enough: file, javascript and ftp addresses are absolute too, and .NET
    /// on Unix parses "/relative/page" as a file address. The scheme has to be checked as well.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("--help https://example.com")]
    [InlineData("/relative/page")]
    [InlineData("ftp://example.com/a")]
    public void OpenUrlCallback_RefusesAnythingButAbsoluteHttp(string address)
    {
        using var w = new TestWorld(RunProfile.Windows);
        using var p = new PlatformScope();
        Receiver().OpenUrlCallback(address);
        Assert.Empty(PlatformScope.Platform.OpenedUrls);
    }

    [Fact]
    public void Messages_BecomeScriptCallbacks_AndLoginResultsAreNotLogged()
    {
        // Boot brings its own world, so no TestWorld is made here.
        using var f = PlatformScripts.Boot();
        using var p = new PlatformScope();
        Receiver();
        var world = f.Test.World;
        Assert.True(world.SendMessageToNode(AppMidCallback.NodeName, "Msg_callback", "{\"token\":\"tok-secret\"}"));
        Assert.True(world.SendMessageToNode(AppMidCallback.NodeName, "Event_callBack", "e1"));
        Assert.True(world.SendMessageToNode(AppMidCallback.NodeName, "Event_notice", "paused"));
        Assert.True(world.SendMessageToNode(AppMidCallback.NodeName, "Video_callback", "v1"));
        Assert.True(world.SendMessageToNode(AppMidCallback.NodeName, "Ad_Callback", "a1"));
        // Four of the five messages reach the script, in sending order; the ad message is seen in
        // the log below instead.
        Assert.Equal("msg:{\"token\":\"tok-secret\"}|event:e1|notice:paused|video:v1", PlatformScripts.Got(f));
        // The token did reach the script above, so its absence here concerns logging alone.
        Assert.DoesNotContain(f.Test.Lines, l => l.Message.Contains("tok-secret", StringComparison.Ordinal));
        Assert.True(f.Test.Logged("AdUtil Ad_Callbacka1"));
        Assert.True(f.Test.Logged("AppMidCallback Event_notice paused"));
    }
}
