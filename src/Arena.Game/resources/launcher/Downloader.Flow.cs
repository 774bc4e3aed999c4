/*
 * Takes the launcher from asking the update server for its directory, through the version check
 * and any package download, to loading the game's first scene. Steps that wait on the network are
 * async methods started through Launch, and scene loading is an iterator started through
 * StartTask. Each step checks IsAlive after its await and stops if the launcher is gone; a failed
 * step sets WaitingForRetry and offers a button that launches it again. GetService must succeed
 * first, because the version query is sent to the gate_ip it stores. TryUpdateClient then sets
 * bundleDownloader and localVersionCode, which the later methods share.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json;
using Arena.Engine;
using Arena.Engine.Tasks;

namespace Arena.Game;

public sealed partial class Downloader
{
    private const int ExcerptLength = 80;

    /// <summary>
    /// The index is the number of divisions by 1024 made in BytesToString, so the order matters,
    /// and the last entry is where its loop stops.
    /// </summary>
    private static readonly string[] Units = ["B", "KB", "MB", "GB", "TB", "PB"];

    /// <summary>The version the platform bridge reports: the hot-update record's when present, else the installed package's, as "install_version_code".</summary>
    public string GetClientVersion()
    {
        // GetService calls this before TryUpdateClient has set bundleDownloader, so a temporary
        // downloader may be needed to read the record. The read can also delete a damaged record.
        var record = (bundleDownloader ?? new BundleDownloader()).GetLocalHotUpdateInfo();
        var installed = GlobalConfigComponent.Instance.LocalVerInfo.resVer ?? new ResVer();
        // A record with version 1.2.0 and code 15 gives "1.2.0_15", even if the installed package
        // has other values.
        var version = record is not null ? record.install_version : installed.install_version;
        var code = record?.code ?? installed.code;
        return version + "_" + code.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>1 for a required application update, 2 for a suggested one, else 0.</summary>
    public int GetClientVersionState()
    {
        var info = GlobalConfigComponent.Instance.GetHostUpdateInfo();
        // The required version is tested first, so a reply carrying both gives 1. GetUpdateVersion
        // uses the same order, and the two must agree. With no stored update information the
        // result is 0.
        if (!string.IsNullOrEmpty(info?.force_update_version)) return 1;
        if (!string.IsNullOrEmpty(info?.tips_update_version)) return 2;
        return 0;
    }

    /// <summary>The required version if any, else the suggested one, else empty.</summary>
    public string GetUpdateVersion()
    {
        var info = GlobalConfigComponent.Instance.GetHostUpdateInfo();
        if (!string.IsNullOrEmpty(info?.force_update_version)) return info.force_update_version;
        return info?.tips_update_version ?? string.Empty;
    }

    private static HttpClents Http => NetworkManager.GetInstance().GetHttp() ?? NetworkManager.GetInstance().CreateHttp();

    private static string UpdateServerAddress => LauncherSettings.AddressOverride ?? GlobalConfigComponent.Instance.GlobalProto.Address ?? string.Empty;

    /// <summary>Asks the update server for the server directory; on failure offers a retry of this step.</summary>
    private async Task GetService()
    {
        HideButton();
        State = LauncherState.FetchingServerAddress;
        SetTitle("正在获取服务器地址");
        // The key is escaped so that a reserved character stays inside the parameter: "a&b" is
        // sent as "a%26b".
        var url = "http://" + UpdateServerAddress + "/query_login_server?config_key=" + Uri.EscapeDataString(GlobalConfigComponent.Instance.GlobalProto.ConfigKey ?? string.Empty);
        Debug.Log("Downloader.GetService " + url);
        var reply = await Tracked(Http.GetServerInfoResultAsync(url));
        if (!IsAlive) return;
        if (!TryParseServerDirectory(reply, out var text, out var directory))
        {
            FailService();
            return;
        }
        // The configuration is touched only after the whole reply has parsed, so a bad reply
        // leaves the earlier values in place.
        var config = GlobalConfigComponent.Instance;
        config.SetServerInfoStr(text);
        config.SetServerInfo(directory);
        AppMidManager.Instance.SetClientVersion(GetClientVersion());
        GrowingManager.GetInstance().Init();
        GrowingManager.GetInstance().AppActive();
        // With IsWinPc set, the update check and the package download are skipped and the scene
        // loads at once.
        if (Define.IsWinPc) StartTask(LoadInitScene());
        else Launch(TryUpdateClient, CheckStep);
    }

    private void FailService()
    {
        State = LauncherState.WaitingForRetry;
        SetTitle("服务器地址获取失败，请重试");
        OfferRetry(() => Launch(GetService, AddressStep));
    }

    /// <summary>
    /// The reply is JSON whose data_dict member is a string holding a second JSON document, so it
    /// is parsed twice. The inner text is handed out only on success, but directory may already be
    /// set when gate_ip is missing, so callers must go by the return value.
    /// </summary>
    private static bool TryParseServerDirectory(ServerInfoResult reply, out string? text, out ServerDataDict? directory)
    {
        text = null;
        directory = null;
        if (!Usable("address query", reply)) return false;
        try
        {
            var info = JsonSerializer.Deserialize(reply.Text, LauncherJson.Default.ServerInfo);
            // Throwing JsonException here sends a missing member down the same path as malformed
            // JSON: one log line and a false result.
            if (info?.data_dict is not { Length: > 0 } inner) throw new JsonException("no data_dict member");
            directory = JsonSerializer.Deserialize(inner, LauncherJson.Default.ServerDataDict) ?? throw new JsonException("data_dict is null");
            if (string.IsNullOrEmpty(directory.gate_ip)) throw new JsonException("data_dict has no gate_ip");
            text = inner;
            return true;
        }
        catch (JsonException e)
        {
            Debug.LogError("Downloader: address query reply is not a server directory (" + e.Message + "): " + Excerpt(reply.Text));
            return false;
        }
    }

    /// <summary>Whether a reply is worth parsing; logs why not (query named, a short excerpt).</summary>
    private static bool Usable(string query, ServerInfoResult reply)
    {
        if (!reply.Ok)
        {
            Debug.LogError("Downloader: " + query + " failed: " + Excerpt(reply.Text));
            return false;
        }
        // The length is checked before any parsing, so an oversized reply does not reach the
        // deserializer.
        if (reply.Text.Length > LauncherSettings.MaxReplyLength)
        {
            Debug.LogError(string.Create(CultureInfo.InvariantCulture, $"Downloader: {query} reply is too long ({reply.Text.Length} characters): {Excerpt(reply.Text)}"));
            return false;
        }
        return true;
    }

    private static string Excerpt(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "(empty)";
        // Line breaks become spaces so that a multi-line reply, such as an HTML error page, takes
        // one log line. A longer text is cut to 80 characters plus the ellipsis.
        var oneLine = text.ReplaceLineEndings(" ");
        return oneLine.Length <= ExcerptLength ? oneLine : oneLine[..ExcerptLength] + "…";
    }

    /// <summary>Checks for updates and takes the path the reply asks for.</summary>
    private async Task TryUpdateClient()
    {
        // This must come before GetClientUpdateInfo, which uses the field without a null check. A
        // retry of the check comes through here too and starts with a fresh downloader.
        bundleDownloader = new BundleDownloader { isStart = true };
        State = LauncherState.CheckingForUpdates;
        SetTitle("正在检查更新");
        var r = await GetClientUpdateInfo();
        if (!IsAlive) return;
        // Cleaning runs for every result, including a failed query, since it depends only on the
        // local record and the installed version.
        bundleDownloader.CleanOldVersionRes();
        var reporter = GrowingManager.GetInstance();
        var installed = GlobalConfigComponent.Instance.LocalVerInfo.resVer?.install_version ?? string.Empty;
        switch (r)
        {
            // Either the retry button is already on offer or the launcher is gone, so nothing is
            // left to do.
            case 0:
                return;
            case 2:
                reporter.CheckUpdataApp("2", "false");
                reporter.HotUpdate("104", installed, "false");
                StartTask(LoadInitScene());
                return;
        }
        // An application update goes before resource packages: even a suggested one ends this
        // method without a download.
        var state = GetClientVersionState();
        if (state > 0)
        {
            StartUpdateApp(state);
            return;
        }
        reporter.CheckUpdataApp("2", "false");
        // The cleaning above may have removed the record the code was read from.
        localVersionCode = bundleDownloader.GetLocalVersionCode();
        if (bundleDownloader.CheckNeedUpdate(localVersionCode))
        {
            Launch(StartDownLoad, DownloadStep);
            return;
        }
        reporter.HotUpdate("104", installed, "false");
        StartTask(LoadInitScene());
    }

    /// <summary>0: failed (retry offered); 1: update information stored; 2: the server has none.</summary>
    private async Task<int> GetClientUpdateInfo()
    {
        var ver = GlobalConfigComponent.Instance.LocalVerInfo.resVer ?? new ResVer();
        var gate = GlobalConfigComponent.Instance.GetServerInfo()?.gate_ip ?? string.Empty;
        var url = "http://" + gate + "/get_client_version_interface?install_version=" + Uri.EscapeDataString(ver.install_version ?? string.Empty)
            + "&channel=" + ver.channelId.ToString(CultureInfo.InvariantCulture);
        Debug.Log("Downloader.GetClientUpdateInfo " + url);
        var reply = await Tracked(Http.GetServerInfoResultAsync(url));
        if (!IsAlive) return 0;
        int r;
        if (!Usable("version query", reply))
        {
            r = 0;
        }
        else if (reply.Text.Length > 10)
        {
            // The information is stored only when it parses and its addresses pass, so a refused
            // reply does not replace what was stored before. The && keeps AddressesUsable from
            // seeing a null info.
            r = TryParseUpdateInfo(reply.Text, out var info) && AddressesUsable(info!) ? 1 : 0;
            if (r == 1) GlobalConfigComponent.Instance.SetHostUpdateInfo(info);
        }
        else
        {
            // A reply of 10 characters or fewer is not parsed and counts as no update information:
            // "{}" gives 2, while 11 characters of malformed text give 0 and a retry.
            r = 2;
        }
        if (r == 0)
        {
            State = LauncherState.WaitingForRetry;
            SetTitle("获取客户端更新信息失败，请重试");
            OfferRetry(() =>
            {
                HideButton();
                Launch(TryUpdateClient, CheckStep);
            });
            return 0;
        }
        localVersionCode = bundleDownloader!.GetLocalVersionCode();
        return r;
    }

    /// <summary>
    /// Whether the addresses the reply asks the client to use are absolute http(s) addresses: the
    /// package address when a package is offered, the application address when an update is.
    /// Logged without the address itself, which may name a local file.
    /// </summary>
    private bool AddressesUsable(HostUpdateDict info)
    {
        // An address is required only when it would be used. With local code 12 and listed codes
        // 10 and 12 nothing is newer, so a missing res_url_path is accepted.
        var packagesOffered = info.hotupdate_url_list is { Count: > 0 } list && list.Exists(e => e is not null && e.code > bundleDownloader!.GetLocalVersionCode());
        if (packagesOffered && PackageAddress.Parse(info.res_url_path) is null)
        {
            Debug.LogError("Downloader: version query reply refused: " + PackageAddress.Refusal("res_url_path", info.res_url_path));
            return false;
        }
        var appOffered = !string.IsNullOrEmpty(info.force_update_version) || !string.IsNullOrEmpty(info.tips_update_version);
        if (appOffered && PackageAddress.Parse(info.app_url_path) is null)
        {
            Debug.LogError("Downloader: version query reply refused: " + PackageAddress.Refusal("app_url_path", info.app_url_path));
            return false;
        }
        return true;
    }

    private static bool TryParseUpdateInfo(string text, out HostUpdateDict? info)
    {
        try
        {
            // The JSON text "null" deserializes to a null object without an error, so it is turned
            // into a JsonException and refused like malformed text.
            info = JsonSerializer.Deserialize(text, LauncherJson.Default.HostUpdateDict) ?? throw new JsonException("null");
            return true;
        }
        catch (JsonException e)
        {
            Debug.LogError("Downloader: version query reply is not update information (" + e.Message + "): " + Excerpt(text));
            info = null;
            return false;
        }
    }

    /// <summary>Hands the application update to the platform's dialog; the launcher rests on this screen.</summary>
    private void StartUpdateApp(int state)
    {
        GrowingManager.GetInstance().CheckUpdataApp("1", "true");
        var info = GlobalConfigComponent.Instance.GetHostUpdateInfo();
        var version = (state == 2 ? info?.tips_update_version : info?.force_update_version) ?? string.Empty;
        // State 1 passes flag 1 with the required version; state 2 passes flag 0 with the
        // suggested one.
        var flag = state == 1 ? 1 : 0;
        var url = info?.app_url_path ?? string.Empty;
        Debug.Log(string.Create(CultureInfo.InvariantCulture, $"Downloader.StartUpdateApp url={url} version={version} force={flag}"));
        State = LauncherState.OfferingAppUpdate;
        AppMidManager.Instance.showUpdateAppDialog(url, version, flag);
    }

    /// <summary>Starts (or retries) the resource download; on success records it and enters the game.</summary>
    public async Task StartDownLoad()
    {
        isDone = false;
        _shownProgress = -1;
        gButton?.OnClick.Clear();
        bundleDownloader ??= new BundleDownloader();
        State = LauncherState.DownloadingResources;
        var ok = await Tracked(DownloadBundle());
        if (!IsAlive) return;
        // The record is written only after every package is installed and before the scene loads.
        // A failed write takes the same retry path as a failed download.
        if (ok && !TrySaveRecord(bundleDownloader)) ok = false;
        if (ok)
        {
            SetTitle("资源更新完成");
            SetProgress(100);
            StartTask(LoadInitScene());
        }
        else
        {
            State = LauncherState.WaitingForRetry;
            OfferRetry(() => Launch(StartDownLoad, DownloadStep));
            SetTitle("资源下载失败，请检查网络是否正常");
        }
        // Set after success and failure alike, so it means the run has ended, not that it worked.
        isDone = true;
    }

    /// <summary>Writes the record of the finished download; a failed write is logged and fails the download (the next start fetches again).</summary>
    private static bool TrySaveRecord(BundleDownloader downloader)
    {
        try
        {
            downloader.SaveDownloadData();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("Downloader: " + HotVersionFile.FileName + " could not be written (" + e.Message + "); the download is not recorded");
            return false;
        }
    }

    private Task<bool> DownloadBundle()
    {
        if (gButton is not null) gButton.Visible = false;
        // Packages newer than localVersionCode are fetched, so TryUpdateClient must have set that
        // field beforehand.
        return bundleDownloader!.StartAsync(localVersionCode);
    }

    /// <summary>Shows the entry text, loads "Init" with activation held back while the bar catches up, then lets it activate.</summary>
    private IEnumerator LoadInitScene()
    {
        State = LauncherState.EnteringGame;
        SetTitle("更新完成，正在进入游戏");
        yield return new WaitForSeconds(1f);
        op = World.Scenes.LoadSceneAsync(InitSceneName);
        if (op is null)
        {
            Debug.LogError("Downloader: the scene " + InitSceneName + " cannot be loaded");
            yield break;
        }
        // Activation stays off until the bar is full; the loop below relies on Progress reaching
        // 0.9 meanwhile.
        op.AllowSceneActivation = false;
        var shown = 0;
        while (op.Progress < 0.9f)
        {
            var target = (int)(op.Progress * 100);
            if (shown < target)
            {
                // Steps of 23 may overshoot the real progress: at 0.5 the target is 50, and shown
                // goes 23, 46, 69, then waits until the target passes 69.
                shown += 23;
                SetProgress(shown);
                yield return WaitForEndOfFrame.Instance;
            }
            else
            {
                yield return null;
            }
        }
        while (shown < 100)
        {
            // The last step can pass 100: from 69 the values are 79, 89, 99 and 109, so
            // SetProgress must accept more than 100.
            shown += 10;
            SetProgress(shown);
            yield return WaitForEndOfFrame.Instance;
        }
        op.AllowSceneActivation = true;
    }

    /// <summary>A byte count in the largest unit it reaches ("1023B", "1KB", "1.5KB"), two decimals at most.</summary>
    internal static string BytesToString(long size)
    {
        var unit = 0;
        double value = size;
        // 1536 is divided once and gives "1.5KB". The unit check stops at PB, so larger values
        // stay in that unit.
        while (value >= 1024 && unit < Units.Length - 1)
        {
            value /= 1024;
            unit++;
        }
        // Rounding comes after the unit is chosen, so 1048575 shows as "1024KB", not "1MB".
        return Math.Round(value, 2, MidpointRounding.ToEven).ToString("0.##", CultureInfo.InvariantCulture) + Units[unit];
    }
}
