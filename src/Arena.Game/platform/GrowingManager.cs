using System.Globalization;
using System.Text;
using System.Text.Json;
using Arena.Engine;
using Arena.Engine.Storage;

namespace Arena.Game;

/// <summary>
/// The event reporter: usage events become ";"-separated text records (an 11-field header, the
/// event code and the event's fields), wait in a queue, and are uploaded to the log server in one
/// GET per frame in which records wait. Also keeps a few per-device values in the preferences.
/// Records are built and queued on the main thread; a client error reported from another thread
/// is moved to the main thread first.
/// </summary>
public sealed partial class GrowingManager : Singleton<GrowingManager>, IClientErrorReporter
{
    private const string CountKey = "eventtime";
    private const string UidKey = "uid";
    private const string ActiveCountKey = "activeCount";
    private const string FirstStartTimeKey = "firstStartTime";
    private const string LoginTypeKey = "loginType";
    private const string OpenIdKey = "weixinOpenId";
    private const string TableName = "client";

    /// <summary>
    /// Records kept while nothing uploads them (the per-frame upload starts with the launcher's
    /// flow; a run that starts the game's scripts directly never starts it): past this the oldest
    /// go, so a long run cannot fill the memory with reports.
    /// </summary>
    public const int MaxQueued = 1000;

    private static readonly JsonSerializerOptions ArrayOptions = new() { Encoder = JsonHelper.Options.Encoder };

    private readonly List<string> __GrowingDataList = new();
    private double __APP_Active_Time;
    private readonly Action _uploadStep;
    private bool _initialised;

    // Set while a record is built or the queue is sent: an error logged meanwhile (a bridge call
    // failing, say) would otherwise build a client-error record inside this one, and so on.
    private bool _busy;
    private bool _overflowWarned;

    public GrowingManager() => _uploadStep = UploadStep;

    private static readonly WorldSetting<ILogUploadSender> UploadSenderSetting = new(new HttpLogUploadSender());

    /// <summary>Sends the upload requests; replaceable (the HTTP client facade, tests).</summary>
    public static ILogUploadSender UploadSender
    {
        get => UploadSenderSetting.Value;
        set => UploadSenderSetting.Value = value;
    }

    /// <summary>The records waiting for the next upload, oldest first.</summary>
    public IReadOnlyList<string> Queue => __GrowingDataList;

    /// <summary>The record sequence counter; writing saves the preferences at once.</summary>
    public int ClientCountId
    {
        get => Prefs.GetInt(CountKey, 1);
        set
        {
            Prefs.SetInt(CountKey, value);
            Prefs.Save();
        }
    }

    /// <summary>The user id given by the game server; writing saves the preferences at once.</summary>
    public string ClientUID
    {
        get => Prefs.GetString(UidKey, "0");
        set
        {
            Prefs.SetString(UidKey, value ?? "0");
            Prefs.Save();
        }
    }

    /// <summary>Starts the per-frame upload and the error catcher. Once; later calls do nothing.</summary>
    public override void Init()
    {
        LogErrorCatch.GetInstance().Init();
        if (_initialised) return;
        _initialised = true;
        GameLoop.onUpdate += _uploadStep;
    }

    /// <summary>Stops the per-frame upload and drops waiting records (a fresh run in the same process).</summary>
    public override void Dispose()
    {
        if (_initialised) GameLoop.onUpdate -= _uploadStep;
        _initialised = false;
        __GrowingDataList.Clear();
    }

    /// <summary>Forgets the instance and restores the default sender (test isolation).</summary>
    internal static void ResetForTests()
    {
        if (HasInstance) GetInstance().Dispose();
        ResetInstance();
        UploadSender = new HttpLogUploadSender();
    }

    /// <summary>Builds the header, appends <paramref name="content"/> and a line end, and queues the record.</summary>
    public void AddGrowingData(string content) => Report(() => content);

    /// <summary>Builds a record from the event part <paramref name="eventPart"/> makes and queues it, unless a record is already being built.</summary>
    private void Report(Func<string> eventPart)
    {
        if (_busy) return;
        _busy = true;
        try
        {
            Append(eventPart());
        }
        finally
        {
            _busy = false;
        }
    }

    private void Append(string content)
    {
        var bridge = AppMidManager.Instance;
        var now = DateTime.Now;
        var time = now.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
        var channel = bridge.Device_GetChannelId();
        var sequence = ClientCountId;
        ClientCountId = sequence + 1;
        var sb = new StringBuilder(160);
        sb.Append(now.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)).Append(';')
            .Append(time).Append(';')
            .Append('0').Append(';')
            .Append(bridge.Device_GetUUID()).Append(';')
            .Append(bridge.Device_GetUDID()).Append(';')
            .Append('0').Append(';')
            .Append('0').Append(';')
            .Append(string.IsNullOrEmpty(channel) ? "null" : channel).Append(';')
            .Append(bridge.ClientVersion).Append(';')
            .Append(time).Append(';')
            .Append(sequence.ToString(CultureInfo.InvariantCulture))
            .Append(content).Append('\n');
        if (__GrowingDataList.Count >= MaxQueued)
        {
            if (!_overflowWarned) Debug.LogWarning($"event records: {MaxQueued} waiting and none uploaded; the oldest are dropped from now on");
            _overflowWarned = true;
            __GrowingDataList.RemoveRange(0, __GrowingDataList.Count - MaxQueued + 1);
        }
        __GrowingDataList.Add(sb.ToString());
    }

    public int GetActiveCount() => Prefs.GetInt(ActiveCountKey, 0);

    public void SetActiveCount(int count)
    {
        Prefs.SetInt(ActiveCountKey, count);
        Prefs.Save();
    }

    /// <summary>The first start's Unix time in seconds, or now when no start was recorded yet.</summary>
    public string GetFirstStartTime() => Prefs.HasKey(FirstStartTimeKey) ? Prefs.GetString(FirstStartTimeKey) : GetTimeStamp();

    /// <summary>The current Unix time in whole seconds, rounded to the nearest second.</summary>
    public string GetTimeStamp() =>
        ((long)Math.Round(DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() / 1000.0, MidpointRounding.AwayFromZero)).ToString(CultureInfo.InvariantCulture);

    public string GetUid() => ClientUID;

    public void SetLoginType(string type)
    {
        Prefs.SetString(LoginTypeKey, type ?? "null");
        Prefs.Save();
    }

    public string GetLoginType() => Prefs.GetString(LoginTypeKey, "null");

    public void SetWeiXinOpenId(string id)
    {
        Prefs.SetString(OpenIdKey, id ?? "null");
        Prefs.Save();
    }

    public string GetWeiXinOpenId() => Prefs.GetString(OpenIdKey, "null");

    /// <summary>The queued records as the escaped JSON array the upload request carries.</summary>
    public string DataToUrl() => EscapedData(__GrowingDataList);

    /// <summary>
    /// Builds the upload request for these values, logs it and sends it. The log line names the
    /// server and the size, not the records: they carry login ids. Throws when the log server's
    /// address is unusable.
    /// </summary>
    public void SendGrowingMessage(string uuid, string tableName, List<string> data_list)
    {
        var logIp = LogServerAddress();
        var url = UploadUrl(logIp, uuid, tableName, data_list);
        Debug.Log(string.Create(CultureInfo.InvariantCulture, $"SendGrowingMessage http://{logIp}/upload_log_interface table={tableName} records={data_list.Count} length={url.Length}"));
        UploadSender.Send(url);
    }

    /// <summary>"http://" + host + "/upload_log_interface?uuid=…&amp;table_name=…&amp;data=…", every value escaped as a URI component.</summary>
    internal static string UploadUrl(string logIp, string uuid, string tableName, List<string> records) =>
        "http://" + logIp + "/upload_log_interface?uuid=" + Uri.EscapeDataString(uuid ?? string.Empty)
        + "&table_name=" + Uri.EscapeDataString(tableName ?? string.Empty)
        + "&data=" + EscapedData(records);

    private static string EscapedData(List<string> records) =>
        Uri.EscapeDataString(JsonSerializer.Serialize(records, ArrayOptions));

    /// <summary>
    /// The server directory's "log_ip": a host with an optional port, nothing else, so a reply
    /// from the server cannot point the upload at another path or carry credentials.
    /// </summary>
    private static string LogServerAddress()
    {
        var logIp = GlobalConfigComponent.Instance.GetServerInfo()?.log_ip;
        if (string.IsNullOrEmpty(logIp)) throw new InvalidOperationException("the server directory has no log server address");
        if (logIp.AsSpan().IndexOfAny("/?#@\\ \t\r\n") >= 0 || !Uri.TryCreate("http://" + logIp + "/", UriKind.Absolute, out var uri) || uri.PathAndQuery != "/")
            throw new InvalidOperationException("the log server address is not a host and port: " + logIp);
        return logIp;
    }

    /// <summary>Each frame after <see cref="Init"/>: sends the whole queue in one request and empties it.</summary>
    private void UploadStep()
    {
        if (__GrowingDataList.Count == 0) return;
        _busy = true;
        try
        {
            SendGrowingMessage(AppMidManager.Instance.Device_GetUDID(), TableName, __GrowingDataList);
        }
        catch (Exception e)
        {
            // A warning, not an error: error lines become records, and this one would recur every frame.
            Debug.LogWarning("event upload dropped " + __GrowingDataList.Count.ToString(CultureInfo.InvariantCulture) + " records: " + e.Message);
        }
        finally
        {
            __GrowingDataList.Clear();
            _overflowWarned = false;
            _busy = false;
        }
    }

    private static Preferences Prefs => World.RequireCurrent().Preferences;
}
