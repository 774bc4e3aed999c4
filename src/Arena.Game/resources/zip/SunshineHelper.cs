namespace Arena.Game;

/// <summary>The archive password under the name the game's code uses; the value comes from <see cref="ArchivePasswords"/>.</summary>
public static class SunshineHelper
{
    /// <summary>The password of "cfg.zip" and of downloaded resource packages.</summary>
    public static string SunshineZ => ArchivePasswords.Resource;
}
