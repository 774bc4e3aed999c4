using Arena.Engine;
using Arena.Engine.Platform;

namespace Arena.Game.Tests.platform;

/// <summary>
/// Gives the current test world's global configuration built-in texts and, on request, a server
/// directory. The platform layer's state (bridge, SDK receiver, registered platform classes, event
/// reporter, wiring) belongs to that world and goes with it.
/// </summary>
internal sealed class PlatformScope : IDisposable
{
    private sealed class Texts(Dictionary<string, string> texts) : IBuiltinTextSource
    {
        public string? GetTextAsset(string key) => texts.GetValueOrDefault(key);
    }

    public PlatformScope(string? logIp = null)
    {
        if (World.Current is null) throw new InvalidOperationException("make the test world before the platform scope");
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

    public void Dispose() { }
}
