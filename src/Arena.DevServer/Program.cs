/*
 * Turns the command line into server options, adds the log routes, starts the host and then sleeps
 * until SIGINT or SIGTERM arrives, when it stops the host and exits with 0. The options are
 * complete before StartAsync receives them. Help ends the run with 0 and a bad option with 2, both
 * before anything is started.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using Arena.DevServer;

// Runs the loopback server on its own: "Arena.DevServer [--port N] [--data-dir DIR] [--stages FILE]"
// (port 0: a free one; without a data folder the leaderboard and the logs live in memory).
var options = new DevServerOptions { LogSink = Console.WriteLine };
for (var i = 0; i < args.Length; i++)
{
    var value = i + 1 < args.Length ? args[i + 1] : null;
    // The last argument has a null value, so "--port" on its own fails this test and ends in the
    // error branch. NumberStyles.None refuses signs and blanks, so "--port -1" ends there too.
    if (args[i] == "--port" && int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var p))
    {
        options.Port = p;
        i++;
    }
    else if (args[i] == "--data-dir" && value is not null)
    {
        options.DataFolder = value;
        i++;
    }
    else if (args[i] == "--stages" && value is not null)
    {
        options.StageTable = value;
        i++;
    }
    else if (args[i] is "-h" or "--help")
    {
        Console.WriteLine("Arena.DevServer [--port N] [--data-dir DIR] [--stages FILE]   loopback game (ws), leaderboard, log and HTTP server on 127.0.0.1");
        return 0;
    }
    else
    {
        Console.Error.WriteLine($"Arena.DevServer: unknown or incomplete option '{args[i]}' (see --help)");
        return 2;
    }
}
options.Routes.Add(LogServer.Routes(new EventLogStore(options.DataFolder is { } data ? Path.Combine(data, EventLogStore.FileName) : null)));
await using var host = await DevServerHost.StartAsync(options);
Console.WriteLine($"listening on {host.BaseUrl} (game server {host.WebSocketUrl}); Ctrl+C stops");
using var stop = new CancellationTokenSource();
void Stop(PosixSignalContext context)
{
    // Suppresses the default ending of the process, so that the wait below returns and StopAsync
    // still runs.
    context.Cancel = true;
    stop.Cancel();
}
using var onInterrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
using var onTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
try { await Task.Delay(Timeout.Infinite, stop.Token); }
catch (OperationCanceledException) { }
await host.StopAsync();
return 0;
