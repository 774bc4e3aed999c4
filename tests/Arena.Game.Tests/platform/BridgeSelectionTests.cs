/*
 * Shows which bridge AppMidManager.Instance yields for a run profile, and that the other accessors
 * hand out that same object. The Phone profile gives the publisher edition over a platform class,
 * which is the simulator unless another was registered; the Windows profile gives the plain
 * bridge.
 */
using Arena.Engine;
using Arena.Game.Tests.support;

namespace Arena.Game.Tests.platform;

public class BridgeSelectionTests
{
    [Fact]
    public void PhoneProfile_GetsThePublisherEdition_OverTheSimulator_WithTheReceiverNode()
    {
        using var w = new TestWorld(RunProfile.Phone);
        using var p = new PlatformScope();
        var bridge = AppMidManager.Instance;
        var korrin = Assert.IsType<AppMidManagerKorrin>(bridge);
        Assert.Equal(PublisherSdkSimulator.JniClassName, korrin.mJavaClass?.ClassName);
        // The test never calls Init: reading Instance under the Phone profile has already placed
        // the receiver node.
        var node = w.World.FindNode(AppMidCallback.NodeName);
        Assert.NotNull(node);
        Assert.NotNull(node.GetComponent<AppMidCallback>());
        Assert.Equal("5", bridge.Device_GetChannelId());
    }

    [Fact]
    public void WindowsProfile_GetsThePlainBridge_AndNoReceiverNode()
    {
        using var w = new TestWorld(RunProfile.Windows);
        using var p = new PlatformScope();
        // Compares exact types, since an SDK edition derived from AppMidManager would also pass as
        // one.
        Assert.Equal(typeof(AppMidManager), AppMidManager.Instance.GetType());
        Assert.Null(w.World.FindNode(AppMidCallback.NodeName));
    }

    [Theory]
    [InlineData(RunProfile.Phone)]
    [InlineData(RunProfile.Windows)]
    public void EveryAccessor_AnswersTheSameInstance(RunProfile profile)
    {
        using var w = new TestWorld(profile);
        using var p = new PlatformScope();
        var bridge = AppMidManager.Instance;
        Assert.Same(bridge, MiddleApi.GetInstance().InitAppMidManager());
        Assert.Same(bridge, APP.AppMidManager);
        bridge.SetClientVersion("2.3.4");
        Assert.Equal("2.3.4", APP.ClientVersion);
        Assert.True(w.Logged("===========ClientVersion=2.3.4"));
    }

    [Fact]
    public void ARegisteredPlatformClass_IsUsedInsteadOfTheSimulator()
    {
        using var w = new TestWorld(RunProfile.Phone);
        using var p = new PlatformScope();
        // Register before Instance is first read, so that the recorder is there when the bridge
        // looks for its class.
        var sdk = RecordingSdk.Registered();
        sdk.Answers["device_getChannelId"] = "31";
        Assert.Equal("31", AppMidManager.Instance.Device_GetChannelId());
        Assert.Equal("device_getChannelId", Assert.Single(sdk.Calls).Method);
    }
}
