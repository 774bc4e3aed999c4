using Arena.Content;
using Arena.DevServer;
using Arena.Engine.Hosting;
using Arena.Game;

namespace Arena.Desktop;

/// <summary>
/// Development servers being started on worker threads (<see cref="EmbeddedServers.StartInBackground"/>).
/// <see cref="Take"/> waits until they are up; whatever path the program leaves by, disposing
/// stops them, taken or not. Made and used on one thread.
/// </summary>
public sealed class PendingServers : IDisposable
{
    private readonly string? _contentFolder;
    private readonly string _packages;
    private readonly LogUploadStore _logs;
    private readonly Task<(DevServerHost Host, Task WarmUp)> _host;
    private Task<string?> _build = Task.FromResult<string?>(null);
    private bool _taken;
    private EmbeddedServers? _servers;

    internal PendingServers(string? contentFolder, string packages, LogUploadStore logs, Task<DevServerHost> host)
    {
        _contentFolder = contentFolder;
        _packages = packages;
        _logs = logs;
        _host = WithWarmUp(host);
    }

    // Awaited, not a continuation that runs only on success: a listener that failed to start must
    // reach Take with its own exception, not as a cancelled continuation that hides the reason.
    private static async Task<(DevServerHost Host, Task WarmUp)> WithWarmUp(Task<DevServerHost> starting)
    {
        var host = await starting.ConfigureAwait(false);
        return (host, EmbeddedServers.WarmUp(host));
    }

    /// <summary>
    /// Builds the hot-update packages for <paramref name="installVersion"/> on a worker thread when their sources changed;
    /// <paramref name="digests"/> are shared with the packer running meanwhile, so no source is hashed twice.
    /// </summary>
    public void BuildPackages(string installVersion, SourceDigests? digests = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(installVersion);
        if (_contentFolder is not { } content) return;
        var packages = _packages;
        _build = Task.Run(() =>
        {
            var codes = HotPackageBuilder.BuildIfStale(content, packages, installVersion, digests);
            StartupTrace.Mark("packages checked");
            return codes.Count > 0 ? $"hot-update packages {string.Join(", ", codes)} built into {Path.Combine(packages, installVersion)}" : null;
        });
    }

    /// <summary>Waits for the servers and the packages; throws what failed (the servers are stopped then). Disposing this stops them.</summary>
    public EmbeddedServers Take()
    {
        if (_taken) throw new InvalidOperationException("the servers were handed over already");
        _taken = true;
        string? built;
        try
        {
            built = _build.GetAwaiter().GetResult();
        }
        catch
        {
            StopHost();
            throw;
        }
        var (host, warmUp) = _host.GetAwaiter().GetResult();
        return _servers = new EmbeddedServers(host, _logs, warmUp, built);
    }

    public void Dispose()
    {
        if (_taken)
        {
            _servers?.Dispose();
            _servers = null;
            return;
        }
        _taken = true;
        try { _build.Wait(); }
        catch (AggregateException) { }
        StopHost();
    }

    private void StopHost()
    {
        try
        {
            var (host, warmUp) = _host.GetAwaiter().GetResult();
            warmUp.GetAwaiter().GetResult();
            host.StopAsync().GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A listener that never came up has nothing to stop; its failure is reported by Take.
        }
    }
}
