using Arena.Engine;
using System.Text.Json;

namespace Arena.Game;

/// <summary>
/// Run-time settings of the launcher that a composition root may set before the launcher scene
/// loads (the desktop program points it at its embedded development server). Main thread.
/// </summary>
public static class LauncherSettings
{
    /// <summary>The UI toolkit's default font name; every UI font name maps to the one CJK-capable font the renderer loaded.</summary>
    public const string DefaultFontName = "FZCuYuan-M03S";

    /// <summary>Replies longer than this are not server answers (an endless or hostile body) and count as failures.</summary>
    public const int MaxReplyLength = 1 << 20;

    private static readonly WorldSetting<string?> AddressOverrideSetting = new(null);

    /// <summary>
    /// Host and port of the update server, in place of <see cref="GlobalProto.Address"/> when set
    /// (a development override: the built-in settings name the production server).
    /// </summary>
    public static string? AddressOverride
    {
        get => AddressOverrideSetting.Value;
        set => AddressOverrideSetting.Value = value;
    }

    private static readonly WorldSetting<string> UIDefaultFontSetting = new(string.Empty);

    /// <summary>The UI's default font name, as set by the launcher before its panel is read.</summary>
    public static string UIDefaultFont
    {
        get => UIDefaultFontSetting.Value;
        set => UIDefaultFontSetting.Value = value;
    }

    /// <summary>Ceiling of a package download whose size the list does not give.</summary>
    public const long DefaultMaxUnlistedPackageBytes = 512L << 20;

    /// <summary>How many times its own size a package may unpack to.</summary>
    public const int DefaultMaxUnpackRatio = 20;

    /// <summary>What any package may unpack to whatever its size (small packages of text compress far better than 20 to 1).</summary>
    public const long DefaultMinUnpackCeilingBytes = 64L << 20;

    private const string LimitsSection = "limits";

    private static readonly Lazy<(long Unlisted, int Ratio, long Floor)> FileLimits = new(LoadLimits);

    private static readonly WorldSetting<long?> MaxUnlistedSetting = new(null);
    private static readonly WorldSetting<int?> MaxRatioSetting = new(null);
    private static readonly WorldSetting<long?> MinCeilingSetting = new(null);

    /// <summary>Where the launcher's ceilings are read from ("settings/launcher.json" beside the program).</summary>
    public static string SettingsFile => Arena.Game.SettingsFile.Beside("launcher.json");

    /// <summary>
    /// The most bytes a package download may bring when the list gives no size (a listed size is
    /// the package's own ceiling). Member "maxUnlistedPackageBytes" of the settings' "limits".
    /// </summary>
    public static long MaxUnlistedPackageBytes
    {
        get => MaxUnlistedSetting.Value ?? FileLimits.Value.Unlisted;
        set => MaxUnlistedSetting.Value = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value));
    }

    /// <summary>
    /// A package may declare at most this many times its own size unpacked (and never more than the
    /// free disk space). Member "maxUnpackRatio" of the settings' "limits".
    /// </summary>
    public static int MaxUnpackRatio
    {
        get => MaxRatioSetting.Value ?? FileLimits.Value.Ratio;
        set => MaxRatioSetting.Value = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value));
    }

    /// <summary>
    /// The unpacked size every package may reach whatever its own size (still never more than the
    /// free disk space). Member "minUnpackCeilingBytes" of the settings' "limits".
    /// </summary>
    public static long MinUnpackCeilingBytes
    {
        get => MinCeilingSetting.Value ?? FileLimits.Value.Floor;
        set => MinCeilingSetting.Value = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value));
    }

    private static (long, int, long) LoadLimits()
    {
        var limits = Arena.Game.SettingsFile.Read(SettingsFile, "launcher settings").Section(LimitsSection);
        long unlisted = DefaultMaxUnlistedPackageBytes;
        int ratio = DefaultMaxUnpackRatio;
        long floor = DefaultMinUnpackCeilingBytes;
        if (limits is { } section)
        {
            if (section.TryGetProperty("maxUnlistedPackageBytes", out var u) && u.ValueKind == JsonValueKind.Number && u.TryGetInt64(out var uv) && uv > 0) unlisted = uv;
            if (section.TryGetProperty("maxUnpackRatio", out var r) && r.ValueKind == JsonValueKind.Number && r.TryGetInt32(out var rv) && rv > 0) ratio = rv;
            if (section.TryGetProperty("minUnpackCeilingBytes", out var f) && f.ValueKind == JsonValueKind.Number && f.TryGetInt64(out var fv) && fv >= 0) floor = fv;
        }
        return (unlisted, ratio, floor);
    }
}
