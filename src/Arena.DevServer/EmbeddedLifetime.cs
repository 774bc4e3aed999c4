using Microsoft.Extensions.Hosting;

namespace Arena.DevServer;

/// <summary>
/// Leaves the process's signals alone: embedded in the game, Ctrl+C and SIGTERM belong to the
/// game, which stops the server itself (<see cref="DevServerHost.StopAsync"/>).
/// </summary>
internal sealed class EmbeddedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
