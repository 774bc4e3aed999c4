namespace Arena.Game;

/// <summary>
/// Where the error catcher sends its one-line error texts: the event reporter's client-error
/// report. The event reporter installs itself in <see cref="LogErrorCatch.Reporter"/>.
/// </summary>
public interface IClientErrorReporter
{
    void ClientError(string scene, string errorMsg);
}
