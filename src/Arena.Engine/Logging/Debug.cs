/*
 * Turns a message into text and passes it to the log of World.Current, looked up afresh on each
 * call. With no world the bare text goes to standard output whatever its type, and exceptions go
 * to standard error.
 */
using Arena.Engine.Logging;

namespace Arena.Engine.Logging;

/// <summary>Log shortcuts through the current world's log; without a world, lines go to the console.</summary>
public static class Debug
{
    public static void Log(object? message) => Write(message, LogType.Log);

    public static void LogWarning(object? message) => Write(message, LogType.Warning);

    public static void LogError(object? message) => Write(message, LogType.Error);

    public static void LogAssertion(object? message) => Write(message, LogType.Assert);

    public static void LogException(Exception e)
    {
        if (World.Current is { } w) w.Log.Exception(e);
        else Console.Error.WriteLine(e);
    }

    private static void Write(object? message, LogType type)
    {
        // A null message, or one whose ToString returns null, is logged as "Null".
        var text = message?.ToString() ?? "Null";
        if (World.Current is not { } w)
        {
            Console.WriteLine(text);
            return;
        }
        switch (type)
        {
            case LogType.Log: w.Log.Info(text); break;
            case LogType.Warning: w.Log.Warning(text); break;
            case LogType.Error: w.Log.Error(text); break;
            // Only assertions get here; they pass an empty stack trace.
            default: w.Log.Write(text, string.Empty, type); break;
        }
    }
}
