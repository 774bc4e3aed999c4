using Arena.Engine;
using Arena.Engine.Storage;

namespace Arena.Game;

/// <summary>
/// The usage-event reporter. For now only the per-device values the network manager keeps in
/// the preferences; writing one saves the preferences at once.
/// </summary>
public sealed class GrowingManager : Singleton<GrowingManager>
{
    private const string ClientCountIdKey = "eventtime";
    private const string ClientUidKey = "uid";

    private static Preferences Prefs => World.RequireCurrent().Preferences;

    /// <summary>The record sequence counter (preference "eventtime", 1 when unset).</summary>
    public int ClientCountId
    {
        get => Prefs.GetInt(ClientCountIdKey, 1);
        set
        {
            Prefs.SetInt(ClientCountIdKey, value);
            Prefs.Save();
        }
    }

    /// <summary>The user id (preference "uid", "0" when unset).</summary>
    public string ClientUID
    {
        get => Prefs.GetString(ClientUidKey, "0");
        set
        {
            Prefs.SetString(ClientUidKey, value ?? string.Empty);
            Prefs.Save();
        }
    }
}
