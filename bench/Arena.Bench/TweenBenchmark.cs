using System.Numerics;
using Arena.Engine;
using Arena.Engine.Hosting;
using Arena.Engine.Tweening;

namespace Arena.Bench;

/// <summary>
/// 10,000 endlessly looping local moves stepped per frame by the tween system, against a plain loop
/// that clocks, eases and writes the same 10,000 positions with no tween bookkeeping at all.
/// </summary>
public sealed class TweenBenchmark : IBenchmark
{
    private const int Count = 10_000;
    private const float Duration = 1.3f;

    public string Name => "tween";

    public string Description => "10,000 running tweens per frame: time and allocations, against a plain easing loop";

    public double Run()
    {
        using var host = GameHost.CreateHeadless();
        var nodes = new Node[Count];
        for (var i = 0; i < Count; i++)
        {
            nodes[i] = new Node($"n{i}");
            Tweens.LocalMove(nodes[i], new Vector3(i % 100, 1, i / 100), Duration).SetLoops(-1, LoopType.Yoyo);
        }
        host.RunFrame();
        var system = Tweens.System;
        var dt = host.World.Time.FrameDeltaTime;

        var baseline = new PlainLoop(nodes, dt);
        // Interleaved rounds, best of each, so a busy moment of the machine hits both sides alike.
        double ours = double.MaxValue, theirs = double.MaxValue;
        for (var round = 0; round < 5; round++)
        {
            ours = Math.Min(ours, Measure.BestSecondsPerIteration(system.Update, 50, rounds: 3, warmup: 1));
            theirs = Math.Min(theirs, Measure.BestSecondsPerIteration(baseline.Step, 50, rounds: 3, warmup: 1));
        }
        var bytes = Measure.BytesPerIteration(system.Update, 100);
        var frame = Measure.BestSecondsPerIteration(host.RunFrame, 20, rounds: 5, warmup: 1);
        var frameBytes = Measure.BytesPerIteration(host.RunFrame, 50);
        var running = system.ActiveCount;


        Console.WriteLine($"running tweens:              {running}");
        Console.WriteLine($"tween step:                  {ours * 1e3:0.000} ms/frame");
        Console.WriteLine($"tween step allocations:      {bytes:0} B/frame");
        Console.WriteLine($"whole headless frame:        {frame * 1e3:0.000} ms/frame, {frameBytes:0} B/frame");
        Console.WriteLine($"baseline (plain easing loop): {theirs * 1e3:0.000} ms/frame");
        if (running != Count) Console.WriteLine($"WARNING: expected {Count} running tweens");
        return theirs / ours;
    }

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
                _to[i] = new Vector3(i % 100, 1, i / 100);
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
