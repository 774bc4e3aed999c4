using Arena.Engine.Web;

namespace Arena.Game;

/// <summary>
/// A blocking read of a streaming-assets location through a web request. The request runs off
/// the main thread, so waiting for it here finishes; start-up code uses this where the game reads
/// its archives synchronously.
/// </summary>
internal static class SyncFileRead
{
    /// <summary>The bytes, or null with <paramref name="error"/> set when the request failed.</summary>
    public static byte[]? Get(string location, out string? error)
    {
        using var request = WebRequest.Get(location);
        request.Completion.Wait();
        error = request.Error;
        return error is null ? request.Data : null;
    }
}
