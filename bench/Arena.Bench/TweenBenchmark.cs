using System.Numerics;
using Arena.Engine;
using Arena.Engine.Hosting;
using Arena.Engine.Tweening;

namespace Arena.Bench;

/// <summary>
/// 10,000 endlessly looping local moves stepped per frame by the tween system, against a plain loop
/// that eases and writes the same 10,000 positions with no tween bookkeeping at all.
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

        var ours = Measure.BestSecondsPerIteration(system.Update, 50);
        var bytes = Measure.BytesPerIteration(system.Update, 100);
        var frame = Measure.BestSecondsPerIteration(host.RunFrame, 20, rounds: 5, warmup: 1);
        var frameBytes = Measure.BytesPerIteration(host.RunFrame, 50);
        var running = system.ActiveCount;

        var baseline = new PlainLoop(nodes, dt);
        var theirs = Measure.BestSecondsPerIteration(baseline.Step, 50);

        Console.WriteLine($"running tweens:              {running}");
        Console.WriteLine($"tween step:                  {ours * 1e3:0.000} ms/frame");
        Console.WriteLine($"tween step allocations:      {bytes:0} B/frame");
        Console.WriteLine($"whole headless frame:        {frame * 1e3:0.000} ms/frame, {frameBytes:0} B/frame");
        Console.WriteLine($"baseline (plain easing loop): {theirs * 1e3:0.000} ms/frame");
        if (running != Count) Console.WriteLine($"WARNING: expected {Count} running tweens");
        return theirs / ours;
    }

    /// <summary>The same easing and writes as the tweens, hand-written over arrays.</summary>
    private sealed class PlainLoop
    {
        private readonly Node[] _nodes;
        private readonly Vector3[] _from;
        private readonly Vector3[] _to;
        private readonly float _dt;
        private float _elapsed;

        public PlainLoop(Node[] nodes, float dt)
        {
            _nodes = nodes;
            _dt = dt;
            _from = new Vector3[nodes.Length];
            _to = new Vector3[nodes.Length];
            for (var i = 0; i < nodes.Length; i++)
            {
                _from[i] = nodes[i].LocalPosition;
                _to[i] = new Vector3(i % 100, 1, i / 100);
            }
        }

        public void Step()
        {
            _elapsed += _dt;
            var passes = _elapsed / Duration;
            var loop = (int)passes;
            var fraction = passes - loop;
            if ((loop & 1) == 1) fraction = 1f - fraction;
            for (var i = 0; i < _nodes.Length; i++)
            {
                // Per element, as each tween has its own clock and ease.
                var e = Easing.Evaluate(Ease.OutQuad, fraction);
                _nodes[i].LocalPosition = Vector3.Lerp(_from[i], _to[i], e);
            }
        }
    }
}
