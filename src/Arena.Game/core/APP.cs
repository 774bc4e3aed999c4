using System.Runtime.CompilerServices;
using Arena.Engine;
using Arena.Lua;

namespace Arena.Game;

/// <summary>
/// The registry through which scripts and every part of the system reach the managers. Each
/// property answers the manager's one instance, made on first use. Properties are added here as
/// their managers are built.
/// </summary>
[LuaExport]
public static class APP
{
    private static readonly WorldLocal<StrongBox<bool>> GameInitFlag = new(static () => new StrongBox<bool>());

    /// <summary>True once the start-up scripts of the current world have run and every callback is registered.</summary>
    public static bool GameInit
    {
        get => GameInitFlag.Value.Value;
        set => GameInitFlag.Value.Value = value;
    }

    public static ABResources ABResources => ABResources.GetInstance();

    public static AssetManager AssetManager => AssetManager.GetInstance();

    public static ConfigManager ConfigManager => ConfigManager.GetInstance();

    public static FightManager FightManager => FightManager.GetInstance();

    public static EventManager EventManager => EventManager.GetInstance();

    public static GlobalConfigComponent GlobalConfigComponent => GlobalConfigComponent.Instance;

    public static LogErrorCatch LogErrorCatch => LogErrorCatch.GetInstance();

    public static AppMidManager AppMidManager => MiddleApi.GetInstance().InitAppMidManager();

    public static GrowingManager GrowingManager => GrowingManager.GetInstance();

    public static string ClientVersion => AppMidManager.Instance.GetClientVersion();

    public static NetworkManager NetworkManager => NetworkManager.GetInstance();

    /// <summary>The shared HTTP client, made without default headers on first use.</summary>
    public static HttpClents HttpClent => NetworkManager.GetInstance().GetHttp() ?? NetworkManager.GetInstance().CreateHttp();

    public static UIManager UIManager => UIManager.GetInstance();

    public static UIPackageManager UIPackageManager => UIPackageManager.GetInstance();
}
