using System.Collections.Concurrent;
using System.Globalization;

namespace Arena.DevServer;

/// <summary>
/// What the development servers did, one line per event (a stored result, a rejected message and
/// why): kept in memory for tools and tests, appended to a file when one is given, and handed to
/// an optional sink (the console of the stand-alone server). Thread-safe. Lines never carry
/// tokens, signatures or session ids.
/// </summary>
public sealed class ServerLog
{
    private const int KeptLines = 2000;

    private readonly object _fileGate = new();
    private readonly string? _file;
    private readonly Action<string>? _sink;
    private readonly ConcurrentQueue<string> _lines = new();

    public ServerLog(string? file = null, Action<string>? sink = null)
    {
        _file = file;
        _sink = sink;
        if (file is not null && Path.GetDirectoryName(Path.GetFullPath(file)) is { } folder) Directory.CreateDirectory(folder);
    }

    /// <summary>The latest lines (at most a few thousand), oldest first.</summary>
    public IReadOnlyList<string> Lines => _lines.ToArray();

    /// <summary>Writes one line; control characters (line ends among them) become blanks, so text a client sent cannot forge further lines.</summary>
    public void Write(string line)
    {
        ArgumentNullException.ThrowIfNull(line);
        if (line.AsSpan().IndexOfAnyInRange('\0', '\u001f') >= 0 || line.Contains('\u007f'))
            line = string.Create(line.Length, line, static (span, text) =>
            {
                for (var i = 0; i < text.Length; i++) span[i] = char.IsControl(text[i]) ? ' ' : text[i];
            });
        _lines.Enqueue(line);
        while (_lines.Count > KeptLines && _lines.TryDequeue(out _)) { }
        if (_file is not null)
        {
            var stamped = DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture) + " " + line + "\n";
            try
            {
                lock (_fileGate) File.AppendAllText(_file, stamped);
            }
            catch (IOException)
            {
                // The file is a convenience copy; the lines stay readable in memory.
            }
        }
        _sink?.Invoke(line);
    }
}
