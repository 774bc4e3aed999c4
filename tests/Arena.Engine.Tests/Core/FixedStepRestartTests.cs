using Arena.Engine.Hosting;
using Arena.Engine.Tests.Support;

namespace Arena.Engine.Tests.Core;

public class FixedStepRestartTests
{
    // Frames of 1/60 s against steps of 0.02 s: five steps in six frames, and which frames get
    // none depends on how many frames ran before.
    private static string StepsPerFrame(int leadIn, bool restart)
    {
        using var host = GameHost.CreateHeadless();
        var r = new Node("n").AddComponent<Recorder>();
        host.RunFrames(leadIn);
        if (restart)
        {
            host.World.RestartFixedSteps();
            Assert.Equal(host.World.Time.TimeSinceStart, host.World.Time.FixedTime, 6);
        }
        var counts = new List<int>();
        for (var f = 0; f < 12; f++)
        {
            r.Journal.Clear();
            host.RunFrame();
            counts.Add(r.Journal.Count(j => j == "r.FixedUpdate"));
        }
        return string.Join("", counts);
    }

    [Fact]
    public void AfterARestart_TheFixedStepsFallOnTheSameFrames_WhateverRanBefore()
    {
        var afterRestart = Enumerable.Range(0, 7).Select(n => StepsPerFrame(n, restart: true)).ToArray();
        var without = Enumerable.Range(0, 7).Select(n => StepsPerFrame(n, restart: false)).Distinct().Count();

        Assert.Single(afterRestart.Distinct());
        // The first step comes a whole step after the restart: the second frame, not the first.
        Assert.Equal("011111011111", afterRestart[0]);
        Assert.True(without > 1, "without a restart the lead-in frames should move the steps");
    }
}
