using System.Globalization;
using System.Net;
using Arena.Engine;
using Arena.Lua;

namespace Arena.Game;

/// <summary>The platform bridge, clock and date texts, server-directory switches, the stored server device id, event reports and device and screen operations.</summary>
public sealed partial class MiddleApi
{
    private const string UdidFolder = "../OutPut/Save/";
    private const string UdidFile = "udid.json";

    private static readonly WorldSetting<IScreenResolutionTarget?> ScreenResolutionSetting = new(null);

    /// <summary>Where <see cref="SetScreenCurrentResolution"/> applies its sizes; none until a backend with a resolution switch installs one.</summary>
    [LuaHidden]
    public static IScreenResolutionTarget? ScreenResolution
    {
        get => ScreenResolutionSetting.Value;
        set => ScreenResolutionSetting.Value = value;
    }

    /// <summary>The platform bridge instance.</summary>
    public AppMidManager InitAppMidManager() => AppMidManager.Instance;

    /// <summary>Seconds since 1970-01-01 UTC, with fractions.</summary>
    public double GetTime() => (DateTime.UtcNow - DateTime.UnixEpoch).TotalSeconds;

    /// <summary>The local date and time in <paramref name="format"/> (invariant culture).</summary>
    public string GetDateTime(string format) => TimeHelper.NowString(format);

    /// <summary>1970-01-01 00:00:00 UTC plus <paramref name="timeStamp"/> milliseconds in <paramref name="format"/>, not moved to local time.</summary>
    public string ConvertLongToDateTime(long timeStamp, string format) => TimeHelper.ConvertLongToDateTime(timeStamp, format);

    /// <summary>Switches the engine log off for the rest of the run.</summary>
    public void DisableDebug() => World.RequireCurrent().App.LoggingEnabled = false;

    public void GameOver()
    {
        Debug.Log("[debug] GAMEOVER");
        World.RequireCurrent().App.Quit();
    }

    /// <summary>Whether the server directory's "is_house" is 1; false before the directory is known.</summary>
    public bool GetIsHouse() => ServerDirectory(nameof(GetIsHouse))?.is_house == 1;

    /// <summary>The server directory's "is_close"; 0 before the directory is known.</summary>
    public int GetIsClose() => ServerDirectory(nameof(GetIsClose))?.is_close ?? 0;

    /// <summary>The server directory's "activity_btn"; null before the directory is known.</summary>
    public string? GetIsActivityIcon() => ServerDirectory(nameof(GetIsActivityIcon))?.activity_btn;

    /// <summary>The id stored in "udid.json", or null when none was stored.</summary>
    public string? GetServerUdid()
    {
        var text = GameSaveManager.GetInstance().LoadGame(UdidFolder, UdidFile);
        Debug.Log("-----> get udid:" + text);
        try
        {
            return JsonHelper.FromJson<UdidStruct>(text)?.id;
        }
        catch (System.Text.Json.JsonException e)
        {
            Debug.LogWarning("-----> udid.json is not a udid record: " + e.Message);
            return null;
        }
    }

    public void SetServerUdid(string udid)
    {
        Debug.Log("-----> set udid:" + udid);
        GameSaveManager.GetInstance().SaveGame(JsonHelper.ToJson(new UdidStruct { id = udid }), UdidFolder, UdidFile);
    }

    public void SendActiveToLoadingGrowing()
    {
        Debug.Log("进入加载埋点");
        Reporter.AppActiveToLoading();
    }

    public void SendLoginGrowing(string time, string netWordType, string loadingType)
    {
        Debug.Log("进入加载埋点");
        Reporter.LoginAccount(time, netWordType, loadingType);
    }

    public void SendChangeLogin(string time, string loginType)
    {
        Debug.Log("进入加载埋点");
        Reporter.ChangeAccountLogin(time, loginType);
    }

    public void SendChangeAccount(string name)
    {
        Debug.Log("进入加载埋点");
        Reporter.SendChangeAccount(name);
    }

    public void SendWeChatLogin()
    {
        Debug.Log("进入微信授权开始");
        Reporter.WeChatLogin();
    }

    public void SendWeChatLoginOver(int result, int code, string openId)
    {
        Debug.Log("进入微信授权结束");
        Reporter.WeChatLoginOver(result, code, openId);
    }

    public void SendChannelLogin(int loginType) => Reporter.ChannelLogin(loginType);

    public void SendChannelLoginOver(int result, int code, string openId, int loginType) =>
        Reporter.ChannelLoginOver(result, code, openId, loginType);

    public void SendAccountLoginError(string time, int errorKey)
    {
        Debug.Log("账号登录报错");
        Reporter.AccountLoginOver(time, errorKey);
    }

    public void SetLoginType(string type) => Reporter.SetLoginType(type);

    public string GetLoginType() => Reporter.GetLoginType();

    public void SetWeiXinOpenId(string value) => Reporter.SetWeiXinOpenId(value);

    public string GetWeiXinOpenId() => Reporter.GetWeiXinOpenId();

    public string GetClientUid() => Reporter.ClientUID;

    public int GetActiveCount() => Reporter.GetActiveCount();

    /// <summary>Opens the address in the system's browser: only absolute http/https addresses, handed over as one argument.</summary>
    public void OpenUrl(string url) => World.RequireCurrent().App.OpenUrl(url ?? string.Empty);

#pragma warning disable IDE0060 // script-facing signature: scripts pass these arguments, this build has no use for them
    public bool GetUserDebugState(int userId) => false;
#pragma warning restore IDE0060

    /// <summary>Form-style URL encoding of the UTF-8 bytes: a blank becomes "+", other unsafe characters "%" and two hex digits.</summary>
    public string UrlEncodeString(string data) => WebUtility.UrlEncode(data ?? string.Empty);

    public string GetDeviceType() => "android";

    /// <summary>The device model the engine reports.</summary>
    public string GetDeviceInfo() => World.RequireCurrent().App.DeviceModel;

    /// <summary>
    /// Full-screen resolution: with a positive scale, the display's resolution times the scale
    /// (each truncated toward zero) and the given sizes ignored; otherwise the given sizes.
    /// </summary>
    public void SetScreenCurrentResolution(float resolutionScale, int resolutionWidth, int resolutionHeight)
    {
        var (width, height) = ScaledResolution(World.RequireCurrent().App.FullScreenResolution, resolutionScale, resolutionWidth, resolutionHeight);
        var target = ScreenResolution;
        if (target is null) World.RequireCurrent().App.SetResolution(width, height, fullScreen: true);
        else target.SetResolution(width, height, fullScreen: true);
    }

    internal static (int Width, int Height) ScaledResolution(System.Numerics.Vector2 screen, float scale, int width, int height) =>
        scale > 0 ? ((int)(screen.X * scale), (int)(screen.Y * scale)) : (width, height);

    private static GrowingManager Reporter => GrowingManager.GetInstance();

    private static ServerDataDict? ServerDirectory(string operation)
    {
        var info = GlobalConfigComponent.Instance.GetServerInfo();
        if (info is null) Debug.LogWarning("MiddleApi." + operation + ": the server directory is not known yet");
        return info;
    }
}
