using System.Diagnostics;
using System.Globalization;

namespace Arena.Engine.Hosting;

/// <summary>
/// Milestones of one program start, each printed as it happens with the milliseconds since the
/// process started and the thread it was reached on, so a slow start shows which phase on which
/// thread held it up. Off unless <see cref="Enable"/> was called; a mark then costs one flag test.
/// </summary>
public static class StartupTrace
{
    private static readonly Lock Gate = new();
    private static TextWriter? _output;
    private static DateTime _processStart;

    public static bool Enabled => Volatile.Read(ref _output) is not null;

    /// <summary>Prints every later <see cref="Mark"/> to <paramref name="output"/>, timed from the process's start.</summary>
    public static void Enable(TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(output);
        using (var self = Process.GetCurrentProcess()) _processStart = self.StartTime.ToUniversalTime();
        Volatile.Write(ref _output, output);
        Mark("runtime up, program entered");
    }

    /// <summary>Stops printing (test isolation).</summary>
    public static void Disable() => Volatile.Write(ref _output, null);

    public static void Mark(string milestone)
    {
        var output = Volatile.Read(ref _output);
        if (output is null) return;
        // Stamped under the lock: lines from several threads come out in the order of their times.
        lock (Gate)
        {
            var ms = (DateTime.UtcNow - _processStart).TotalMilliseconds;
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"startup-trace {ms,6:F0} ms [thread {Environment.CurrentManagedThreadId,2}] {milestone}"));
        }
    }
}
