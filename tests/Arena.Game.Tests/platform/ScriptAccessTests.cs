/*
 * Evaluates script expressions against the exported platform classes and compares the results as
 * text, with the recorder collecting callbacks.
 */
namespace Arena.Game.Tests.platform;

public class ScriptAccessTests
{
    [Fact]
    public void Scripts_ReachTheBridge_TheMiddleApi_AndTheSecondSdkEdition()
    {
        using var f = PlatformScripts.Boot();
        using var p = new PlatformScope();
        Assert.Equal("5", f.Eval("APP.AppMidManager:Device_GetChannelId()"));
        Assert.Equal("true", f.Eval("AppMidManager.Instance == MiddleApi.GetInstance():InitAppMidManager()"));
        Assert.Equal("android", f.Eval("MiddleApi.GetInstance():GetDeviceType()"));
        Assert.Equal("a+b", f.Eval("MiddleApi.GetInstance():UrlEncodeString('a b')"));
        Assert.Equal("false", f.Eval("AppMidManagerAndroid.New().is_play_test_ad"));
        f.Eval("APP.AppMidManager:SetPlayAdState(true)");
        // With the play state set to true, position 7 comes straight back through
        // callback_play_video, so no frame is run before reading it.
        f.Eval("APP.AppMidManager:Ad_loadAndShowVideo(7, 1, 2, 'ad', '0')");
        Assert.Equal("play:7", PlatformScripts.Got(f));
    }
}
