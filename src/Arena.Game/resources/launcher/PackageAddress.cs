namespace Arena.Game;

/// <summary>
/// The only addresses the launcher fetches from or hands to the platform: absolute http and https
/// addresses with a host. The update server's reply names them, so a file address or a plain path
/// there would otherwise let the server choose which local file the client reads.
/// </summary>
internal static class PackageAddress
{
    /// <summary>The parsed address when <paramref name="text"/> is an absolute http(s) address with a host; else null.</summary>
    public static Uri? Parse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        return Uri.TryCreate(text, UriKind.Absolute, out var uri) && IsWebAddress(uri) ? uri : null;
    }

    public static bool IsWebAddress(Uri uri) =>
        uri.IsAbsoluteUri && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) && uri.Host.Length > 0;

    /// <summary>Why <paramref name="text"/> was refused, without repeating it (it may carry a local path).</summary>
    public static string Refusal(string what, string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return what + " is empty";
        var scheme = Uri.TryCreate(text, UriKind.Absolute, out var uri) ? uri.Scheme : null;
        return scheme is null
            ? what + " is not an absolute http or https address"
            : what + " uses the scheme \"" + scheme + "\"; only http and https addresses are accepted";
    }
}
