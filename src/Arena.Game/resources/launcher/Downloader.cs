using Arena.Engine;
using Arena.Engine.UI;
using Arena.Engine.Scenes;

namespace Arena.Game;

/// <summary>
/// The launcher scene's component, on the root node "UIPanel" beside its <see cref="UIPanel"/>:
/// asks the update server for the server directory and the client's update information, then
/// offers an application update through the platform bridge, downloads the hot-update packages,
/// or goes straight on, and finally loads the boot scene "Init". Shows its progress in the panel
/// (title, progress bar, retry button). Raises <see cref="GameLoop.onUpdate"/> each frame, since
/// the boot component that normally does is not loaded yet. Main thread.
/// </summary>
public sealed partial class Downloader : Component
{
    public const string InitSceneName = "Init";
    public const string PackageName = "hot_update";
    public const string RetryCaption = "重试";

    private const string TitleName = "title";
    private const string ProgressName = "progress_bar";
    private const string ButtonName = "download_btn";

    private readonly Action<Node> _onDownloadRequested;
    private int _shownProgress = -1;
    private long _shownSpeed = -1, _shownBytes = -1, _shownTotal = -1;

#pragma warning disable IDE1006 // the names the launcher's code uses
    public UIComponent? ui;
    public UITextField? gText;
    public UIProgressBar? gProgress;
    public UIButton? gButton;
    public BundleDownloader? bundleDownloader;
    public bool isDone;
    public float nextTime;
    public long lastAlreadyDownloadBytes;
    public long nowAlreadyDownloadBytes;
    public int localVersionCode;
    public SceneLoadOperation? op;
#pragma warning restore IDE1006

    public Downloader() => _onDownloadRequested = OnDownloadRequested;

    /// <summary>The launcher's current step, for tools and tests.</summary>
    public LauncherState State { get; private set; } = LauncherState.FetchingServerAddress;

    // The launcher's queries and downloads count as the world's I/O until their results are handled.
    private static Task<T> Tracked<T>(Task<T> request) => PendingIO.TrackInCurrent(request);

    /// <summary>The status line shown now (what "title" says).</summary>
    public string StatusText => gText?.Text ?? string.Empty;

    protected override void Awake()
    {
        NetworkManager.GetInstance().CreateServer("Http");
        World.App.KeepAwake = true;
        AppMidCallback.ResourceDownloadRequested += _onDownloadRequested;
    }

    protected override void Start()
    {
        LauncherSettings.UIDefaultFont = LauncherSettings.DefaultFontName;
        SetUpPanel();
        if (gProgress is not null) gProgress.Value = 0;
        if (gButton is not null) gButton.Visible = false;
        CleanLeftovers();
        Launch(GetService, AddressStep);
        if (Define.IsWinPc) World.App.SetResolution(440, 960, fullScreen: false);
    }

    protected override void Update()
    {
        GameLoop.RaiseUpdate();
        var downloader = bundleDownloader;
        if (downloader is null || downloader.isStart || isDone) return;
        var now = (float)World.Time.TimeSinceStart;
        if (now > nextTime)
        {
            nextTime = now + 1f;
            var done = downloader.AlreadyDownloadBytes;
            nowAlreadyDownloadBytes = (done - lastAlreadyDownloadBytes + nowAlreadyDownloadBytes) / 2;
            lastAlreadyDownloadBytes = done;
        }
        var progress = downloader.Progress;
        // The line is rebuilt only when one of its figures changed, not every frame.
        var speed = Math.Abs(nowAlreadyDownloadBytes);
        if (progress != _shownProgress || speed != _shownSpeed || downloader.AlreadyDownloadBytes != _shownBytes || downloader.TotalSize != _shownTotal)
        {
            _shownProgress = progress;
            _shownSpeed = speed;
            _shownBytes = downloader.AlreadyDownloadBytes;
            _shownTotal = downloader.TotalSize;
            SetTitle(BytesToString(speed) + "/s\n" + progress.ToString(System.Globalization.CultureInfo.InvariantCulture) + "%-"
                + BytesToString(_shownBytes) + "/" + BytesToString(_shownTotal));
        }
        SetProgress(progress);
    }

    protected override void OnDestroy() => AppMidCallback.ResourceDownloadRequested -= _onDownloadRequested;

    private void OnDownloadRequested(Node root)
    {
        if (!ReferenceEquals(root, Node)) return;
        Launch(StartDownLoad, DownloadStep);
    }

    /// <summary>
    /// Starts one asynchronous step without awaiting it. Whatever the step throws is logged and
    /// turns into the retry state for that step, so no failure is lost and the launcher never
    /// rests on a screen without a way on.
    /// </summary>
    private void Launch(Func<Task> step, string what) => _ = Guard(step, what);

    private async Task Guard(Func<Task> step, string what)
    {
        try
        {
            await step();
        }
        catch (Exception e)
        {
            Debug.LogError("Downloader: " + what + " failed: " + e);
            if (!IsAlive) return;
            isDone = true;
            State = LauncherState.WaitingForRetry;
            SetTitle(FailureText(what));
            OfferRetry(() =>
            {
                HideButton();
                Launch(step, what);
            });
        }
    }

    private const string AddressStep = "the address query";
    private const string CheckStep = "the update check";
    private const string DownloadStep = "the resource download";

    private static string FailureText(string step) => step switch
    {
        AddressStep => "服务器地址获取失败，请重试",
        CheckStep => "获取客户端更新信息失败，请重试",
        _ => "资源下载失败，请检查网络是否正常",
    };

    // A killed run may have left a half-done install or a staging folder; clean both on every
    // start, including starts that find nothing to download.
    private static void CleanLeftovers()
    {
        try
        {
            new BundleDownloader().CleanLeftovers();
        }
        catch (Exception e)
        {
            Debug.LogError("Downloader: the leftovers of an earlier run could not be cleaned: " + e.Message);
        }
    }

    /// <summary>Takes the panel's view (registering the launcher package when needed) and its three children.</summary>
    private void SetUpPanel()
    {
        var panel = Node.GetComponent<UIPanel>() ?? Node.AddComponent<UIPanel>();
        if (panel.PackageName.Length == 0)
        {
            UIPackageManager.GetInstance().AddPackage(PackageName, "res");
            panel.PackageName = PackageName;
            panel.ComponentName = PackageName;
        }
        ui = panel.CreateUI();
        if (ui is null)
        {
            Debug.LogError("Downloader: the launcher panel could not be made; the update runs without a screen");
            return;
        }
        gText = ui.GetChild(TitleName) as UITextField;
        gProgress = ui.GetChild(ProgressName) as UIProgressBar;
        gButton = ui.GetChild(ButtonName) as UIButton;
    }

    private void SetTitle(string text)
    {
        if (gText is not null) gText.Text = text;
    }

    private void SetProgress(double value)
    {
        if (gProgress is not null) gProgress.Value = Math.Clamp(value, 0, 100);
    }

    /// <summary>Shows the retry button with <paramref name="handler"/> as its one click handler.</summary>
    private void OfferRetry(Action handler)
    {
        if (gButton is null) return;
        gButton.OnClick.Clear();
        gButton.OnClick.Add(_ => handler());
        gButton.Title = RetryCaption;
        gButton.Visible = true;
    }

    private void HideButton()
    {
        if (gButton is null) return;
        gButton.OnClick.Clear();
        gButton.Visible = false;
    }
}
