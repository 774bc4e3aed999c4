namespace Arena.Game;

/// <summary>
/// Build and platform flags. They are fixed for a run: <see cref="Configure"/> sets them from
/// the run profile before anything reads them, and refuses afterwards, so no reader ever sees
/// two values.
/// </summary>
public static class Define
{
    private static RunProfile _profile = RunProfile.Phone;
    private static bool _read;

    /// <summary>Sets the flags for <paramref name="profile"/>; only before the first read.</summary>
    public static void Configure(RunProfile profile)
    {
        if (_read && profile != _profile)
            throw new InvalidOperationException("build flags were already read; set the run profile before the game starts");
        _profile = profile;
    }

    public static RunProfile Profile => Read(_profile);

    public static bool IsAsync => Read(true);

    public static bool IsEditorMode => Read(false);

    public static bool IsDevelopmentBuild => Read(false);

    public static bool IsHotfix => Read(true);

    public static bool IsWinPc => Read(_profile == RunProfile.Windows);

    public static bool IsAndroid => Read(_profile == RunProfile.Phone);

    public static bool IsIphone => Read(false);

    private static T Read<T>(T value)
    {
        _read = true;
        return value;
    }

    /// <summary>Lets a test run choose another profile.</summary>
    internal static void ResetForTests()
    {
        _read = false;
        _profile = RunProfile.Phone;
    }
}
