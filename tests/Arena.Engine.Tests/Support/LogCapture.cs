/*
 * Subscribes to a world's log on construction, so lines logged before that are missed, and filters
 * the collected messages by type.
 */
using Arena.Engine.Logging;

namespace Arena.Engine.Tests.Support;

/// <summary>Collects a world's log lines for assertions.</summary>
public sealed class LogCapture
{
    public List<(string Message, LogType Type)> Lines { get; } = new();

    public LogCapture(World world) => world.Log.MessageReceived += (m, _, t) => Lines.Add((m, t));

    public IEnumerable<string> Of(LogType type) => Lines.Where(l => l.Type == type).Select(l => l.Message);
}
