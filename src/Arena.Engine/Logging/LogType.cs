namespace Arena.Engine.Logging;

public enum LogType
{
    Log = 0,
    Warning = 1,
    Error = 2,
    Assert = 3,
    Exception = 4,
}

/// <summary>One log line as listeners receive it.</summary>
public delegate void LogListener(string message, string stackTrace, LogType type);
