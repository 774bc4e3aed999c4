namespace Arena.Game;

/// <summary>
/// Sends the event reporter's upload request: a fire-and-forget GET whose reply is not examined
/// and whose failure is not reported back. Called on the main thread.
/// </summary>
public interface ILogUploadSender
{
    void Send(string url);
}
