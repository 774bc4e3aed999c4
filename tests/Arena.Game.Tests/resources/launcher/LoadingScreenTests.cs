/*
 * Runs the launcher's loading screen in a booted game whose Lua scripts, UI package and target
 * scene all come from the test. Boot must finish first, seen through APP.GameInit; LoadingScreen
 * is then started as a task and inspected after one frame, while its panel is still up. The test
 * then follows it until the target scene is active and the scripts have started again.
 */
using Arena.Engine;
using Arena.Engine.UI;
using Arena.Game.Tests.support;

namespace Arena.Game.Tests.resources.launcher;

public class LoadingScreenTests
{
    [Fact]
    public void TheLoadingScreen_ShowsThePanel_LoadsTheGameScene_AndRestartsTheScripts()
    {
        // The script's "starts or 0" keeps an earlier count, so a second init_game in the same Lua
        // state gives 2, while a fresh state would give 1 again.
        using var f = new BootFixture(true,
            ("myrequire.lua", ""),
            ("main.lua", "starts = starts or 0\nfunction init_game(code) starts = starts + 1 end\nfunction update_game() end"));
        var packages = Path.Combine(f.Test.StreamingAssets, UIPackageManager.FUI_RES_DIR);
        Directory.CreateDirectory(packages);
        File.WriteAllText(Path.Combine(packages, "hot_update.json"), """
            { "name": "hot_update", "components": { "hot_update": { "width": 720, "height": 1280, "children": [
              { "type": "text", "name": "title", "width": 600, "height": 70 },
              { "type": "progress", "name": "progress_bar", "width": 560, "height": 30, "max": 100 } ] } } }
            """);
        f.Test.World.Scenes.RegisterBuilder(GameInit.LoadingTargetScene, _ => new Node("Arena"));
        var boot = f.Start();
        Assert.True(f.Test.Host.RunUntil(() => APP.GameInit, 600));
        Assert.Equal("1", f.Eval("starts"));

        boot.StartTask(boot.LoadingScreen());
        f.RunFrames(1);
        var loading = f.Test.World.FindNode("Loading");
        Assert.NotNull(loading);
        Assert.Equal(5, loading!.Layer);
        var view = loading.GetComponent<UIPanel>()!.ui!;
        Assert.Equal("正在加载配置......", ((UITextField)view.GetChild("title")!).Text);
        Assert.Equal(100, ((UIProgressBar)view.GetChild("progress_bar")!).Value);

        Assert.True(f.Test.Host.RunUntil(() => f.CountLogged("ControlManager=== InitGame==") > 0, 600));
        f.RunFrames(2);
        Assert.Equal(GameInit.LoadingTargetScene, f.Test.World.Scenes.ActiveScene.Name);
        Assert.Equal("2", f.Eval("starts"));
    }
}
