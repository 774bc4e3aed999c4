using System.Text;

namespace Arena.Game;

/// <summary>
/// The asset path convention: "/"-separated, the first part names the bundle and the rest the
/// asset inside it; scene paths use the first two parts for the bundle and the third for the scene.
/// </summary>
public static class StringHelper
{
    /// <summary>The part before the first "/" (all of it without one): the bundle name.</summary>
    public static string GetSplitAB(string text)
    {
        var i = text.IndexOf('/');
        return i < 0 ? text : text[..i];
    }

    /// <summary>The parts after the first, in order (none without a "/"): the inner path.</summary>
    public static List<string> StringToSplit(string text)
    {
        var parts = text.Split('/');
        var result = new List<string>(Math.Max(parts.Length - 1, 0));
        for (var i = 1; i < parts.Length; i++) result.Add(parts[i]);
        return result;
    }

    /// <summary>The first two parts joined by "/": the scene bundle name.</summary>
    public static string GetMapSplitAB(string text)
    {
        var parts = text.Split('/');
        return parts.Length < 2 ? parts[0] : parts[0] + "/" + parts[1];
    }

    /// <summary>A one-element list with the third part (the scene asset name); empty when there is no third part.</summary>
    public static List<string> GetMapSplitName(string text)
    {
        var parts = text.Split('/');
        return parts.Length < 3 ? new List<string>() : new List<string> { parts[2] };
    }

    /// <summary>The text's bytes in the default text encoding (UTF-8 here, like the rest of the system).</summary>
    public static byte[] ToByteArray(string text) => Encoding.UTF8.GetBytes(text);

    public static byte[] ToUtf8(string text) => Encoding.UTF8.GetBytes(text);
}
