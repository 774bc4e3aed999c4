/*
 * Feeds FrameStats made-up frame times, so its windows close after a known number of frames and no
 * real clock is involved. Add takes one frame, refreshes Text when the short window is full, and
 * returns true with a line when the long one is. The tests work out the averages by hand and
 * compare the exact text.
 */
using Arena.Engine.Raylib.Diagnostics;

namespace Arena.Desktop.Tests;

public sealed class FrameStatsTests
{
    /// <summary>
    /// Update and draw are fixed at 1 and 4 ms and present takes the rest: a frame of 16.7 ms
    /// leaves 11.7.
    /// </summary>
    private static FrameSample Frame(double seconds, int draws = 10, int targets = 2, int glyphs = 100) =>
        new(seconds, 0.001, 0.004, seconds - 0.005, draws, targets, glyphs);

    [Fact]
    public void CornerText_AppearsAfterTheShortWindow_WithAveragesOfItsFrames()
    {
        var stats = new FrameStats(shownEverySeconds: 0.5, loggedEverySeconds: 5);
        // 29 frames make 0.483 s, just short of the window, so there is no text yet. The 30th
        // fills it: 15 frames of 10 draws and 15 of 20 average 15.
        for (var i = 0; i < 29; i++) stats.Add(Frame(1 / 60.0, draws: i % 2 == 0 ? 10 : 20), out _);
        Assert.True(stats.Text.IsEmpty);

        stats.Add(Frame(1 / 60.0, draws: 20), out _);
        var text = stats.Text.ToString();
        Assert.Equal(
            "60.0 fps, frame 16.7 ms (slowest 16.7)\nupdate 1.0, draw 4.0, present 11.7 ms\n15 draw calls, 2 passes, 100 glyphs",
            text);
    }

    [Fact]
    public void CornerText_ShowsTheSlowestFrame_AndStartsAfreshEachWindow()
    {
        var stats = new FrameStats(shownEverySeconds: 0.5, loggedEverySeconds: 5);
        stats.Add(Frame(0.1), out _);
        // 0.1 s plus 24/60 s is 0.5 s over 25 frames, hence 20 ms and 50 fps.
        for (var i = 0; i < 24; i++) stats.Add(Frame(1 / 60.0), out _);
        Assert.StartsWith("50.0 fps, frame 20.0 ms (slowest 100.0)", stats.Text.ToString());

        // 15 frames of 1/30 s fill the next window; a slowest value still at 100.0 would mean the
        // old one leaked in.
        for (var i = 0; i < 15; i++) stats.Add(Frame(1 / 30.0, glyphs: 7), out _);
        Assert.Equal("30.0 fps, frame 33.3 ms (slowest 33.3)", stats.Text.ToString().Split('\n')[0]);
        Assert.EndsWith("7 glyphs", stats.Text.ToString());
    }

    [Fact]
    public void LogLine_ComesOncePerLongWindow_OnOneLine()
    {
        var stats = new FrameStats(shownEverySeconds: 0.5, loggedEverySeconds: 2);
        var lines = new List<string>();
        // Five seconds of frames hold two full windows of 2 s; the last second stays unreported.
        for (var i = 0; i < 60 * 5; i++)
            if (stats.Add(Frame(1 / 60.0), out var line)) lines.Add(line!);

        Assert.Equal(2, lines.Count);
        Assert.All(lines, l => Assert.Equal(
            "frame stats: 60.0 fps, frame 16.7 ms (slowest 16.7); update 1.0, draw 4.0, present 11.7 ms; 10 draw calls, 2 passes, 100 glyphs", l));
    }

    [Fact]
    public void Adding_AFrame_AllocatesNothing_BetweenLogLines()
    {
        var stats = new FrameStats(shownEverySeconds: 0.5, loggedEverySeconds: 1000);
        // Two seconds of warm-up let the first texts be built before measuring. The 600 measured
        // frames cover about 20 refreshes of the corner text, while the 1000 s log window never
        // closes, so no line is created. The counter is per thread, so tests running alongside do
        // not disturb it.
        for (var i = 0; i < 120; i++) stats.Add(Frame(1 / 60.0), out _);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 600; i++) stats.Add(Frame(1 / 60.0), out _);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.False(stats.Text.IsEmpty);
    }

    [Theory]
    [InlineData(0.0, 5.0)]
    [InlineData(0.5, -1.0)]
    public void Windows_MustBeLongerThanNothing(double shown, double logged) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new FrameStats(shown, logged));
}
