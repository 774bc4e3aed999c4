using System.Globalization;

namespace Arena.Game;

/// <summary>Clock helpers; the epoch is 1970-01-01 00:00:00 UTC. Texts use the invariant culture.</summary>
public static class TimeHelper
{
    /// <summary>Whole milliseconds since the epoch.</summary>
    public static long ClientNow() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    public static long Now() => ClientNow();

    /// <summary>Whole seconds since the epoch.</summary>
    public static long ClientNowSeconds() => DateTimeOffset.UtcNow.ToUnixTimeSeconds();

    /// <summary>Seconds since the epoch with the millisecond fraction.</summary>
    public static double NowSeconds() => ClientNow() / 1000.0;

    /// <summary>The local date and time formatted with <paramref name="format"/>.</summary>
    public static string NowString(string format) => DateTime.Now.ToString(format, CultureInfo.InvariantCulture);

    /// <summary>The epoch plus <paramref name="timeStamp"/> milliseconds, formatted in UTC.</summary>
    public static string ConvertLongToDateTime(long timeStamp, string format) =>
        DateTime.UnixEpoch.AddMilliseconds(timeStamp).ToString(format, CultureInfo.InvariantCulture);
}
