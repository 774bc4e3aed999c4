/*
 * Runs the DebugGUI component in a test world for 61 frames, then checks the frame rate it
 * measured and the label that ShowFps and HideFps switch on and off.
 */
using Arena.Engine;
using Arena.Engine.Rendering;
using Arena.Game.Tests.support;

namespace Arena.Game.Tests.core.logging;

public class DebugGUITests
{
    [Fact]
    public void MeasuresTheFrameRate_AndShowsItOnlyWhenOpen()
    {
        using var w = new TestWorld();
        var node = new Node("GameLoader");
        var gui = node.AddComponent<DebugGUI>();
        var label = node.GetComponent<TextLabel>()!;
        Assert.Equal(60, w.World.Time.TargetFrameRate);

        w.Host.RunFrames(61);

        Assert.InRange(gui.getFps(), 59f, 61f);
        Assert.False(label.Enabled);
        gui.ShowFps();
        Assert.True(label.Enabled);
        Assert.StartsWith("FPS: ", label.Text, StringComparison.Ordinal);
        Assert.Equal(Color.Red, label.Color);
        // The label sits 40 units right of the middle, so the expected value follows the screen
        // width.
        Assert.Equal(w.World.App.ScreenWidth / 2f + 40f, label.Position.X);
        gui.HideFps();
        Assert.False(label.Enabled);
    }
}
