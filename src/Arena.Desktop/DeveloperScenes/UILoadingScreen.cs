using Arena.Engine;
using Arena.Engine.UI;
using Arena.Game;

namespace Arena.Desktop.DeveloperScenes;

/// <summary>
/// The hot-update screen as the loading routine builds it: the node "Loading" on the UI layer
/// with a fitted panel of component "hot_update", the bar at 100, the title "正在加载配置......",
/// and rotating tips.
/// </summary>
public sealed class UILoadingScreen : IDeveloperScene
{
    public string Name => "ui-loading";

    public void Build(Scene scene)
    {
        if (!SandboxPackages.Register(scene.World, "hot_update")) return;
        var node = new Node(scene, "Loading") { Layer = Layers.UI };
        var panel = node.AddComponent<UIPanel>();
        panel.PackageName = "hot_update";
        panel.ComponentName = "hot_update";
        panel.FitScreen = UIFitScreen.FitSize;
        var view = UIObject.Wrap(panel.CreateUI());
        if (view is null) return;
        view.GetChild("progress_bar")!.Value = 100;
        view.GetChild("title")!.Text = "正在加载配置......";
        node.AddComponent<HotUpdateTip>().SetTips(["小提示：拖动摇杆移动角色", "小提示：收集金币可以升级装备", "小提示：每天登录都有奖励"]);
    }
}
