/*
 * Times the same echo exchange over two clients in one process and returns how they compare. Run
 * starts the server and a headless world, installs the world's main-thread context, connects both
 * clients, warms them up and then times them in alternating rounds. The async work resumes on that
 * context, so nothing moves on unless PumpUntil pumps it; every wait after the context is
 * installed therefore pumps first and reads the task's result only once it is complete. The Socket
 * side learns of a reply through a counter kept in Lua, the bare side by reading the message
 * itself in BareLoop.
 */
using System.Diagnostics;
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Text;
using Arena.DevServer;
using Arena.Engine;
using Arena.Engine.Hosting;
using Arena.Game;
using Arena.Lua;

namespace Arena.Bench;

/// <summary>
/// Loopback round trips of signed 200-byte messages to the local game server: through
/// <see cref="Socket"/> (envelope, signature, send queue, receive loop, reply check, script
/// callback) against a bare <see cref="ClientWebSocket"/> sending the same signed envelope and
/// reading the reply. Both run on the main-thread context, pumped continuously (not once per
/// frame), so the figure is the transport's, not the frame rate's.
/// </summary>
public sealed class WebSocketBenchmark : IBenchmark
{
    private const int RoundTrips = 1500;
    /// <summary>
    /// Odd, so Median returns a ratio that was really measured: the 8th of 15 sorted values.
    /// </summary>
    private const int Rounds = 15;

    public string Name => "websocket";

    public string Description => "signed 200-byte loopback round trips: Socket vs bare ClientWebSocket";

    /// <summary>
    /// Returns the median of bare time divided by Socket time: 1.0 means equal speed, above 1.0
    /// that Socket was faster.
    /// </summary>
    public double Run()
    {
        // Throw-away tokens for this run only.
        var clientToken = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
        var serverToken = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
        // Blocking works here because the world's context is not installed yet. Later, a blocked
        // main thread could not pump the continuation it is waiting for.
        var server = DevServerHost.StartAsync(new DevServerOptions { ClientToken = clientToken, ServerToken = serverToken, RecordReceived = false })
            .GetAwaiter().GetResult();
        using var host = GameHost.CreateHeadless(new WorldOptions { LogToConsole = false, LogToFile = false });
        var world = host.World;
        world.MakeCurrent();
        using var lua = new LuaState();
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(world.MainThread);
        try
        {
            // The reply callback only counts, which keeps the script's share of each round trip
            // small and gives the harness something to poll.
            lua.DoString("""
                replies = 0
                function callback_websocket_network_message_response(body) replies = replies + 1 end
                function callback_network_connected(msg) end
                function reply_count() return replies end
                """);
            var events = EventManager.GetInstance();
            events.AddLuaFunc(EventNames.CALLBACK_WEBSOCKET_NETWORK_MESSAGE_RESPONSE, lua.GetFunction(EventNames.CALLBACK_WEBSOCKET_NETWORK_MESSAGE_RESPONSE));
            events.AddLuaFunc(EventNames.CALLBACK_NETWORK_CONNECTED, lua.GetFunction(EventNames.CALLBACK_NETWORK_CONNECTED));
            var replyCount = lua.GetFunction("reply_count")!.ToFunc<int>();

            var body = Body200();
            var socket = NetworkManager.GetInstance().CreateSocket(server.WebSocketUrl, "bench");
            socket.SetClientSvrToken(clientToken, serverToken);
            socket.Connect();
            PumpUntil(world, () => socket.isConnected());

            using var bare = new ClientWebSocket();
            var connect = bare.ConnectAsync(new Uri(server.WebSocketUrl), CancellationToken.None);
            PumpUntil(world, () => connect.IsCompleted);
            // The task is already complete, so this does not block; it rethrows a failed connect.
            connect.GetAwaiter().GetResult();
            // Packed once, outside the timed part, so the bare side's figures hold no packing
            // cost, while Socket is handed the plain body each time.
            var envelope = Encoding.UTF8.GetBytes(PackProto.Pack(body, 1, string.Empty, clientToken));
            // A whole reply must fit in these 65,536 bytes: BareLoop appends fragments and does
            // not grow the buffer.
            var buffer = new byte[64 * 1024];

            // One wait condition for every message: a closure per message would charge the
            // harness's own allocations to the socket's side.
            var target = 0;
            Func<bool> replied = () => replyCount() >= target;
            void Ours(int n)
            {
                for (var i = 0; i < n; i++)
                {
                    // Read before sending. If a reply were counted before the target was set, the
                    // target would be one too high and the wait would run into the timeout.
                    target = replyCount() + 1;
                    socket.Send(body);
                    PumpUntil(world, replied);
                }
            }

            void Bare(int n)
            {
                // Runs on this thread up to the first await that has to wait; the pump below
                // carries it from there.
                var loop = BareLoop(bare, envelope, buffer, n);
                PumpUntil(world, () => loop.IsCompleted);
                loop.GetAwaiter().GetResult();
            }

            // Untimed warm-up of 375 round trips a side, so first-call costs such as JIT
            // compilation stay mostly out of the rounds.
            Ours(RoundTrips / 4);
            Bare(RoundTrips / 4);

            // Loopback round trips swing with the machine's other work (server threads, scheduling),
            // so best-of-each-side picks lucky moments unevenly: the ratio is the median of the
            // per-round ratios, each round timing both sides back to back in alternating order.
            var ratios = new double[Rounds];
            var oursTimes = new double[Rounds];
            var bareTimes = new double[Rounds];
            double oursMain = double.MaxValue, bareMain = double.MaxValue, oursTotal = double.MaxValue, bareTotal = double.MaxValue;
            for (var r = 0; r < Rounds; r++)
            {
                (double T, double Main, double Total) o, b;
                // Even rounds time Socket first, odd rounds the bare client: 8 rounds against 7.
                if ((r & 1) == 0) { o = Timed(() => Ours(RoundTrips)); b = Timed(() => Bare(RoundTrips)); }
                else { b = Timed(() => Bare(RoundTrips)); o = Timed(() => Ours(RoundTrips)); }
                // Time over time, so the faster Socket is, the larger the ratio: 0.30 s bare
                // against 0.25 s gives 1.2.
                ratios[r] = b.T / o.T;
                oursTimes[r] = o.T;
                bareTimes[r] = b.T;
                // Allocation figures keep the lowest round, unlike the times, which are reported
                // as medians.
                oursMain = Math.Min(oursMain, o.Main); oursTotal = Math.Min(oursTotal, o.Total);
                bareMain = Math.Min(bareMain, b.Main); bareTotal = Math.Min(bareTotal, b.Total);
            }
            if (socket.IsDisposed) throw new InvalidOperationException("the socket failed during the run");

            // For example, a median of 0.3 s gives 1500 / 0.3 = 5000 round trips/s, printed as 1e6
            // / 5000 = 200 us each.
            var oursRate = RoundTrips / Median(oursTimes);
            var bareRate = RoundTrips / Median(bareTimes);
            Console.WriteLine($"message body: {Encoding.UTF8.GetByteCount(body)} bytes, envelope {envelope.Length} bytes, {RoundTrips} round trips x {Rounds} rounds (medians)");
            Console.WriteLine($"Socket:          {oursRate,9:0} round trips/s  {1e6 / oursRate,6:0.0} us each  main thread {oursMain / RoundTrips,7:0} B/msg  process (incl. server) {oursTotal / RoundTrips,7:0} B/msg");
            Console.WriteLine($"ClientWebSocket: {bareRate,9:0} round trips/s  {1e6 / bareRate,6:0.0} us each  main thread {bareMain / RoundTrips,7:0} B/msg  process (incl. server) {bareTotal / RoundTrips,7:0} B/msg");
            var ratio = Median(ratios);
            socket.Dispose();
            return ratio;
        }
        finally
        {
            // Restored before the blocking stop below, whose continuations could otherwise be
            // posted to a context that is no longer pumped.
            SynchronizationContext.SetSynchronizationContext(previous);
            NetworkManager.GetInstance().Dispose();
            server.StopAsync().GetAwaiter().GetResult();
        }
    }

    private static double Median(double[] values)
    {
        // Sorts a copy, so the caller's array keeps its round order.
        var sorted = values.Order().ToArray();
        var mid = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }

    private static (double Seconds, double MainBytes, double TotalBytes) Timed(Action body)
    {
        // Both baselines are read before the clock starts, and the clock stops before they are
        // read again, so the counters' own cost stays out of the time.
        var main = GC.GetAllocatedBytesForCurrentThread();
        var total = GC.GetTotalAllocatedBytes(precise: true);
        var sw = Stopwatch.StartNew();
        body();
        sw.Stop();
        return (sw.Elapsed.TotalSeconds, GC.GetAllocatedBytesForCurrentThread() - main, GC.GetTotalAllocatedBytes(precise: true) - total);
    }

    private static async Task BareLoop(ClientWebSocket ws, byte[] envelope, byte[] buffer, int n)
    {
        for (var i = 0; i < n; i++)
        {
            await ws.SendAsync(envelope.AsMemory(), WebSocketMessageType.Text, true, CancellationToken.None);
            var count = 0;
            ValueWebSocketReceiveResult result;
            do
            {
                // Each fragment lands behind the previous ones until the message ends.
                result = await ws.ReceiveAsync(buffer.AsMemory(count), CancellationToken.None);
                count += result.Count;
            } while (!result.EndOfMessage);
            // A close frame also arrives as an ended message of zero bytes, so a server that hangs
            // up fails the run here.
            if (count == 0) throw new InvalidOperationException("empty reply");
        }
    }

    /// <summary>Runs main-thread continuations until <paramref name="done"/> holds.</summary>
    private static void PumpUntil(World world, Func<bool> done)
    {
        var spins = 0;
        while (!done())
        {
            world.MainThread.Pump(world.Log);
            // The limit counts spins of one wait, not time; the loop does not sleep between pumps.
            if (++spins > 200_000_000) throw new TimeoutException("the benchmark stalled");
        }
    }

    private static string Body200()
    {
        // The head is 17 characters and the tail 2, which leaves 181 x's. All are ASCII, so 200
        // characters are also 200 UTF-8 bytes.
        const string head = "{\"F\":\"Echo\",\"D\":\"";
        const string tail = "\"}";
        return head + new string('x', 200 - head.Length - tail.Length) + tail;
    }
}
