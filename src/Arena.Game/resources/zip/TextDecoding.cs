using System.Text;

namespace Arena.Game;

/// <summary>Archive texts: UTF-8 unless a leading byte-order mark names another Unicode encoding; the mark is dropped.</summary>
internal static class TextDecoding
{
    public static string Decode(MemoryStream bytes)
    {
        using var reader = new StreamReader(bytes, Encoding.UTF8, detectEncodingFromByteOrderMarks: true, leaveOpen: true);
        return reader.ReadToEnd();
    }
}
