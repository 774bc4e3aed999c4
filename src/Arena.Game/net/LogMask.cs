using System.Text.RegularExpressions;

namespace Arena.Game;

/// <summary>Hides session values in texts about to be logged.</summary>
internal static partial class LogMask
{
    // A "session" member, quoted plainly or as escaped JSON inside a JSON string (a reply body).
    [GeneratedRegex("""(\\*"session\\*"\s*:\s*\\*")([^"\\]+)""", RegexOptions.CultureInvariant)]
    private static partial Regex SessionMember();

    /// <summary><paramref name="text"/> with every session member's value and every occurrence of <paramref name="knownSession"/> replaced by the mask.</summary>
    public static string Sessions(string text, string knownSession)
    {
        if (knownSession.Length > 0 && text.Contains(knownSession, StringComparison.Ordinal))
            text = text.Replace(knownSession, PackProto.Mask, StringComparison.Ordinal);
        if (text.Contains("session", StringComparison.Ordinal))
            text = SessionMember().Replace(text, "$1" + PackProto.Mask);
        return text;
    }
}
