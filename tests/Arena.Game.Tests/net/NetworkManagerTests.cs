/*
 * Checks the NetworkManager singleton and the helpers around it: the choice of service, the table
 * of sockets by id, the user id and seed kept in the preferences, the shared HTTP client,
 * encryption, address parsing and id generation. xUnit builds a new instance of the class for each
 * test, so each gets its own NetWorld, disposed afterwards. The tests rely on that to start
 * without a service or sockets and with fresh preferences. No test waits for a connection, so the
 * loopback addresses need no listener.
 */
using System.Net;

namespace Arena.Game.Tests.net;

public sealed class NetworkManagerTests : IDisposable
{
    private readonly NetWorld _net = new();

    public void Dispose() => _net.Dispose();

    [Theory]
    [InlineData("WebSocket")]
    [InlineData("Bogus")]
    [InlineData("")]
    public void CreateServer_KeepsTheFirstService_WhateverALaterCallNames(string later)
    {
        _net.Network.CreateServer("Http");
        var first = _net.Network.Service;
        // With a service in place the name is not checked: "Bogus" and "" pass without an
        // exception here, while an unknown name such as "Udp" throws when there is no service yet.
        _net.Network.CreateServer(later);
        Assert.IsType<HService>(first);
        Assert.Same(first, _net.Network.Service);
    }

    [Fact]
    public void CreateServer_WithTcp_CreatesNothing_AndALaterHttpTakesEffect()
    {
        _net.Network.CreateServer("TCP");
        // "TCP" is a known name, so it does not throw, but it leaves the slot empty; that is why
        // the "Http" call below can still fill it.
        Assert.Null(_net.Network.Service);
        _net.Network.CreateServer("Http");
        Assert.IsType<HService>(_net.Network.Service);
    }

    [Theory]
    [InlineData("websocket")]
    [InlineData("HTTP")]
    [InlineData("2")]
    [InlineData("Udp")]
    public void CreateServer_Throws_ForAnythingButAnExactProtocolName(string name)
    {
        // The match is case-sensitive and refuses digits, which a plain Enum.Parse would accept as
        // a value. Assert.Throws wants exactly ArgumentException, not a subclass.
        Assert.Throws<ArgumentException>(() => _net.Network.CreateServer(name));
        Assert.Null(_net.Network.Service);
    }

    [Fact]
    public void CreateSocket_UsesTheWebSocketService_ThoughTheHttpServiceCameFirst()
    {
        _net.Network.CreateServer("Http");
        var socket = _net.Network.CreateSocket("ws://127.0.0.1:1/ws", "s1");
        socket.Connect();
        // Connect sets Channel before any frame runs. Its type shows that sockets do not go
        // through Network.Service, which stays the HService.
        Assert.IsType<WChannel>(socket.Channel);
        Assert.IsType<HService>(_net.Network.Service);
    }

    [Fact]
    public void CreateSocket_WithAnIdInUse_FailsAndKeepsTheFirstSocket()
    {
        var first = _net.Network.CreateSocket("ws://127.0.0.1:1/ws", "same");
        // The port differs from the first call, so a replaced entry would show up as another
        // socket below, and an added one as a count of 2.
        Assert.Throws<ArgumentException>(() => _net.Network.CreateSocket("ws://127.0.0.1:2/ws", "same"));
        Assert.Same(first, _net.Network.GetSocket("same"));
        Assert.Equal(1, _net.Network.SocketCount);
    }

    [Fact]
    public void Remove_DisposesTheSocket_AndUnknownIdsDoNothing()
    {
        var socket = _net.Network.CreateSocket("ws://127.0.0.1:1/ws", "a");
        _net.Network.Remove("nobody");
        _net.Network.Remove("a");
        Assert.True(socket.IsDisposed);
        Assert.Null(_net.Network.GetSocket("a"));
    }

    [Fact]
    public void DisposedSocket_DoesNotRemoveANewerSocketUnderTheSameId()
    {
        var old = _net.Network.CreateSocket("ws://127.0.0.1:1/ws", "id");
        _net.Network.Remove("id");
        var newer = _net.Network.CreateSocket("ws://127.0.0.1:1/ws", "id");
        // Remove has already disposed this socket, so this is a second Dispose. If it removed by
        // id alone, it would take the newer socket out of the table.
        old.Dispose();
        Assert.Same(newer, _net.Network.GetSocket("id"));
    }

    [Fact]
    public void Dispose_ReleasesEverySocket_ThenRefusesToDisposeTheSharedHttpClient()
    {
        var sockets = Enumerable.Range(0, 3).Select(i => _net.Network.CreateSocket("ws://127.0.0.1:1/ws", "s" + i)).ToList();
        _net.Network.CreateHttp();
        // The exception must not cut the clean-up short: the three sockets are disposed and out of
        // the table although Dispose throws.
        Assert.Throws<NotSupportedException>(() => _net.Network.Dispose());
        Assert.All(sockets, s => Assert.True(s.IsDisposed));
        Assert.Equal(0, _net.Network.SocketCount);
    }

    [Fact]
    public void IncreaseGrowingSeed_ReturnsSuccessiveIntegers_KeptInThePreferences()
    {
        var a = _net.Network.IncreaseGrowingSeed();
        var b = _net.Network.IncreaseGrowingSeed();
        var c = _net.Network.IncreaseGrowingSeed();
        Assert.Equal(1, a);
        Assert.Equal(a + 1, b);
        Assert.Equal(b + 1, c);
        // The preference holds the next value, not the last one returned: after 1, 2 and 3 it is
        // 4.
        Assert.Equal(c + 1, _net.Test.World.Preferences.GetInt("eventtime"));
    }

    [Fact]
    public void SetUID_StoresTheUserIdInThePreferences()
    {
        Assert.Equal("0", GrowingManager.GetInstance().ClientUID);
        _net.Network.SetUID("u-42");
        Assert.Equal("u-42", _net.Test.World.Preferences.GetString("uid"));
        Assert.Equal("u-42", GrowingManager.GetInstance().ClientUID);
    }

    [Fact]
    public void CreateHttp_ReplacesTheSharedClient_AndAppMakesOneOnFirstUse()
    {
        // Reading the property makes the client if there is none, so GetHttp then finds the same
        // instance.
        var made = APP.HttpClent;
        Assert.Same(made, _net.Network.GetHttp());
        var replaced = _net.Network.CreateHttp("X-Key", "v");
        Assert.NotSame(made, replaced);
        Assert.Same(replaced, APP.HttpClent);
    }

    [Fact]
    public void Encrypt_UsesTheKeyAsKeyAndInitialisationVector()
    {
        const string key = "0123456789abcdef";
        // The key has 16 characters because it also serves as the initialisation vector, which for
        // AES must be one block of 16 bytes. Note that the two methods take text and key in
        // opposite order.
        Assert.Equal(AesHelper.AESEncrypt("text", key, key), _net.Network.Encrypt(key, "text"));
    }

    [Theory]
    [InlineData("127.0.0.1:8080", "127.0.0.1", 8080)]
    [InlineData("::1:9000", "::1", 9000)]
    public void ToIPEndPoint_SplitsAtTheLastColon(string address, string host, int port)
    {
        // "::1:9000" has to give "::1" and 9000; a split at the first colon would leave an empty
        // host.
        var endPoint = NetworkHelper.ToIPEndPoint(address);
        Assert.Equal(IPAddress.Parse(host), endPoint.Address);
        Assert.Equal(port, endPoint.Port);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(ErrorCode.ERR_WebsocketConnectError, true)]
    [InlineData(ErrorCode.ERR_Exception, true)]
    [InlineData(ErrorCode.ERR_AccountOrPasswordError, false)]
    public void IsRpcNeedThrowException_IsFalseForSuccessAndAboveTheExceptionCode(int error, bool expected) =>
        Assert.Equal(expected, ErrorCode.IsRpcNeedThrowException(error));

    [Fact]
    public void GenerateId_Increases()
    {
        var a = IdGenerater.GenerateId();
        var b = IdGenerater.GenerateId();
        // Only the order is promised, not steps of one.
        Assert.True(b > a);
    }
}
