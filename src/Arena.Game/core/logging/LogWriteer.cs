using StackTrace = System.Diagnostics.StackTrace;
using System.Globalization;
using System.Runtime.InteropServices;
using Arena.Engine;
using Arena.Engine.Logging;
using Arena.Lua;

namespace Arena.Game;

/// <summary>
/// Copies the engine log into a file per run, and keeps a second file of behaviour lines written
/// by scripts, in "Output/Log/" under the data folder. Exists once a script creates it. Each entry
/// opens and closes its file, so no handle is shared; called on the logging thread.
/// </summary>
[LuaExport]
public sealed class LogWriteer : Singleton<LogWriteer>
{
    private const string GeneralPrefix = "普通日志";
    private const string BehaviourPrefix = "行为日志";

    private readonly LogListener _handler;
    private readonly EngineLog _log;
    private string? _m_logPath;
    private string? _usuallyLogPath;
    private string? _behaviorPath;
    private bool _reporting;

    private static readonly WorldSetting<Func<DateTime>> ClockSetting = new(() => DateTime.Now);

    /// <summary>The clock the run name is read from (tests set a fixed one).</summary>
    internal static Func<DateTime> Clock
    {
        get => ClockSetting.Value;
        set => ClockSetting.Value = value;
    }

    /// <summary>Subscribes to the engine log, forms the run's name and creates both files.</summary>
    public LogWriteer()
    {
        _handler = OnLogMessage;
        _log = World.RequireCurrent().Log;
        _log.MessageReceived += _handler;
        InitWriter(RunName(Clock()));
    }

    /// <summary>The log folder (null when the writer could not be set up).</summary>
    public string? logPath => _m_logPath;

    /// <summary>"{year}年{month}月{day}日{hour}点{minute}分{second}秒.txt", numbers without leading zeros.</summary>
    internal static string RunName(DateTime t) =>
        string.Format(CultureInfo.InvariantCulture, "{0}年{1}月{2}日{3}点{4}分{5}秒.txt", t.Year, t.Month, t.Day, t.Hour, t.Minute, t.Second);

    /// <summary>
    /// Sets the folder and (re)creates both files for <paramref name="logName"/>, which must be a
    /// plain file name (a script cannot point the writer at another folder).
    /// </summary>
    public void InitWriter(string logName)
    {
        if (!PlainFileName.IsValid(logName))
        {
            Debug.LogError("LogWriteer.InitWriter refused: the log name must be a plain file name: " + logName);
            return;
        }
        // Every desktop system (Linux included) keeps its logs in the data folder's Output/Log/.
        _m_logPath = Path.Combine(World.RequireCurrent().Folders.DataFolder, "Output", "Log") + Path.DirectorySeparatorChar;
        _usuallyLogPath = _m_logPath + GeneralPrefix + logName;
        _behaviorPath = _m_logPath + BehaviourPrefix + logName;
        CreateFile(_usuallyLogPath);
        CreateFile(_behaviorPath);
    }

    /// <summary>Appends a behaviour line written by a script.</summary>
    public void OnLogBehaviorLog(string str)
    {
        if (_behaviorPath is null || !File.Exists(_behaviorPath))
        {
            Debug.LogError(string.Format(CultureInfo.InvariantCulture, "not Exists File = {0} ！", _behaviorPath));
            return;
        }
        using var writer = File.AppendText(_behaviorPath);
        writer.WriteLine(str + "\n");
    }

    public override void Dispose() => _log.MessageReceived -= _handler;

    private void CreateFile(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.Create(path).Dispose();
            Debug.Log(string.Format(CultureInfo.InvariantCulture, "Create file = {0}", path));
            Debug.Log(SystemDescription());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError(string.Format(CultureInfo.InvariantCulture, "can't Create file = {0},\n{1}", path, e));
        }
    }

    private void OnLogMessage(string message, string stackTrace, LogType type)
    {
        // The missing-file error below is itself a log message; it must not come back here.
        if (_reporting) return;
        var path = _usuallyLogPath;
        if (path is null || !File.Exists(path))
        {
            _reporting = true;
            try { Debug.LogError(string.Format(CultureInfo.InvariantCulture, "not Exists File = {0} ！", path)); }
            finally { _reporting = false; }
            return;
        }
        using var writer = File.AppendText(path);
        writer.WriteLine(Entry(type, message, stackTrace, static () => new StackTrace(3, true).ToString()));
    }

    /// <summary>The general log entry of one message (a warning is an empty line).</summary>
    internal static string Entry(LogType type, string message, string stackTrace, Func<string> currentStack) => type switch
    {
        LogType.Error or LogType.Assert or LogType.Exception => stackTrace.Length > 0
            ? type + "：" + message + "\n" + stackTrace
            : type + "：" + message + "\n" + currentStack() + "\n",
        LogType.Log => type + "：" + message + "\n",
        _ => string.Empty,
    };

    private static string SystemDescription()
    {
        var engineVersion = typeof(World).Assembly.GetName().Version?.ToString() ?? "0";
        var memoryMb = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024);
        var platform = World.Current?.App.PlatformName ?? "unknown";
        // The engine layer has no graphics device facts; the platform's name stands in for them.
        return string.Format(CultureInfo.InvariantCulture, "日志记录开始时间: {0}, 版本: {1}.", DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture), engineVersion)
            + Environment.NewLine
            + RuntimeInformation.OSDescription + " " + RuntimeInformation.ProcessArchitecture + " " + Environment.ProcessorCount
            + " 存储容量:" + memoryMb.ToString(CultureInfo.InvariantCulture)
            + " 图形设备: " + platform + " 供应商: " + platform + " 存储容量: 0 " + platform;
    }
}
