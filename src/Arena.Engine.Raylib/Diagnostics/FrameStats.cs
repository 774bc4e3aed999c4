using System.Globalization;

namespace Arena.Engine.Raylib.Diagnostics;

/// <summary>
/// Averages of the window's frames for the <c>--stats</c> display: a short window for the text
/// in the corner (so it reads steadily) and a long one for the log. The corner text is written
/// into a reused buffer, so showing it every frame allocates nothing; a log line is made once
/// per log window. Time is the frames' own, so a run with a fixed step reports the same.
/// </summary>
internal sealed class FrameStats
{
    // Frame steps such as 1/60 s do not add up to a window's length exactly.
    private const double Tolerance = 1e-9;

    private readonly double _shownEvery;
    private readonly double _loggedEvery;
    private readonly char[] _text = new char[256];
    private readonly char[] _logText = new char[256];
    private Window _shown;
    private Window _logged;

    public FrameStats(double shownEverySeconds = 0.5, double loggedEverySeconds = 5.0)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(shownEverySeconds);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(loggedEverySeconds);
        _shownEvery = shownEverySeconds;
        _loggedEvery = loggedEverySeconds;
    }

    /// <summary>The corner text: empty until the first short window has passed.</summary>
    public ReadOnlySpan<char> Text => _text.AsSpan(0, TextLength);

    public int TextLength { get; private set; }

    /// <summary>Adds one frame; true with the log line when a long window has just ended.</summary>
    public bool Add(in FrameSample frame, out string? logLine)
    {
        logLine = null;
        _shown.Add(frame);
        _logged.Add(frame);
        if (_shown.Seconds >= _shownEvery - Tolerance)
        {
            TextLength = _shown.Format(_text, multiline: true);
            _shown = default;
        }
        if (_logged.Seconds < _loggedEvery - Tolerance) return false;
        var n = _logged.Format(_logText, multiline: false);
        logLine = "frame stats: " + new string(_logText, 0, n);
        _logged = default;
        return true;
    }

    private struct Window
    {
        private int _frames;
        private double _update, _render, _present, _slowest;
        private long _draws, _targets, _glyphs;

        public double Seconds { get; private set; }

        public void Add(in FrameSample f)
        {
            _frames++;
            Seconds += f.FrameSeconds;
            _update += f.UpdateSeconds;
            _render += f.RenderSeconds;
            _present += f.PresentSeconds;
            _slowest = Math.Max(_slowest, f.FrameSeconds);
            _draws += f.Draws;
            _targets += f.Targets;
            _glyphs += f.Glyphs;
        }

        public readonly int Format(Span<char> into, bool multiline)
        {
            var n = Math.Max(_frames, 1);
            var gap = multiline ? "\n" : "; ";
            var at = 0;
            Append(into, ref at, Seconds > 0 ? _frames / Seconds : 0);
            Append(into, ref at, " fps, frame ");
            Append(into, ref at, Seconds * 1000 / n);
            Append(into, ref at, " ms (slowest ");
            Append(into, ref at, _slowest * 1000);
            Append(into, ref at, ")");
            Append(into, ref at, gap);
            Append(into, ref at, "update ");
            Append(into, ref at, _update * 1000 / n);
            Append(into, ref at, ", draw ");
            Append(into, ref at, _render * 1000 / n);
            Append(into, ref at, ", present ");
            Append(into, ref at, _present * 1000 / n);
            Append(into, ref at, " ms");
            Append(into, ref at, gap);
            Append(into, ref at, _draws / n);
            Append(into, ref at, " draw calls, ");
            Append(into, ref at, _targets / n);
            Append(into, ref at, " passes, ");
            Append(into, ref at, _glyphs / n);
            Append(into, ref at, " glyphs");
            return at;
        }
    }

    // The numbers' own TryFormat: interpolating into a span with a format provider allocates a
    // little on every call. What does not fit the buffer is dropped.
    private static void Append(Span<char> into, ref int at, ReadOnlySpan<char> text)
    {
        if (text.TryCopyTo(into[at..])) at += text.Length;
    }

    private static void Append(Span<char> into, ref int at, double value)
    {
        if (value.TryFormat(into[at..], out var written, "0.0", CultureInfo.InvariantCulture)) at += written;
    }

    private static void Append(Span<char> into, ref int at, long value)
    {
        if (value.TryFormat(into[at..], out var written, default, CultureInfo.InvariantCulture)) at += written;
    }
}
