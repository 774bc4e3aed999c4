/*
 * Checks that a 3D loader places its content in the node tree beneath its view and cleans it up
 * again. CubeLoader supplies a bare node as content, so the tests need no model data, and the
 * nodes are inspected after a frame has brought them in line with the layout.
 */
using System.Numerics;
using Arena.Engine.UI;
using static Arena.Engine.Tests.UI.UITestSupport;

namespace Arena.Engine.Tests.UI;

public class UILoader3DTests
{
    private sealed class CubeLoader : UILoader3D
    {
        public int Loads;

        /// <summary>
        /// The content is handed over through SetContent, which puts it under the loader's display
        /// node.
        /// </summary>
        protected override void LoadContent()
        {
            Loads++;
            SetContent(new Node(Url));
        }
    }

    [Fact]
    public void Content_HangsUnderTheLayoutsHolderPath_OnTheUILayer_AtTheLoadersCentre()
    {
        var (host, view) = HostWithView();
        using var _ = host;
        var loader = view.AddChild(new CubeLoader { Name = "hero", X = 40, Y = 30, Width = 100, Height = 60 });
        loader.Url = "Hero";
        host.RunFrame();
        var wrapper = host.World.FindNode("Stage/GRoot/main/GLoader3D/GoWrapper");
        Assert.NotNull(wrapper);
        Assert.Same(wrapper, loader.DisplayNode);
        Assert.Same(wrapper, loader.Content!.Parent);
        Assert.Equal(Layers.UI, wrapper.Parent!.Layer);
        // The centre is (40 + 100 / 2, 30 + 60 / 2) = (90, 60); y is negated because node space
        // points up.
        Assert.Equal(new Vector3(90, -60, 0), wrapper.Parent.LocalPosition);
        Assert.Equal(Layers.UI, loader.Content.Layer);

        view.Visible = false;
        // Hiding the view reaches the nodes with the next frame.
        host.RunFrame();
        Assert.False(wrapper.ActiveInHierarchy);
    }

    [Fact]
    public void Dispose_DestroysTheContentAndItsHolder()
    {
        var (host, view) = HostWithView();
        using var _ = host;
        var loader = view.AddChild(new CubeLoader());
        loader.Url = "Hero";
        host.RunFrame();
        // References are taken before the disposal, so the nodes can still be checked afterwards.
        // Disposing the view, not the loader, shows that it passes down.
        var content = loader.Content!;
        var holder = content.Parent!.Parent!;
        view.Dispose();
        Assert.False(content.IsAlive);
        Assert.False(holder.IsAlive);
    }

    [Fact]
    public void Loader_WithoutARegisteredLoader_LogsThatNothingIsShown()
    {
        var (host, view) = HostWithView();
        using var _ = host;
        var lines = new List<string>();
        // Setting the Url logs straight away, so the handler has to be in place first.
        host.World.Log.MessageReceived += (m, _, _) => lines.Add(m);
        ((UILoader3D)view.GetChild("model")!).Url = "Hero/Model";
        Assert.Contains(lines, l => l.Contains("no 3D loader is registered"));
    }
}
