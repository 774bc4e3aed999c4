using Arena.DevServer;
using Arena.Game.Tests.support;
using Arena.Lua;

namespace Arena.Game.Tests.net;

/// <summary>
/// A game world with a Lua state whose network callbacks record
/// their arguments, and the signing tokens of the shared test server.
/// </summary>
internal sealed class NetWorld : IDisposable
{
    public const string ClientToken = "test-client-token";
    public const string ServerToken = "test-server-token";

    private static readonly string[] CallbackNames =
    [
        EventNames.CALLBACK_NETWORK_CONNECTED,
        EventNames.CALLBACK_NETWORK_CONNECTED_FAILURE,
        EventNames.CALLBACK_NETWORK_PONG,
        EventNames.CALLBACK_WEBSOCKET_NETWORK_MESSAGE_RESPONSE,
        EventNames.CALLBACK_HTTP_NETWORK_MESSAGE_RESPONSE,
        EventNames.CALLBACK_HTTP_NETWORK_ERROR_RESPONSE,
        EventNames.CALLBACK_SDK_HTTP_MESSAGE_RESPONSE,
        EventNames.CALLBACK_SDK_HTTP_NETWORK_ERROR_RESPONSE,
    ];

    private const string Recorder = """
        calls = {}
        function record(name, a, b)
          local s = name .. "|" .. tostring(a)
          if b ~= nil then s = s .. "|" .. tostring(b) end
          calls[#calls + 1] = s
        end
        function take_calls()
          local s = table.concat(calls, "\1")
          calls = {}
          return s
        end
        """;

    private readonly Func<string> _take;

    public NetWorld()
    {
        Test = new TestWorld();
        Lua = Test.Lua(withExports: false);
        var chunk = Recorder;
        foreach (var name in CallbackNames)
            chunk += $"\nfunction {name}(a, b) record(\"{name}\", a, b) end";
        Assert.True(Lua.DoString(chunk));
        foreach (var name in CallbackNames) EventManager.GetInstance().AddLuaFunc(name, Lua.GetFunction(name));
        _take = Lua.GetFunction("take_calls")!.ToFunc<string>();
        Socket.SetTokens(ClientToken, ServerToken);
    }

    public TestWorld Test { get; }

    public LuaState Lua { get; }

    public NetworkManager Network => NetworkManager.GetInstance();

    /// <summary>Every callback raised so far, as "name|arg" or "name|arg1|arg2", in order.</summary>
    public List<string> Calls { get; } = new();

    public IEnumerable<string> CallsOf(string name) => Calls.Where(c => c.StartsWith(name + "|", StringComparison.Ordinal)).Select(c => c[(name.Length + 1)..]);

    /// <summary>How long a wait on the real server or its threads may take: generous, for a loaded machine.</summary>
    public static readonly TimeSpan Deadline = GameWorld.Deadline;

    /// <summary>Runs frames, collecting the calls, until <paramref name="condition"/> holds; false once <see cref="Deadline"/> of wall-clock time passed.</summary>
    public bool Until(Func<bool> condition) => Until(condition, Deadline);

    public bool Until(Func<bool> condition, TimeSpan timeout) =>
        Test.Host.RunUntil(() =>
        {
            Pull();
            return condition();
        }, timeout);

    public bool UntilCall(string name, int count = 1) => UntilCall(name, count, Deadline);

    public bool UntilCall(string name, int count, TimeSpan timeout) => Until(() => CallsOf(name).Count() >= count, timeout);

#pragma warning disable IDE0060 // kept so callers that pass a frame count still compile
    /// <summary>As <see cref="Until(Func{bool})"/>: how many frames a reply takes says nothing about the server, so the bound is wall-clock time.</summary>
    public bool Until(Func<bool> condition, int maxFrames) => Until(condition, Deadline);

    /// <summary>As <see cref="UntilCall(string, int)"/>; the frame count is not the bound, <see cref="Deadline"/> is.</summary>
    public bool UntilCall(string name, int count, int maxFrames) => UntilCall(name, count, Deadline);
#pragma warning restore IDE0060

    /// <summary>
    /// Runs exactly <paramref name="frames"/> frames, then collects the calls: for work that needs
    /// no I/O and so is done within them. It proves nothing about replies that did not arrive;
    /// for those, wait for a later reply or a close.
    /// </summary>
    public void Settle(int frames = 200)
    {
        Test.Host.RunFrames(frames);
        Pull();
    }

    private void Pull()
    {
        var s = _take();
        if (!string.IsNullOrEmpty(s)) Calls.AddRange(s.Split((char)1));
    }

    public void Dispose() => Test.Dispose();
}
