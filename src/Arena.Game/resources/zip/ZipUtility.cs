using Arena.Engine;

namespace Arena.Game;

/// <summary>
/// Zip and unzip with the traditional zip password scheme (deflate, level 6), and the
/// in-memory reading of the configuration archive's zones. No exception leaves this utility:
/// every operation logs and reports failure by its result, and the unpacking operations call
/// <c>OnFinished</c> exactly once. The operations keep no shared state, so different archives
/// may be handled on several threads at once.
/// </summary>
public static partial class ZipUtility
{
    /// <summary>Deflate level of packing.</summary>
    public const int CompressionLevel = 6;

    private const int UnzipBufferSize = 1 << 20;
    private const int ZoneBufferSize = 128 * 1024;

    private static void LogError(string message) => Debug.LogError(message);
}
