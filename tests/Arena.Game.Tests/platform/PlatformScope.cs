using Arena.Engine;
using Arena.Engine.Platform;

namespace Arena.Game.Tests.platform;

/// <summary>
/// Resets the platform layer's process-wide state (bridge instance, SDK receiver, registered
/// platform classes, event reporter, wiring) on entry and exit, and gives the global
/// configuration built-in texts and, on request, a server directory.
/// </summary>
internal sealed class PlatformScope : IDisposable
{
    private sealed class Texts(Dictionary<string, string> texts) : IBuiltinTextSource
    {
        public string? GetTextAsset(string key) => texts.GetValueOrDefault(key);
    }

    public PlatformScope(string? logIp = null)
    {
        Reset();
        GlobalConfigComponent.BuiltinTexts = new Texts(new Dictionary<string, string>
        {
            ["LuaCoreLuaFile"] = "{}",
            ["Version"] = "{\"resVer\":{\"install_version\":\"0.0.1\",\"code\":1,\"channelId\":5}}",
            ["GlobalProto"] = "{}",
        });
        if (logIp is not null) GlobalConfigComponent.Instance.SetServerInfo(new ServerDataDict { log_ip = logIp });
    }

    public static HeadlessPlatformServices Platform => (HeadlessPlatformServices)World.RequireCurrent().App.Platform;

    public static GrowingManager Reporter => GrowingManager.GetInstance();

    private static void Reset()
    {
        PlatformWiring.Uninstall();
        AppMidManager.ResetInstance();
        AppMidCallback.ResetForTests();
        JavaClass.Unregister(PublisherSdkSimulator.JniClassName);
        GrowingManager.ResetForTests();
        MiddleApi.ScreenResolution = null;
    }

    public void Dispose() => Reset();
}
