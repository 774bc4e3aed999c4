namespace Arena.Game;

/// <summary>
/// The built-in texts of the node template "KV" ("GlobalProto", "Version", "LuaCoreLuaFile").
/// Replaceable: the bundle-backed lookup takes over from <see cref="StreamingAssetsBuiltinTexts"/>
/// once built-in resources are bundles.
/// </summary>
public interface IBuiltinTextSource
{
    /// <summary>The text stored under <paramref name="key"/>, or null when there is none.</summary>
    string? GetTextAsset(string key);
}
