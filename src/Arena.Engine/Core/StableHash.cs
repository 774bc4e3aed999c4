namespace Arena.Engine;

/// <summary>
/// A 32-bit string hash that is the same in every process and run (FNV-1a over UTF-16 code
/// units), unlike <see cref="string.GetHashCode()"/> which is randomised per process. Used for
/// animator state and parameter names, tags and timer kinds.
/// </summary>
public static class StableHash
{
    public static int Of(string? text) => Of(text.AsSpan());

    public static int Of(ReadOnlySpan<char> text)
    {
        unchecked
        {
            var h = 2166136261u;
            foreach (var c in text)
            {
                h = (h ^ (byte)c) * 16777619u;
                h = (h ^ (byte)(c >> 8)) * 16777619u;
            }
            return (int)h;
        }
    }
}
