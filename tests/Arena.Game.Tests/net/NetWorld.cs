using Arena.DevServer;
using Arena.Game.Tests.support;
using Arena.Lua;

namespace Arena.Game.Tests.net;

/// <summary>
/// A headless world with the network managers reset, a Lua state whose network callbacks record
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
        ResetNetwork();
        Lua = new LuaState();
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

    /// <summary>Runs frames until <paramref name="condition"/> holds (bounded by frames, not time).</summary>
    public bool Until(Func<bool> condition, int maxFrames = 300_000) =>
        Test.Host.RunUntil(() =>
        {
            Pull();
            if (condition()) return true;
            Thread.Yield();
            return false;
        }, maxFrames);

    public bool UntilCall(string name, int count = 1, int maxFrames = 300_000) => Until(() => CallsOf(name).Count() >= count, maxFrames);

    /// <summary>Runs a few more frames so anything wrongly pending would arrive, then collects the calls.</summary>
    public void Settle(int frames = 200)
    {
        for (var i = 0; i < frames; i++)
        {
            Test.Host.RunFrame();
            Thread.Yield();
        }
        Pull();
    }

    private void Pull()
    {
        var s = _take();
        if (!string.IsNullOrEmpty(s)) Calls.AddRange(s.Split((char)1));
    }

    private static void ResetNetwork()
    {
        NetworkManager.ResetForTests();
        Singleton<GrowingManager>.ResetInstance();
        Singleton<EventManager>.ResetInstance();
        Socket.SetTokens(null, null);
    }

    public void Dispose()
    {
        ResetNetwork();
        Lua.Dispose();
        Test.Dispose();
    }
}
