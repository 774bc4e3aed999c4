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

    /// <summary>
    /// Host and port of the update server, in place of <see cref="GlobalProto.Address"/> when set
    /// (a development override: the built-in settings name the production server).
    /// </summary>
    public static string? AddressOverride { get; set; }

    /// <summary>The UI's default font name, as set by the launcher before its panel is read.</summary>
    public static string UIDefaultFont { get; set; } = string.Empty;
}
