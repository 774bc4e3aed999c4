/*
 * Checks which camera a world reports as its main one while cameras are created, tagged, disabled,
 * hidden and destroyed. xUnit makes a new instance of the class for each test case, so each case
 * gets its own host, and Dispose ends it afterwards. Make puts a camera on a new node, and Main
 * searches again on each read, so a change shows at once without running a frame.
 */
using Arena.Engine.Hosting;
using Arena.Engine.Rendering;

namespace Arena.Engine.Tests.Rendering;

public sealed class MainCameraTests : IDisposable
{
    private readonly GameHost _host = GameHost.CreateHeadless();

    public void Dispose() => _host.Dispose();

    private Camera? Main => Camera.FindMain(_host.World);

    private static Camera Make(string name, string? tag = null)
    {
        var node = new Node(name);
        if (tag is not null) node.Tag = tag;
        return node.AddComponent<Camera>();
    }

    [Fact]
    public void NoCamera_NoMain() => Assert.Null(Main);

    [Fact]
    public void TheOnlyCamera_IsMain_UntilItIsDisabledHiddenOrDestroyed()
    {
        var cam = Make("cam");
        Assert.Same(cam, Main);
        cam.Enabled = false;
        Assert.Null(Main);
        cam.Enabled = true;
        Assert.Same(cam, Main);
        cam.Node.SetActive(false);
        Assert.Null(Main);
        cam.Node.SetActive(true);
        Assert.Same(cam, Main);
        cam.Node.Destroy();
        Assert.Null(Main);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void OfSeveralCameras_TheTaggedOneIsMain_WhereverItIs_ElseTheFirst(bool taggedFirst)
    {
        Camera tagged;
        Camera other;
        if (taggedFirst)
        {
            tagged = Make("a", Camera.MainCameraTag);
            other = Make("b");
        }
        else
        {
            // Here the tagged camera is created second, so it can win only by its tag and not by
            // its place in the order.
            other = Make("a");
            tagged = Make("b", Camera.MainCameraTag);
        }
        Assert.Same(tagged, Main);
        tagged.Enabled = false;
        Assert.Same(other, Main);
        // A later untagged camera must not take over from an earlier one; it becomes main only
        // once the earlier one is destroyed.
        var third = Make("c");
        Assert.Same(other, Main);
        other.Node.Destroy();
        Assert.Same(third, Main);
    }
}
