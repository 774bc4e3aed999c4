using System.Globalization;
using Arena.Engine;

namespace Arena.Game;

/// <summary>
/// The log of a script start that is retried every frame until it succeeds. Each distinct failure
/// is logged once as an error, with its traceback (so one client error is reported per message);
/// repeats are only counted, and the count is logged as a warning at most once per second.
/// Main thread.
/// </summary>
internal sealed class ScriptStartLog
{
    /// <summary>Seconds between two counts of repeated failures.</summary>
    public const double SummaryInterval = 1.0;

    // A script whose message changes every time (an address in it) must not flood the log either.
    private const int MaxDistinctMessages = 32;

    private readonly HashSet<string> _logged = new(StringComparer.Ordinal);
    private double _lastSummary = double.NegativeInfinity;
    private int _repeatsSinceSummary;
    private string _lastMessage = string.Empty;

    /// <summary>Failed attempts since the last success.</summary>
    public int Failures { get; private set; }

    /// <summary>One failed attempt at <paramref name="now"/> (seconds of real time).</summary>
    public void Failed(string message, double now)
    {
        Failures++;
        _lastMessage = message;
        if (Once(message))
        {
            Debug.LogError(message);
            return;
        }
        _repeatsSinceSummary++;
        if (now - _lastSummary < SummaryInterval) return;
        _lastSummary = now;
        Debug.LogWarning(string.Create(CultureInfo.InvariantCulture,
            $"GameInit: the script start failed {_repeatsSinceSummary} more times ({Failures} in all) and is retried every frame: {FirstLine(_lastMessage)}"));
        _repeatsSinceSummary = 0;
    }

    /// <summary>A problem that does not stop the start (a missing script file): logged as an error the first time only.</summary>
    public void Note(string message)
    {
        if (Once(message)) Debug.LogError(message);
    }

    /// <summary>The start went through; says how many attempts failed before.</summary>
    public void Succeeded()
    {
        if (Failures > 0)
            Debug.Log(string.Create(CultureInfo.InvariantCulture, $"GameInit: the script start succeeded after {Failures} failed attempts"));
        Failures = 0;
        _repeatsSinceSummary = 0;
        _lastSummary = double.NegativeInfinity;
        _logged.Clear();
    }

    private bool Once(string message) => _logged.Count < MaxDistinctMessages ? _logged.Add(message) : false;

    private static string FirstLine(string message)
    {
        var end = message.IndexOf('\n', StringComparison.Ordinal);
        return end < 0 ? message : message[..end];
    }
}
