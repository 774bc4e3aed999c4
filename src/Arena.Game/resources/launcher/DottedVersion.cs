using System.Globalization;

namespace Arena.Game;

/// <summary>
/// Compares version texts such as "1.10.0" part by part as numbers, so 1.10.0 is newer than
/// 1.9.0 (a plain text comparison says the opposite). Missing parts count as 0; a part that is
/// not a number compares as text after the numeric parts it is paired with.
/// </summary>
public static class DottedVersion
{
    /// <summary>Below 0 when <paramref name="a"/> is older, 0 when equal, above 0 when newer.</summary>
    public static int Compare(string? a, string? b)
    {
        var left = (a ?? string.Empty).Split('.');
        var right = (b ?? string.Empty).Split('.');
        var count = Math.Max(left.Length, right.Length);
        for (var i = 0; i < count; i++)
        {
            var l = i < left.Length ? left[i].Trim() : "0";
            var r = i < right.Length ? right[i].Trim() : "0";
            var ln = long.TryParse(l, NumberStyles.None, CultureInfo.InvariantCulture, out var lv);
            var rn = long.TryParse(r, NumberStyles.None, CultureInfo.InvariantCulture, out var rv);
            int c;
            if (ln && rn) c = lv.CompareTo(rv);
            else if (ln) c = -1;
            else if (rn) c = 1;
            else c = string.CompareOrdinal(l, r);
            if (c != 0) return c;
        }
        return 0;
    }
}
