using System.Globalization;

namespace Arena.Game;

/// <summary>
/// Memo tables of bundle-name forms, so the name building done per object allocates once per
/// distinct name. Filled on first use, never emptied. Main thread.
/// </summary>
public static class AssetBundleHelper
{
    public static readonly Dictionary<int, string> IntToStringDict = new();
    public static readonly Dictionary<string, string> StringToABDict = new(StringComparer.Ordinal);

    /// <summary>Starts with the manifest bundle mapped to itself: its mixed-case name is kept everywhere.</summary>
    public static readonly Dictionary<string, string> BundleNameToLowerDict = new(StringComparer.Ordinal)
    {
        [ABResources.ManifestBundleName] = ABResources.ManifestBundleName,
    };

    public static string IntToString(int value)
    {
        if (IntToStringDict.TryGetValue(value, out var s)) return s;
        s = value.ToString(CultureInfo.InvariantCulture);
        IntToStringDict[value] = s;
        return s;
    }

    public static string StringToAB(string value)
    {
        if (StringToABDict.TryGetValue(value, out var s)) return s;
        s = value + ".ab";
        StringToABDict[value] = s;
        return s;
    }

    public static string IntToAB(int value) => StringToAB(IntToString(value));

    public static string BundleNameToLower(string value)
    {
        if (BundleNameToLowerDict.TryGetValue(value, out var s)) return s;
        s = value.ToLowerInvariant();
        BundleNameToLowerDict[value] = s;
        return s;
    }
}
