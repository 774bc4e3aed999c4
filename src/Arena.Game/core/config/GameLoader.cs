using Arena.Lua;
namespace Arena.Game;

/// <summary>The scripts' reader of configuration texts; each call forwards to <see cref="Game.ConfigManager"/>.</summary>
[LuaExport]
public sealed class GameLoader : Singleton<GameLoader>
{
    public GameLoader() => ConfigManager = ConfigManager.GetInstance();

    /// <summary>The configuration store, taken from its singleton at construction.</summary>
    public ConfigManager ConfigManager { get; set; }

    public string? LoadFileString(string path) => ConfigManager.GetConfig(path);

    public List<string>? LoadFilesString(string path) => ConfigManager.GetConfigs(path);

    public List<string>? LoadFilesStringV2(string path1, string path2) => ConfigManager.GetConfigsV2(path1, path2);

    public bool InitConfigZone(string path) => ConfigManager.InitConfigZone(path);
}
