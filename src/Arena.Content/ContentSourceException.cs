namespace Arena.Content;

/// <summary>A content source that cannot be packed; the message names the file and the reason.</summary>
public sealed class ContentSourceException(string file, string reason, Exception? inner = null)
    : Exception($"{file}: {reason}", inner)
{
    public string File { get; } = file;

    public string Reason { get; } = reason;
}
