using Arena.Engine.Assets;
using Arena.Engine.Content;

namespace Arena.Game;

/// <summary>
/// Built-in texts from the node template "KV" of the built-in resources: its reference table
/// names the text assets. When the built-in resources or the key are missing, the files
/// "Resources/KV/&lt;key&gt;.txt" of the streaming assets answer instead.
/// </summary>
public sealed class BuiltinResourcesTexts : IBuiltinTextSource
{
    public const string TemplateName = "KV";
    private readonly StreamingAssetsBuiltinTexts _fallback = new();

    public string? GetTextAsset(string key)
    {
        ResourceContentTypes.Register();
        if (BuiltinResources.Load(TemplateName) is NodeTemplate kv
            && ReferenceCollector.Of(kv)?.GetObject(key) is TextAsset text) return text.text;
        return _fallback.GetTextAsset(key);
    }
}
