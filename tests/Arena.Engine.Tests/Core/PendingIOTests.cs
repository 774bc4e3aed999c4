/*
 * Checks how `PendingIO` counts work in flight. Operations opened with `Begin` count until
 * disposed or until their limit runs out, and tasks given to `Track` count until they end, whether
 * they succeed or fault. The last test goes through a real local server to show that a web request
 * is counted in the world that was current when it was made, and not in another one.
 */
using Arena.Engine.Tests.Support;
using Arena.Engine.Web;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Arena.Engine.Tests.Core;

public class PendingIOTests
{
    /// <summary>
    /// An upper bound for polling, not a delay: `SpinUntil` returns as soon as its condition holds.
    /// </summary>
    private static readonly TimeSpan Deadline = TimeSpan.FromSeconds(30);

    [Fact]
    public void AnOperation_CountsUntilDisposed_AndEndsOnlyOnce()
    {
        var io = new PendingIO();
        var a = io.Begin();
        var b = io.Begin();
        Assert.Equal(2, io.Count);

        a.Dispose();
        // The second dispose must not take b's place out of the count, which would leave 0 instead
        // of 1.
        a.Dispose();
        Assert.Equal(1, io.Count);
        b.Dispose();
        Assert.Equal(0, io.Count);
    }

    [Fact]
    public void AnOperationWithALimit_NoLongerCounts_OnceTheLimitPassed()
    {
        var io = new PendingIO();
        using var waitsLong = io.Begin(TimeSpan.FromHours(1));
        // A zero limit has passed by the time the count is read, so the one-hour operation alone
        // remains, though neither was disposed.
        using var passed = io.Begin(TimeSpan.Zero);
        Assert.Equal(1, io.Count);
    }

    [Fact]
    public async Task ATrackedTask_CountsUntilItEnds_FaultedOnesToo()
    {
        var io = new PendingIO();
        var ok = new TaskCompletionSource();
        var failing = new TaskCompletionSource();
        _ = io.Track(ok.Task);
        _ = io.Track(failing.Task);
        Assert.Equal(2, io.Count);

        failing.SetException(new InvalidOperationException("no"));
        await Assert.ThrowsAsync<InvalidOperationException>(() => failing.Task);
        ok.SetResult();
        await ok.Task;
        // The tracker may react to a task's end slightly later than this await resumes, so the
        // count is polled rather than asserted at once.
        Assert.True(SpinWait.SpinUntil(() => io.Count == 0, Deadline));
    }

    [Fact]
    public async Task AWebRequest_CountsInTheWorldItWasMadeIn_UntilTheReplyArrived()
    {
        // Holds the reply back until the counts have been checked; otherwise the request could
        // finish first and the 1 would be a matter of timing.
        var release = new TaskCompletionSource();
        await using var server = await LocalHttpServer.StartAsync(app => app.MapGet("/held", async () =>
        {
            await release.Task;
            return Results.Text("done");
        }));
        using var world = new World(new WorldOptions { LogToConsole = false, LogToFile = false });
        using var other = new World(new WorldOptions { LogToConsole = false, LogToFile = false });
        // Needed because `other` was constructed last and is the current world until this call.
        world.MakeCurrent();

        using var request = WebRequest.Get(server.BaseUrl + "/held", 30);
        Assert.Equal(1, world.PendingIO.Count);
        Assert.Equal(0, other.PendingIO.Count);

        release.SetResult();
        Assert.True(SpinWait.SpinUntil(() => request.IsDone && world.PendingIO.Count == 0, Deadline));
        Assert.True(request.Succeeded, request.Error);
    }
}
