namespace Arena.Game;

/// <summary>Names from scripts that must be one file in a known folder: no separators, no "." or "..", nothing rooted.</summary>
internal static class PlainFileName
{
    private static readonly char[] Invalid = Path.GetInvalidFileNameChars().Concat(['/', '\\', ':']).Distinct().ToArray();

    public static bool IsValid(string? name) =>
        !string.IsNullOrWhiteSpace(name) && name != "." && name != ".." && name.IndexOfAny(Invalid) < 0;
}
