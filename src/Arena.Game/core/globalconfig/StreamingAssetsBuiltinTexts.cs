namespace Arena.Game;

/// <summary>Built-in texts as files "Resources/KV/&lt;key&gt;.txt" in the streaming assets.</summary>
public sealed class StreamingAssetsBuiltinTexts : IBuiltinTextSource
{
    public string? GetTextAsset(string key)
    {
        if (!PlainFileName.IsValid(key)) return null;
        var file = Path.Combine(PathHelper.AppResPath, "Resources", "KV", key + ".txt");
        return File.Exists(file) ? File.ReadAllText(file) : null;
    }
}
