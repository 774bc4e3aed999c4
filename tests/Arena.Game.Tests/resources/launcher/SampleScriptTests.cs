/*
 * Boots the game with the sample Lua scripts from the content folder and checks what a player
 * would see: the status panel's lines, and quitting on Escape. Scripts, built-in texts and the
 * panel's package are all put in place before Start, and frames are then run until the game is up.
 */
using Arena.Engine.Input;
using Arena.Engine.UI;
using Arena.Game.Tests.support;

namespace Arena.Game.Tests.resources.launcher;

public class SampleScriptTests
{
    private sealed class Texts : IBuiltinTextSource
    {
        public string? GetTextAsset(string key) => key switch
        {
            "LuaCoreLuaFile" => "{}",
            "Version" => "{\"resVer\":{\"install_version\":\"1.0.0\",\"code\":1,\"channelId\":5}}",
            "GlobalProto" => "{}",
            _ => null,
        };
    }

    private static string ContentFolder()
    {
        // Climbs from the test binaries towards the root and stops at the first content folder
        // that holds lua/main.lua, so another folder that happens to be called content is passed
        // over.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(candidate, "lua", "main.lua"))) return candidate;
        }
        throw new InvalidOperationException("no content folder above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void TheSampleScripts_ShowTheirStatusPanel_AndQuitOnEscape()
    {
        var content = ContentFolder();
        var lua = Path.Combine(content, "lua");
        // Script names become relative with forward slashes, so game\info.lua on Windows is handed
        // over as game/info.lua.
        var scripts = Directory.GetFiles(lua, "*.lua", SearchOption.AllDirectories)
            .Select(f => (Path.GetRelativePath(lua, f).Replace('\\', '/'), File.ReadAllText(f))).ToArray();
        using var f = new BootFixture(true, scripts);
        GlobalConfigComponent.BuiltinTexts = new Texts();
        var packages = Path.Combine(f.Test.StreamingAssets, UIPackageManager.FUI_RES_DIR);
        Directory.CreateDirectory(packages);
        File.Copy(Path.Combine(content, "ui", "status.json"), Path.Combine(packages, "status.json"));
        f.Start();
        Assert.True(f.Test.Host.RunUntil(() => APP.GameInit, 600));
        f.RunFrames(3);

        var view = UIManager.GetInstance().panelDict["status"].ui!;
        var lines = ((UITextField)view.GetChild("lines")!).Text;
        Assert.Contains("存档：写入并读回一致", lines);
        // The built-in texts above name no server address, and the panel is expected to say so.
        Assert.Contains("HTTP：没有服务器地址", lines);
        Assert.Contains("built-in", ((UITextField)view.GetChild("resources")!).Text);

        f.Test.World.Input.SetKey(KeyCode.Escape, true);
        f.RunFrames(1);
        Assert.True(f.Test.World.App.QuitRequested);
    }
}
