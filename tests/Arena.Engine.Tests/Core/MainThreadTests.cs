/*
 * Checks how work from other threads and posted callbacks get back to the thread that runs the
 * frames. Posted actions and continuations of awaited tasks are carried out while the host runs a
 * frame. RunUntil keeps running frames until its condition holds, its wall-clock limit passes or
 * the game quits, and returns true only in the first case.
 */
using Arena.Engine.Hosting;

namespace Arena.Engine.Tests.Core;

public class MainThreadTests
{
    private sealed class Awaiter : Component
    {
        public int? ContinuationThread;
        public int? ContinuationFrame;

        /// <summary>
        /// The task is discarded so that Start returns at the first await and the frame goes on.
        /// </summary>
        protected internal override void Start() => _ = RunAsync();

        private async Task RunAsync()
        {
            // The work finishes on a pool thread. A plain await captures the current
            // synchronization context, and that is what brings the next lines back to the main
            // thread.
            await Task.Run(() => Thread.Sleep(1));
            ContinuationThread = Environment.CurrentManagedThreadId;
            ContinuationFrame = World.Time.FrameCount;
        }
    }

    [Fact]
    public void AwaitedWork_ContinuesOnTheMainThread_DuringAFrame()
    {
        using var host = GameHost.CreateHeadless();
        var a = new Node("n").AddComponent<Awaiter>();
        var mainThread = Environment.CurrentManagedThreadId;
        Assert.True(host.RunUntil(() => a.ContinuationThread is not null, TimeSpan.FromSeconds(30)));
        Assert.Equal(mainThread, a.ContinuationThread);
        Assert.True(a.ContinuationFrame > 1);
    }

    [Fact]
    public void PostedWork_RunsAtTheNextFrame_NotBefore()
    {
        using var host = GameHost.CreateHeadless();
        var ran = 0;
        host.World.MainThread.Post(() => ran++);
        Assert.Equal(0, ran);
        host.RunFrames(1);
        Assert.Equal(1, ran);
    }

    [Fact]
    public void WallClockWait_OutlastsAnyFrameBudget_UntilAnotherThreadAnswers()
    {
        using var host = GameHost.CreateHeadless();
        var answered = 0;
        // Far more frames than a frame-count wait would allow run before the answer comes.
        var worker = new Thread(() =>
        {
            while (host.World.Time.FrameCount < 20_000) Thread.Yield();
            // The write pairs with the Volatile.Read in the wait condition, so the main thread
            // sees the answer set by this thread.
            Volatile.Write(ref answered, 1);
        }) { IsBackground = true };
        // As a background thread, the worker cannot keep the process alive if the wait fails.
        worker.Start();

        Assert.True(host.RunUntil(() => Volatile.Read(ref answered) == 1, TimeSpan.FromSeconds(60)));
        Assert.True(host.World.Time.FrameCount >= 20_000);
    }

    [Fact]
    public void WallClockWait_ReportsFalse_OnceItsTimePassed()
    {
        using var host = GameHost.CreateHeadless();
        var started = System.Diagnostics.Stopwatch.StartNew();

        // The condition never holds, so only the time limit can end the wait. The stopwatch was
        // started before it, so it cannot show less than the limit.
        Assert.False(host.RunUntil(() => false, TimeSpan.FromMilliseconds(50)));
        Assert.True(started.Elapsed >= TimeSpan.FromMilliseconds(50));
        Assert.True(host.World.Time.FrameCount > 0);
    }

    [Fact]
    public void WallClockWait_EndsWhenTheGameQuits()
    {
        using var host = GameHost.CreateHeadless();
        // The quit request runs as posted work in a frame, while RunUntil is already waiting.
        host.World.MainThread.Post(() => host.World.App.Quit());

        Assert.False(host.RunUntil(() => false, TimeSpan.FromSeconds(30)));
        // A timeout would also return false; ShouldStop shows that the quit was carried out.
        Assert.True(host.ShouldStop);
    }
}
