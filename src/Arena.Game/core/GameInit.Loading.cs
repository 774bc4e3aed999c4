using System.Collections;
using System.Diagnostics;
using System.Globalization;
using Arena.Engine;
using Arena.Engine.Tasks;
using Arena.Engine.UI;

namespace Arena.Game;

public sealed partial class GameInit
{
    /// <summary>The scene the loading screen leads to.</summary>
    public const string LoadingTargetScene = "game";

    /// <summary>
    /// A loading screen over the scene "game": a node "Loading" on layer 5 showing the
    /// "hot_update" panel (bar full, "正在加载配置......"), the scene loaded with activation held
    /// until it is ready, then the script start. Offered as a frame task (StartTask(LoadingScreen()));
    /// the start-up flow does not start it.
    /// </summary>
    public IEnumerator LoadingScreen()
    {
        var node = new Node("Loading") { Layer = 5 };
        UIPackageManager.GetInstance().AddPackage(Downloader.PackageName, "res");
        var panel = node.AddComponent<UIPanel>();
        panel.FitScreen = UIFitScreen.FitSize;
        panel.PackageName = Downloader.PackageName;
        panel.ComponentName = Downloader.PackageName;
        if (panel.CreateUI() is { } view)
        {
            if (view.GetChild("progress_bar") is UIProgressBar bar) bar.Value = 100;
            if (view.GetChild("title") is UITextField title) title.Text = "正在加载配置......";
        }
        yield return WaitForEndOfFrame.Instance;
        var clock = Stopwatch.StartNew();
        var op = World.Scenes.LoadSceneAsync(LoadingTargetScene);
        if (op is null)
        {
            Arena.Engine.Logging.Debug.LogError("GameInit.LoadingScreen: the scene " + LoadingTargetScene + " cannot be loaded");
            yield break;
        }
        op.AllowSceneActivation = false;
        while (op.Progress < 0.9f) yield return WaitForEndOfFrame.Instance;
        op.AllowSceneActivation = true;
        Arena.Engine.Logging.Debug.Log("ControlManager=== InitGame==" + clock.Elapsed.ToString("g", CultureInfo.InvariantCulture));
        InitGame();
    }
}
