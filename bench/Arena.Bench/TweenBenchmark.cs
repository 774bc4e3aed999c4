using System.Numerics;
using Arena.Engine;
using Arena.Engine.Hosting;
using Arena.Engine.Tweening;

namespace Arena.Bench;

/// <summary>
/// 10,000 and 100,000 endlessly looping local moves stepped per frame by the tween system, against a plain loop
/// that clocks, eases and writes the same positions with no tween bookkeeping at all.
/// </summary>
public sealed class TweenBenchmark : IBenchmark
{
    private const float Duration = 1.3f;

    public string Name => "tween";

    public string Description => "10,000 and 100,000 running tweens per frame: time and allocations, against a plain easing loop";

    /// <summary>The ratio at 10,000 and at 100,000 tweens; the headline is the worse of the two.</summary>
    public double Run()
    {
        var small = RunAt(10_000, 50);
        var large = RunAt(100_000, 5);
        Console.WriteLine($"ratio at 10,000: {small:0.###}, at 100,000: {large:0.###}");
        return Math.Min(small, large);
    }

    private static double RunAt(int count, int iterations)
    {
        using var host = GameHost.CreateHeadless();
        var nodes = new Node[count];
        for (var i = 0; i < count; i++)
        {
            nodes[i] = new Node($"n{i}");
            Tweens.LocalMove(nodes[i], Target(i), Duration).SetLoops(-1, LoopType.Yoyo);
        }
        host.RunFrame();
        var system = Tweens.System;
        var dt = host.World.Time.FrameDeltaTime;

        var baseline = new PlainLoop(nodes, dt);
        var (ours, theirs) = Measure.Compare(system.Update, baseline.Step, iterations);
        var bytes = Measure.BytesPerIteration(system.Update, 2 * iterations);
        var frame = Measure.BestSecondsPerIteration(host.RunFrame, iterations, rounds: 5, warmup: 1);
        var frameBytes = Measure.BytesPerIteration(host.RunFrame, iterations);
        var running = system.ActiveCount;
        // A deleted object's tweens killed by target and a new one made, as a bullet's life ends and
        // the next begins among all the others.
        var next = 0;
        var replace = Measure.BestSecondsPerIteration(() =>
        {
            var node = nodes[next];
            next = (next + 1) % count;
            Tweens.Kill(node);
            Tweens.LocalMove(node, Target(next), Duration).SetLoops(-1, LoopType.Yoyo);
        }, iterations);
        host.RunFrame();

        Console.WriteLine($"-- {count:N0} tweens");
        Console.WriteLine($"running tweens:              {running}");
        Console.WriteLine($"tween step:                  {ours * 1e3:0.000} ms/frame");
        Console.WriteLine($"tween step allocations:      {bytes:0} B/frame");
        Console.WriteLine($"whole headless frame:        {frame * 1e3:0.000} ms/frame, {frameBytes:0} B/frame");
        Console.WriteLine($"baseline (plain easing loop): {theirs * 1e3:0.000} ms/frame");
        Console.WriteLine($"kill by target and remake:   {replace * 1e6:0.00} us");
        if (running != count) Console.WriteLine($"WARNING: expected {count} running tweens");
        return theirs / ours;
    }

    private static Vector3 Target(int i) => new(i % 100, 1, i / 100);

    /// <summary>
    /// The same motions hand-written over arrays: each element keeps its own clock (as 10,000
    /// independent tweens do), ping-pongs, eases and writes its node's local position.
    /// </summary>
    private sealed class PlainLoop
    {
        private readonly Node[] _nodes;
        private readonly Vector3[] _from;
        private readonly Vector3[] _to;
        private readonly float[] _elapsed;
        private readonly float _dt;

        public PlainLoop(Node[] nodes, float dt)
        {
            _nodes = nodes;
            _dt = dt;
            _from = new Vector3[nodes.Length];
            _to = new Vector3[nodes.Length];
            _elapsed = new float[nodes.Length];
            for (var i = 0; i < nodes.Length; i++)
            {
                _from[i] = nodes[i].LocalPosition;
                _to[i] = Target(i);
            }
        }

        public void Step()
        {
            for (var i = 0; i < _nodes.Length; i++)
            {
                var elapsed = _elapsed[i] += _dt;
                var passes = elapsed / Duration;
                var loop = (int)passes;
                var fraction = passes - loop;
                if ((loop & 1) == 1) fraction = 1f - fraction;
                var e = Easing.Evaluate(Ease.OutQuad, fraction);
                _nodes[i].LocalPosition = Vector3.Lerp(_from[i], _to[i], e);
            }
        }
    }
}
