/*
 * Checks the life of a `ParticleSystem`: playing, pausing, stopping, one-shot runs, bursts, the
 * particle cap and reuse of buffers. `Make` sets up a system with known rates and leaves starting
 * it to the test. The headless host advances 1/60 s a frame, so the expected counts follow from
 * the number of frames run.
 */
using Arena.Engine.Effects;
using Arena.Engine.Hosting;

namespace Arena.Engine.Tests.Effects;

public class ParticleSystemTests
{
    /// <summary>
    /// At 60 particles a second living 0.5 s, a looping system settles near 30 live ones. Play on
    /// awake is turned off so that no frame starts the system before the test does.
    /// </summary>
    private static ParticleSystem Make(Node node, bool loop = true)
    {
        var ps = node.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.EmissionRate = 60f;
        ps.StartLifetime = 0.5f;
        ps.Loop = loop;
        ps.Duration = 1f;
        return ps;
    }

    [Fact]
    public void Play_Emits_AndStop_LetsLiveParticlesDieOut()
    {
        using var host = GameHost.CreateHeadless();
        var ps = Make(new Node("fx"));
        ps.Play();
        host.RunFrames(20);
        Assert.True(ps.IsPlaying);
        // Twenty frames emit about 20 particles in a third of a second, and none has reached its
        // 0.5 s lifetime; the range leaves room for rounding.
        Assert.InRange(ps.ParticleCount, 15, 40);

        ps.Stop();
        Assert.True(ps.IsStopped);
        Assert.True(ps.ParticleCount > 0);
        // Forty frames are 0.67 s, longer than the 0.5 s that the youngest particle had left.
        host.RunFrames(40);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.HasLiveParticles());
    }

    [Fact]
    public void RootControlsItsChildren_UnlessToldOtherwise()
    {
        using var host = GameHost.CreateHeadless();
        var root = new Node("fx");
        var ps = Make(root);
        var child = Make(new Node(root, "sparks"));
        var grandchild = Make(new Node(child.Node, "smoke"));

        ps.Play();
        Assert.True(child.IsPlaying && grandchild.IsPlaying);
        ps.Pause();
        Assert.True(child.IsPaused && grandchild.IsPaused);
        ps.Play();
        Assert.True(grandchild.IsPlaying);
        ps.Stop(withChildren: false);
        Assert.True(ps.IsStopped);
        Assert.True(child.IsPlaying);
        // The root is already stopped, but the call must still reach the children left playing
        // above, and clearing empties them without waiting for lifetimes.
        ps.Stop(clear: true);
        Assert.True(child.IsStopped && grandchild.IsStopped);
        Assert.Equal(0, grandchild.ParticleCount);
    }

    [Fact]
    public void Pause_FreezesParticles_AndPlayResumesWithoutRestarting()
    {
        using var host = GameHost.CreateHeadless();
        var ps = Make(new Node("fx"));
        ps.Play();
        host.RunFrames(10);
        ps.Pause();
        var count = ps.ParticleCount;
        var time = ps.Time;
        host.RunFrames(30);
        Assert.Equal(count, ps.ParticleCount);
        Assert.Equal(time, ps.Time);
        ps.Play();
        Assert.True(ps.IsPlaying);
        // No frame ran since `Play`, so an unchanged time means it resumed where it paused; a
        // restart would have set it back.
        Assert.Equal(time, ps.Time);
    }

    [Fact]
    public void OneShotPlay_StopsByItself_AfterDurationAndTheLastLifetime()
    {
        using var host = GameHost.CreateHeadless();
        var ps = Make(new Node("fx"), loop: false);
        ps.StartLifetimeMultiplier = 2f; // particles live 1 s
        ps.Play();
        host.RunFrames(90); // 1.5 s: emission over, last particles still alive
        Assert.True(ps.IsPlaying);
        Assert.True(ps.ParticleCount > 0);
        // Together 130 frames, about 2.17 s: past the 1 s of emission plus the 1 s that the last
        // particle lives.
        host.RunFrames(40);
        Assert.True(ps.IsStopped);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void PlayOnAwake_StartsAtStart_AndBurstEmitsAtOnce()
    {
        using var host = GameHost.CreateHeadless();
        // Built without `Make`, which would switch off the play on awake that this test depends
        // on.
        var ps = new Node("fx").AddComponent<ParticleSystem>();
        // With no steady emission, the 12 particles can come from the burst alone.
        ps.EmissionRate = 0f;
        ps.Burst = 12;
        host.RunFrames(1);
        Assert.True(ps.IsPlaying);
        Assert.Equal(12, ps.ParticleCount);
    }

    [Theory]
    [InlineData(5, 20, 5)]      // cap below the first buffer the pool hands out
    [InlineData(100, 80, 80)]   // buffer grows twice, keeping every particle
    [InlineData(100, 150, 100)] // grows to the cap and no further
    [InlineData(500, 500, 500)]
    public void MaxParticles_Caps_TheLiveCount_AsTheBufferGrows(int max, int burst, int expected)
    {
        using var host = GameHost.CreateHeadless();
        var ps = Make(new Node("fx"));
        ps.MaxParticles = max;
        ps.Burst = burst;
        // Far longer than the frames run, so no particle dies and the counts depend on burst, rate
        // and cap alone.
        ps.StartLifetime = 10f;
        ps.Play();
        // Read before a frame has run: the burst is emitted inside `Play`, already held to the
        // cap.
        Assert.Equal(expected, ps.ParticleCount);
        // Reads every live particle after the growth, so one lost or left blank while copying to a
        // larger buffer would show.
        Assert.All(ps.Particles.ToArray(), p => Assert.Equal(10f, p.Lifetime));
        host.RunFrames(10);
        // Ten frames at 60 a second add ten particles. A burst of 80 under a cap of 100 gives 90,
        // while 20 under a cap of 5 stays at 5.
        Assert.Equal(Math.Min(max, burst + 10), ps.ParticleCount);
    }

    [Fact]
    public void DestroyedSystem_GivesItsBufferBack_SoTheNextPlayAllocatesNothing()
    {
        using var host = GameHost.CreateHeadless();
        // This first system makes the pool allocate its buffer and runs the emission code once, so
        // that neither cost falls into the measurement below.
        var first = Make(new Node("fx"));
        first.Burst = 10;
        first.Play();
        host.RunFrames(2);
        Assert.True(first.ParticleCount > 0);
        first.Node.Destroy();
        Assert.Equal(0, first.ParticleCount);
        Assert.True(first.Particles.IsEmpty);

        // Created and configured before the first reading, since making a node and its component
        // allocates memory of its own.
        var next = Make(new Node("fx2"));
        next.Burst = 10;
        // The counter covers the current thread, so work on other threads does not disturb the
        // difference.
        var before = GC.GetAllocatedBytesForCurrentThread();
        next.Play(withChildren: false);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.Equal(10, next.ParticleCount);
        host.RunFrames(2);
        Assert.True(next.ParticleCount > 0);
    }
}
