using System.Diagnostics;

namespace Arena.Engine.Logging;

/// <summary>
/// The engine log: plain lines, warnings, errors, assertions and exceptions, each with a message,
/// a stack trace and a type, handed to every listener and echoed to the console and a file.
/// Thread-safe: background work may log; listeners are called on the logging thread.
/// </summary>
public sealed class EngineLog
{
    private readonly object _gate = new();
    private readonly LogType? _consoleLevel;
    private StreamWriter? _file;
    private LogListener[] _listeners = [];
    [ThreadStatic] private static bool t_inListener;

    public EngineLog(LogType? consoleLevel, string? filePath)
    {
        _consoleLevel = consoleLevel;
        if (filePath is not null)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(filePath)!);
                _file = new StreamWriter(new FileStream(filePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"[log] cannot open {filePath}: {e.Message}");
            }
        }
    }

    /// <summary>When false, nothing is written or handed to listeners.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Whether plain lines carry a stack trace (costly; errors always do).</summary>
    public bool CaptureStackForPlainLines { get; set; }

    /// <summary>
    /// Whether a line of <paramref name="type"/> would reach anybody (the console, the file or a
    /// listener), so a caller on a busy path can skip building text nobody reads.
    /// </summary>
    public bool Wants(LogType type) =>
        Enabled && ((_consoleLevel is { } level && type >= level) || _file is not null || _listeners.Length > 0);

    public event LogListener MessageReceived
    {
        add { lock (_gate) _listeners = [.. _listeners, value]; }
        remove
        {
            lock (_gate)
            {
                var i = Array.IndexOf(_listeners, value);
                if (i < 0) return;
                var list = _listeners.ToList();
                list.RemoveAt(i);
                _listeners = list.ToArray();
            }
        }
    }

    public void Info(string message) => Write(message, CaptureStackForPlainLines ? Capture() : string.Empty, LogType.Log);

    public void Warning(string message) => Write(message, CaptureStackForPlainLines ? Capture() : string.Empty, LogType.Warning);

    public void Error(string message) => Write(message, Capture(), LogType.Error);

    public void Assert(bool condition, string message)
    {
        if (!condition) Write(message, Capture(), LogType.Assert);
    }

    public void Exception(Exception e, string? context = null)
    {
        var message = context is null ? $"{e.GetType().Name}: {e.Message}" : $"{context}: {e.GetType().Name}: {e.Message}";
        Write(message, e.StackTrace ?? string.Empty, LogType.Exception);
    }

    public void Write(string message, string stackTrace, LogType type)
    {
        if (!Enabled) return;
        LogListener[] listeners;
        lock (_gate)
        {
            listeners = _listeners;
            var toConsole = _consoleLevel is { } level && type >= level;
            if (toConsole || _file is not null)
            {
                var line = FormatLine(message, type);
                if (toConsole)
                {
                    if (type >= LogType.Error) Console.Error.WriteLine(line);
                    else Console.Out.WriteLine(line);
                }
                if (_file is not null)
                {
                    _file.WriteLine(line);
                    if (type >= LogType.Error && stackTrace.Length > 0) _file.WriteLine(stackTrace);
                }
            }
        }
        // A listener that logs must not recurse forever.
        if (t_inListener) return;
        t_inListener = true;
        try
        {
            foreach (var l in listeners)
            {
                try { l(message, stackTrace, type); }
                catch (Exception e) { Console.Error.WriteLine($"[log] listener failed: {e.Message}"); }
            }
        }
        finally { t_inListener = false; }
    }

    // Lines are built in one buffer kept under the gate, not as a string each: the game logs on
    // busy paths (a bundle load per bullet fired), and with a log file on every line was garbage.
    private char[] _line = new char[256];

    /// <summary>"HH:mm:ss.fff [label] message" in the line buffer; call under the gate.</summary>
    private ReadOnlySpan<char> FormatLine(string message, LogType type)
    {
        var label = Label(type);
        var length = 12 + 2 + label.Length + 2 + message.Length;
        if (_line.Length < length) _line = new char[Math.Max(length, _line.Length * 2)];
        var span = _line.AsSpan();
        DateTime.Now.TryFormat(span, out var n, "HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture);
        span[n++] = ' ';
        span[n++] = '[';
        label.CopyTo(span[n..]);
        n += label.Length;
        span[n++] = ']';
        span[n++] = ' ';
        message.CopyTo(span[n..]);
        n += message.Length;
        return span[..n];
    }

    internal void Close()
    {
        lock (_gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }

    private static string Label(LogType t) => t switch
    {
        LogType.Log => "info",
        LogType.Warning => "warn",
        LogType.Error => "error",
        LogType.Assert => "assert",
        _ => "exception",
    };

    private static string Capture() => new StackTrace(2, true).ToString();
}
