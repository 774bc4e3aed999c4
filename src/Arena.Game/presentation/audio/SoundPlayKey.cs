using System.Globalization;

namespace Arena.Game;

/// <summary>
/// The key of a keyed sound, the text path + "&amp;" + member id + "&amp;" + sequence number
/// ("hero/hit&amp;12&amp;37"), held as its parts so that starting a sound builds no text. The
/// text form is written into a caller's buffer when a stop compares keys.
/// </summary>
public readonly record struct SoundPlayKey(string Path, int MemberId, int Sequence)
{
    /// <summary>Writes the text form into <paramref name="buffer"/>; false when it does not fit.</summary>
    public bool TryFormat(Span<char> buffer, out int written)
    {
        written = 0;
        if (!TryAppend(buffer, ref written, Path.AsSpan())) return false;
        if (!TryAppend(buffer, ref written, "&")) return false;
        if (!MemberId.TryFormat(buffer[written..], out var n, default, CultureInfo.InvariantCulture)) return false;
        written += n;
        if (!TryAppend(buffer, ref written, "&")) return false;
        if (!Sequence.TryFormat(buffer[written..], out n, default, CultureInfo.InvariantCulture)) return false;
        written += n;
        return true;
    }

    private static bool TryAppend(Span<char> buffer, ref int written, ReadOnlySpan<char> text)
    {
        if (!text.TryCopyTo(buffer[written..])) return false;
        written += text.Length;
        return true;
    }

    public override string ToString() =>
        Path + "&" + MemberId.ToString(CultureInfo.InvariantCulture) + "&" + Sequence.ToString(CultureInfo.InvariantCulture);
}
