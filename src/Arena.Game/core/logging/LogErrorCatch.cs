using StackTrace = System.Diagnostics.StackTrace;
using Arena.Engine;
using Arena.Engine.Logging;

namespace Arena.Game;

/// <summary>
/// Turns every error, assertion and exception of the engine log into a compact one-line text and
/// hands it, with the active scene's name, to the client-error report. Listens from
/// <see cref="Init"/> for the rest of the process; called on the logging thread.
/// </summary>
public sealed class LogErrorCatch : Singleton<LogErrorCatch>
{
    private const int MaxLength = 200;
    private EngineLog? _log;
    private readonly LogListener _handler;

    public LogErrorCatch() => _handler = OnMessage;

    private static readonly WorldSetting<IClientErrorReporter?> ReporterSetting = new(null);

    /// <summary>The client-error report; null until the event reporter installs itself.</summary>
    public static IClientErrorReporter? Reporter
    {
        get => ReporterSetting.Value;
        set => ReporterSetting.Value = value;
    }

    /// <summary>Subscribes to the current world's log (again, when the world changed).</summary>
    public override void Init()
    {
        var log = World.RequireCurrent().Log;
        if (ReferenceEquals(log, _log)) return;
        if (_log is not null) _log.MessageReceived -= _handler;
        _log = log;
        log.MessageReceived += _handler;
    }

    public override void Dispose()
    {
        if (_log is not null) _log.MessageReceived -= _handler;
        _log = null;
    }

    private void OnMessage(string message, string stackTrace, LogType type)
    {
        if (type is not (LogType.Error or LogType.Assert or LogType.Exception)) return;
        var reporter = Reporter;
        if (reporter is null) return;
        var scene = World.Current?.Scenes.ActiveScene.Name ?? string.Empty;
        reporter.ClientError(scene, FormatClientError(type, message, stackTrace, static () => new StackTrace(3, true).ToString()));
    }

    /// <summary>
    /// "type：message*stack" (with the current stack and a final "*" when the message has none), cut
    /// to 200 characters, then line feeds as "*" and tabs as blanks. A carriage return stays.
    /// </summary>
    internal static string FormatClientError(LogType type, string message, string stackTrace, Func<string> currentStack)
    {
        var text = stackTrace.Length > 0
            ? type + "：" + message + "*" + stackTrace
            : type + "：" + message + "*" + currentStack() + "*";
        if (text.Length > MaxLength)
        {
            // Never cut between the two halves of a surrogate pair.
            var cut = char.IsHighSurrogate(text[MaxLength - 1]) ? MaxLength - 1 : MaxLength;
            text = text[..cut];
        }
        return text.Replace("\n", "*").Replace("\r\n", "*").Replace("\t", " ");
    }
}
