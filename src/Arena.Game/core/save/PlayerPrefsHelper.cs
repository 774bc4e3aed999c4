using Arena.Engine;

namespace Arena.Game;

/// <summary>Key-value preference helpers over the engine's preferences (main thread).</summary>
public sealed class PlayerPrefsHelper : Singleton<PlayerPrefsHelper>
{
    private const string UdidKey = "UDID";

    private static Arena.Engine.Storage.Preferences Prefs => World.RequireCurrent().Preferences;

    /// <summary>Stores a text preference and saves the preferences at once.</summary>
    public void SetString(string key, string value)
    {
        Prefs.SetString(key, value);
        Prefs.Save();
    }

    /// <summary>A text preference, "" when absent.</summary>
    public string GetString(string key) => Prefs.GetString(key, string.Empty);

    /// <summary>The test device id.</summary>
    public string GetDeviceTestUDID() => Prefs.GetString(UdidKey, string.Empty);

    /// <summary>Sets the test device id (saved with the next save of the preferences).</summary>
    public void SetDeviceTestUDID(string udid) => Prefs.SetString(UdidKey, udid);
}
