using Arena.Engine.Hosting;

namespace Arena.Engine.Tests.Core;

public class MainThreadTests
{
    private sealed class Awaiter : Component
    {
        public int? ContinuationThread;
        public int? ContinuationFrame;

        protected internal override void Start() => _ = RunAsync();

        private async Task RunAsync()
        {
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
        Assert.True(host.RunUntil(() => a.ContinuationThread is not null || HostWaits(host), 5000));
        Assert.Equal(mainThread, a.ContinuationThread);
        Assert.True(a.ContinuationFrame > 1);
    }

    // Gives the background task a moment without making the test depend on timing.
    private static bool HostWaits(GameHost host)
    {
        if (host.World.MainThread.PendingCount == 0) Thread.Yield();
        return false;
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
}
