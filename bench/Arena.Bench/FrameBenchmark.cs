using Arena.Engine;
using Arena.Engine.Hosting;

namespace Arena.Bench;

/// <summary>
/// How little the engine's per-frame dispatch costs: a headless world of 10,000 nodes with one
/// small updating component each, against a plain loop calling the same work on the same objects.
/// </summary>
public sealed class FrameBenchmark : IBenchmark
{
    private const int NodeCount = 10_000;

    public string Name => "frame";

    public string Description => "10,000 nodes with one updating component: engine frame vs a plain loop";

    public double Run()
    {
        using var host = GameHost.CreateHeadless();
        var spinners = new Spinner[NodeCount];
        for (var i = 0; i < NodeCount; i++)
        {
            spinners[i] = new Node("n" + i).AddComponent<Spinner>();
        }
        host.RunFrames(5); // Start calls and list set-up happen here.

        // The baseline calls each component's own Update in a plain loop over the base type, as
        // any loop over mixed components must; the devirtualised figure is printed for scale.
        Component[] asComponents = spinners;
        void PlainLoop()
        {
            for (var i = 0; i < asComponents.Length; i++) asComponents[i].Update();
        }
        // Warmed up by time and timed in alternating rounds: a fixed count of warm-up frames can
        // end before tiered compilation has optimised the frame, which made the ratio swing.
        var (frameSeconds, loopSeconds) = Measure.Compare(host.RunFrame, PlainLoop, iterations: 200, rounds: 11, warmupSeconds: 2.0);
        var frameBytes = Measure.BytesPerIteration(host.RunFrame, iterations: 200);
        var dt = host.World.Time.DeltaTime;
        void InlinedLoop()
        {
            for (var i = 0; i < spinners.Length; i++) spinners[i].Step(dt);
        }
        var inlinedSeconds = Measure.BestSecondsPerIteration(InlinedLoop, iterations: 200);

        Console.WriteLine($"engine frame:             {frameSeconds * 1e6:0.0} us/frame, {frameBytes:0} bytes allocated/frame");
        Console.WriteLine($"plain loop calling Update: {loopSeconds * 1e6:0.0} us/frame");
        Console.WriteLine($"inlined loop (for scale): {inlinedSeconds * 1e6:0.0} us/frame");
        if (Spinners(spinners) == float.NegativeInfinity) Console.WriteLine("(unreachable; keeps the work alive)");
        return loopSeconds / frameSeconds;
    }

    private static float Spinners(Spinner[] s)
    {
        var sum = 0f;
        foreach (var x in s) sum += x.Angle;
        return sum;
    }

    private sealed class Spinner : Component
    {
        public float Angle;

        public void Step(float dt)
        {
            Angle += 90f * dt;
            if (Angle > 360f) Angle -= 360f;
        }

        protected internal override void Update() => Step(World.Time.DeltaTime);
    }
}
