using Arena.Engine;
using Arena.Lua;

namespace Arena.Game;

/// <summary>
/// A second forwarding edition of the bridge for another SDK build: scripts can construct it;
/// the system never selects it. It forwards the device facts, login and third-party payment and
/// keeps the local answers for the rest. Main thread.
/// </summary>
[LuaExport]
public sealed class AppMidManagerAndroid : SdkForwardingAppMidManager
{
    public AppMidManagerAndroid() : this(JavaClass.Find(PublisherSdkSimulator.JniClassName)) { }

    internal AppMidManagerAndroid(JavaClass? javaClass) : base(javaClass, nameof(AppMidManagerAndroid)) { }

    /// <summary>Test mode answers at once; otherwise this SDK build takes the ad id itself and no index.</summary>
    public override void Ad_loadAndShowVideo(int positionId, int taskId, int sdkId, string adId, string index)
    {
        if (is_play_test_ad)
        {
            Events.CallLuaFunc(EventNames.CALLBACK_PLAY_VIDEO, positionId);
            return;
        }
        _sdk.Void(nameof(Ad_loadAndShowVideo), "ad_loadAndShowVideo", positionId, taskId, sdkId, adId);
    }

    /// <summary>This SDK build answers whether the login page could be opened.</summary>
    public override void WeiXinLogin()
    {
        if (!_sdk.HasClass)
        {
            _sdk.Bool(nameof(WeiXinLogin), "weixin_login");
            return;
        }
        if (!_sdk.Bool(nameof(WeiXinLogin), "weixin_login")) Debug.Log("*********weixin_login fail!");
    }
}
