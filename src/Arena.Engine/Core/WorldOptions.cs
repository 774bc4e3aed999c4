using Arena.Engine.Logging;
using Arena.Engine.Platform;
using Arena.Engine.Storage;

namespace Arena.Engine;

/// <summary>What a host decides when it makes a world.</summary>
public sealed class WorldOptions
{
    public EngineFolders Folders { get; init; } = EngineFolders.ForTemporaryRun();

    /// <summary>Device facts and services of the platform; headless answers by default.</summary>
    public IPlatformServices Platform { get; init; } = new HeadlessPlatformServices();

    /// <summary>Echo log lines to the console.</summary>
    public bool LogToConsole { get; init; } = true;

    /// <summary>Append log lines to a file in the log folder.</summary>
    public bool LogToFile { get; init; } = true;

    /// <summary>Minimum level echoed to the console.</summary>
    public LogType ConsoleLevel { get; init; } = LogType.Log;

    /// <summary>
    /// Seed of the world's <see cref="World.Random"/>. Fixed by default, so a headless run on a
    /// fixed step plays out the same every time; a host that wants a different game each run
    /// (a window on the real clock) passes one of its own.
    /// </summary>
    public int RandomSeed { get; init; } = 1;
}
