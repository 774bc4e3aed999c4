using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

namespace Arena.Engine.Raylib.Diagnostics;

/// <summary>
/// Where a frame's drawing time goes, section by section (a pass, a blit, the scene, the copy to
/// the window). Software GL draws behind the caller's back and has no timer queries, so each
/// section ends by waiting for the GPU (glFinish) and is charged what the wait and its calls
/// took. That wait costs the frame its overlap of CPU and GPU work: on only while measuring.
/// Process-wide like <see cref="DrawCounters"/>; used on the main thread only.
/// </summary>
internal static partial class PassTimes
{
    private static readonly List<Section> Sections = new();
    private static readonly Dictionary<string, int> ByName = new(StringComparer.Ordinal);
    private static int _current = -1;
    private static long _start;
    private static int _frames;
    private static bool _unavailable;

    /// <summary>Set once, before the first frame.</summary>
    public static bool Enabled { get; set; }

    [LibraryImport("libGL.so.1", EntryPoint = "glFinish")]
    private static partial void GlFinish();

    /// <summary>Ends the open section and starts <paramref name="name"/>, drawn at <paramref name="width"/> × <paramref name="height"/>.</summary>
    public static void Begin(string name, int width, int height)
    {
        if (!Enabled) return;
        End();
        if (!ByName.TryGetValue(name, out var index))
        {
            index = Sections.Count;
            ByName[name] = index;
            Sections.Add(new Section { Name = name });
        }
        var s = Sections[index];
        s.Width = width;
        s.Height = height;
        _current = index;
        _start = Stopwatch.GetTimestamp();
    }

    /// <summary>Waits for the GPU and charges the open section (none open: nothing happens).</summary>
    public static void End()
    {
        if (!Enabled || _current < 0) return;
        Finish();
        var s = Sections[_current];
        s.Seconds += Stopwatch.GetElapsedTime(_start).TotalSeconds;
        if (s.LastFrame != _frames)
        {
            s.LastFrame = _frames;
            s.Frames++;
        }
        _current = -1;
    }

    /// <summary>Closes the frame's last section and counts the frame.</summary>
    public static void EndFrame()
    {
        if (!Enabled) return;
        End();
        _frames++;
    }

    /// <summary>One line per section seen since the last report, in the order first drawn; then starts over.</summary>
    public static string Report()
    {
        var text = new StringBuilder("pass times (ms in a frame that drew it, frames that drew it):");
        var total = 0.0;
        foreach (var s in Sections)
        {
            if (s.Frames == 0) continue;
            var perFrame = s.Seconds * 1000 / Math.Max(_frames, 1);
            total += perFrame;
            text.Append(CultureInfo.InvariantCulture, $"\n  {s.Name,-44} {s.Width,5}x{s.Height,-5} {s.Seconds * 1000 / s.Frames,7:0.00} ms  {s.Frames}/{_frames}");
        }
        text.Append(CultureInfo.InvariantCulture, $"\n  sum per frame {total:0.00} ms");
        Sections.Clear();
        ByName.Clear();
        _frames = 0;
        _current = -1;
        return text.ToString();
    }

    private static void Finish()
    {
        Rlgl.DrawRenderBatchActive();
        if (_unavailable) return;
        try
        {
            GlFinish();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _unavailable = true;
        }
    }

    private sealed class Section
    {
        public string Name = string.Empty;
        public int Width, Height, Frames, LastFrame = -1;
        public double Seconds;
    }
}
