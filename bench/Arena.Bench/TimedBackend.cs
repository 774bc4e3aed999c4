/*
 * Wraps another backend and passes each call straight on, adding up the time spent in BeginFrame
 * and Render on the way.
 */
using System.Diagnostics;
using Arena.Engine;
using Arena.Engine.Hosting;
using Arena.Engine.Platform;

namespace Arena.Bench;

/// <summary>A backend that times its inner backend's frame start (input, window events) and its drawing (with the present).</summary>
internal sealed class TimedBackend(IHostBackend inner) : IHostBackend
{
    /// <summary>
    /// Running total in Stopwatch ticks, never reset here: divide by Stopwatch.Frequency for
    /// seconds, and subtract an earlier reading to time a stretch of frames.
    /// </summary>
    public long BeginTicks;

    public long RenderTicks;

    public IPlatformServices Platform => inner.Platform;

    public bool CloseRequested => inner.CloseRequested;

    public bool IsFocused => inner.IsFocused;

    public bool IsPaused => inner.IsPaused;

    public void Start(World world) => inner.Start(world);

    public float BeginFrame(World world)
    {
        var t = Stopwatch.GetTimestamp();
        var real = inner.BeginFrame(world);
        BeginTicks += Stopwatch.GetTimestamp() - t;
        return real;
    }

    public void Render(World world)
    {
        var t = Stopwatch.GetTimestamp();
        inner.Render(world);
        RenderTicks += Stopwatch.GetTimestamp() - t;
    }

    public bool SaveScreenshot(string path) => inner.SaveScreenshot(path);

    public void Dispose() => inner.Dispose();
}
