using Arena.Engine;

namespace Arena.Game;

/// <summary>
/// The upload sender used until the HTTP client facade takes over: one shared client, the
/// request started and left to run. A failure is a warning line, never an error line: error lines
/// become client-error records, and a failing upload must not keep feeding the queue it empties.
/// </summary>
public sealed class HttpLogUploadSender : ILogUploadSender
{
    private static readonly HttpClient Client = new() { Timeout = TimeSpan.FromSeconds(30) };

    /// <summary>Starts the GET; its end resumes on the caller's synchronisation context (the main thread in a frame).</summary>
    public void Send(string url) => _ = SendAsync(url);

    private static async Task SendAsync(string url)
    {
        try
        {
            using var response = await Client.GetAsync(url, HttpCompletionOption.ResponseHeadersRead);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidOperationException)
        {
            Debug.LogWarning("event upload failed: " + e.Message);
        }
    }
}
