using System.Globalization;
using System.Runtime.InteropServices;
using Arena.DevServer;

// Runs the loopback server on its own: "Arena.DevServer [--port N]" (default 0: a free port).
var port = 0;
for (var i = 0; i < args.Length; i++)
{
    if (args[i] == "--port" && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var p)) port = p;
    else if (args[i] is "-h" or "--help")
    {
        Console.WriteLine("Arena.DevServer [--port N]   loopback game (ws) and HTTP server on 127.0.0.1");
        return 0;
    }
}
await using var host = await DevServerHost.StartAsync(port);
Console.WriteLine($"listening on {host.BaseUrl} (game server {host.WebSocketUrl}); Ctrl+C stops");
using var stop = new CancellationTokenSource();
void Stop(PosixSignalContext context)
{
    context.Cancel = true;
    stop.Cancel();
}
using var onInterrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
using var onTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
try { await Task.Delay(Timeout.Infinite, stop.Token); }
catch (OperationCanceledException) { }
await host.StopAsync();
return 0;
