using System.Globalization;

namespace Arena.Game;

/// <summary>
/// Memo tables of bundle-name forms, so the name building done per object allocates once per
/// distinct name. Filled on first use, never emptied. The forms are the same for every world, so
/// the tables are shared by the process; worlds on other threads (tests side by side) use them too,
/// hence the lock.
/// </summary>
public static class AssetBundleHelper
{
    private static readonly Lock Gate = new();

    public static readonly Dictionary<int, string> IntToStringDict = new();
    public static readonly Dictionary<string, string> StringToABDict = new(StringComparer.Ordinal);

    /// <summary>Starts with the manifest bundle mapped to itself: its mixed-case name is kept everywhere.</summary>
    public static readonly Dictionary<string, string> BundleNameToLowerDict = new(StringComparer.Ordinal)
    {
        [ABResources.ManifestBundleName] = ABResources.ManifestBundleName,
    };

    public static string IntToString(int value)
    {
        lock (Gate)
        {
            if (IntToStringDict.TryGetValue(value, out var s)) return s;
            s = value.ToString(CultureInfo.InvariantCulture);
            IntToStringDict[value] = s;
            return s;
        }
    }

    public static string StringToAB(string value)
    {
        lock (Gate)
        {
            if (StringToABDict.TryGetValue(value, out var s)) return s;
            s = value + ".ab";
            StringToABDict[value] = s;
            return s;
        }
    }

    public static string IntToAB(int value) => StringToAB(IntToString(value));

    public static string BundleNameToLower(string value)
    {
        lock (Gate)
        {
            if (BundleNameToLowerDict.TryGetValue(value, out var s)) return s;
            s = value.ToLowerInvariant();
            BundleNameToLowerDict[value] = s;
            return s;
        }
    }
}
