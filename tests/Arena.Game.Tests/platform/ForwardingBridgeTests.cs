/*
 * Checks how the SDK-backed bridges turn game calls into static platform calls: the method name,
 * the arguments, the result type, and the answer when the SDK gives null or its class is missing.
 * A test registers a RecordingSdk, builds a bridge over it, sets replies in Answers by platform
 * method name and reads Calls afterwards. AppMidManagerKorrin and AppMidManagerAndroid are
 * compared on the same video call, which they forward differently. Two further tests cover the
 * simulator's signature matching and the loading of PlatformSettings.
 */
using Arena.Engine.Logging;
using Arena.Game.Tests.support;

namespace Arena.Game.Tests.platform;

/// <summary>
/// xUnit runs the tests of one collection one after another. The settings test below needs that, as
/// it changes an environment variable, which belongs to the whole process.
/// </summary>
[Collection(ProcessWideCollection.Name)]
public class ForwardingBridgeTests
{
    private static (AppMidManagerKorrin Bridge, RecordingSdk Sdk) Korrin()
    {
        // Registration comes before the constructor; a bridge built with no class registered has a
        // null mJavaClass, as the missing-class test shows.
        var sdk = RecordingSdk.Registered();
        return (new AppMidManagerKorrin(), sdk);
    }

    [Fact]
    public void TestMode_FiveArgumentVideo_RaisesPlayVideoWithThePosition_AndCallsNothing()
    {
        using var f = PlatformScripts.Boot();
        using var p = new PlatformScope();
        var (bridge, sdk) = Korrin();
        bridge.SetPlayAdState(true);
        bridge.Ad_loadAndShowVideo(7, 1, 2, "ad", "0");
        Assert.Equal("play:7", PlatformScripts.Got(f));
        // In the play-ad state the call ends in the script callback, so the recorder stays empty.
        Assert.Empty(sdk.Calls);
        Assert.True(bridge.GetPlayAdState());
    }

    [Theory]
    [InlineData("12")]
    [InlineData("")]
    [InlineData("1")]
    public void Video_SendsTheFixedTextOne_InTheAdIdPlace(string adId)
    {
        using var w = new TestWorld();
        using var p = new PlatformScope();
        var (bridge, sdk) = Korrin();
        bridge.Ad_loadAndShowVideo(4, 5, 6, adId, "2");
        var call = Assert.Single(sdk.Calls);
        Assert.Equal("ad_loadAndShowVideo", call.Method);
        Assert.Equal(typeof(void), call.Result);
        // Whatever adId holds, the fourth argument arrives as "1"; the other four pass through
        // unchanged. With adId "12" the SDK still sees 4, 5, 6, "1", "2".
        Assert.Equal(new object?[] { 4, 5, 6, "1", "2" }, call.Args);
    }

    [Fact]
    public void OtherSdkBuild_PassesTheAdIdItself_AndNoIndex()
    {
        using var w = new TestWorld();
        using var p = new PlatformScope();
        var sdk = RecordingSdk.Registered();
        new AppMidManagerAndroid().Ad_loadAndShowVideo(4, 5, 6, "ad-9", "2");
        // The same game call as for the other edition, but with four arguments: the real ad id is
        // kept and the final "2" is left out.
        Assert.Equal(new object?[] { 4, 5, 6, "ad-9" }, Assert.Single(sdk.Calls).Args);
    }

    [Fact]
    public void NullIdfa_IsAnsweredAsEmptyText()
    {
        using var w = new TestWorld();
        using var p = new PlatformScope();
        var (bridge, sdk) = Korrin();
        // The key is present with a null value, so the SDK does answer, and the bridge has to turn
        // that null into text.
        sdk.Answers["device_getIDFA"] = null;
        Assert.Equal("", bridge.Device_GetIDFA());
    }

    [Fact]
    public void Uuid_IsAskedWithTheConfiguredProductKey()
    {
        using var w = new TestWorld();
        using var p = new PlatformScope();
        var (bridge, sdk) = Korrin();
        sdk.Answers["device_getUUID"] = "uuid-1";
        Assert.Equal("uuid-1", bridge.Device_GetUUID());
        var call = Assert.Single(sdk.Calls);
        Assert.Equal(typeof(string), call.Result);
        Assert.Equal(new object?[] { PlatformSettings.Current.ProductKey }, call.Args);
        Assert.NotEqual("", PlatformSettings.Current.ProductKey);
    }

    [Fact]
    public void PaymentAndLoginArguments_AreNeverLogged()
    {
        using var w = new TestWorld();
        using var p = new PlatformScope();
        var (bridge, sdk) = Korrin();
        // The reply is marked too, so logging a result would be caught as well as logging an
        // argument.
        sdk.Answers["weixin_xml_to_json"] = "{\"secret-reply\":1}";
        bridge.WeiXinPay("secret-app", "secret-partner", "secret-prepay", "secret-nonce", "secret-time", "secret-package", "secret-sign");
        bridge.JFBPay("secret-order");
        bridge.ThirdPay("secret-pay");
        bridge.WeiXinXMLToJson("<xml><secret>1</secret></xml>");
        bridge.CashQttBind(1, 100);
        bridge.ReportInfo("secret-info", "secret-openid", 3);
        // All seven arguments arrived at the SDK, so the clean log below does not come from calls
        // that were dropped.
        Assert.Equal(7, sdk.Calls.Find(c => c.Method == "weixin_pay").Args.Length);
        Assert.DoesNotContain(w.Lines, l => l.Message.Contains("secret", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each row holds the operation name, the call and the expected default. The name must equal
    /// the bridge method's name, because the test searches for it in the error text.
    /// </summary>
    public static TheoryData<string, Func<AppMidManager, object?>, object?> MissingClassDefaults => new()
    {
        { "Device_GetApnType", b => b.Device_GetApnType(), -1 },
        { "GetAgeRange", b => b.GetAgeRange(), -1 },
        { "Device_GetVersionCode", b => b.Device_GetVersionCode(), 10000 },
        { "Device_getOperator", b => b.Device_getOperator(), 0 },
        { "Device_GetUDID", b => b.Device_GetUDID(), "" },
        { "IsNeedCheckRealName", b => b.IsNeedCheckRealName(), false },
        { "WeiXinXMLToJson", b => b.WeiXinXMLToJson("<xml/>"), null },
        { "JFBPay", b => b.JFBPay("o"), 0 },
    };

    [Theory]
    [MemberData(nameof(MissingClassDefaults))]
    public void MissingPlatformClass_LogsAnErrorNamingTheOperation_AndAnswersTheDefault(string operation, Func<AppMidManager, object?> call, object? expected)
    {
        using var w = new TestWorld();
        using var p = new PlatformScope();
        // Nothing is registered in this test, so the bridge finds no class and each call has to
        // answer by itself.
        var bridge = new AppMidManagerKorrin();
        Assert.Null(bridge.mJavaClass);
        // The call must return its default and not throw, as game code uses the value directly.
        Assert.Equal(expected, call(bridge));
        Assert.Contains(w.Lines, l => l.Type == LogType.Error && l.Message.Contains("AppMidManagerKorrin." + operation + ":", StringComparison.Ordinal));
    }

    [Fact]
    public void OtherSdkBuild_FailedWeChatLogin_LogsTheFailure()
    {
        using var w = new TestWorld();
        using var p = new PlatformScope();
        var sdk = RecordingSdk.Registered();
        sdk.Answers["weixin_login"] = false;
        new AppMidManagerAndroid().WeiXinLogin();
        // This edition asks for a bool result, and the false set above is what leads to the
        // failure line.
        Assert.Equal(typeof(bool), Assert.Single(sdk.Calls).Result);
        Assert.True(w.Logged("*********weixin_login fail!"));
    }

    [Fact]
    public void Simulator_RefusesACallWhoseSignatureItDoesNotHave()
    {
        using var w = new TestWorld();
        // The test writes no platform.json into this folder, so the simulator runs on default
        // settings.
        var sim = new PublisherSdkSimulator(PlatformSettings.Load(Path.Combine(w.Folder("none"), "platform.json")));
        // Name and empty argument list match and only the result type differs, which is enough for
        // a refusal. The message lists the signature that was asked for.
        var e = Assert.Throws<JavaMethodNotFoundException>(() => sim.InvokeStatic("device_getApnType", typeof(string), []));
        Assert.Contains("device_getApnType() → String", e.Message);
        Assert.Throws<JavaMethodNotFoundException>(() => sim.InvokeStatic("ad_loadAndShowSplash", typeof(void), [1, 2]));
        // The same method with an int result is found and answers 1.
        Assert.Equal(1, sim.InvokeStatic("device_getApnType", typeof(int), []));
    }

    [Fact]
    public void Settings_TheEnvironmentVariableWinsForTheProductKey()
    {
        using var w = new TestWorld();
        var file = Path.Combine(w.Folder("settings"), "platform.json");
        File.WriteAllText(file, "{\"sdkProductKey\":\"fromfile\",\"simulator\":{\"versionName\":\"9.9.9\",\"versionCode\":42}}");
        // The file names no channel, so "5" shows that a missing entry falls back to its default
        // while the others are read.
        Assert.Equal(("fromfile", "9.9.9", 42, "5"), Read(file));
        Environment.SetEnvironmentVariable(PlatformSettings.ProductKeyVariable, "fromvariable");
        try
        {
            Assert.Equal("fromvariable", PlatformSettings.Load(file).ProductKey);
        }
        finally
        {
            // Null removes the variable. In the finally block this happens even when the assertion
            // fails; otherwise later loads in this process would read "fromvariable".
            Environment.SetEnvironmentVariable(PlatformSettings.ProductKeyVariable, null);
        }
        File.WriteAllText(file, "{ not json");
        // Broken JSON raises an error and does not fall back to defaults as a missing entry does.
        Assert.Throws<InvalidOperationException>(() => PlatformSettings.Load(file));

        static (string, string, int, string) Read(string file)
        {
            var s = PlatformSettings.Load(file);
            return (s.ProductKey, s.SimulatorVersionName, s.SimulatorVersionCode, s.SimulatorChannelId);
        }
    }
}
