using System.Runtime.CompilerServices;
using Arena.Engine;
using Arena.Engine.Assets;
using Arena.Engine.Content;
using Arena.Lua;

namespace Arena.Game;

/// <summary>
/// The key-to-asset table a node template carries: member children, muzzles and built-in texts
/// are found through it. In content: <c>{ "type": "ReferenceCollector", "data": [ { "key": "hit",
/// "asset": "hit_fx" }, { "key": "muzzle", "node": "Body/Muzzle" } ] }</c>: an asset named in the
/// template's own bundle, or a node below the root (the live node on an instance, the child
/// template on the template itself). The table is rebuilt
/// whenever the component is loaded; the first entry of a key wins.
/// </summary>
[LuaExport]
public sealed class ReferenceCollector : Component, IAssetReferencing
{
    private static readonly ConditionalWeakTable<NodeTemplate, ReferenceCollector> OfTemplates = new();
    private readonly Dictionary<string, object?> _dict = new(StringComparer.Ordinal);

#pragma warning disable IDE1006
    public List<ReferenceCollectorData> data { get; set; } = new();
#pragma warning restore IDE1006

    /// <summary>The asset of <paramref name="key"/> as <typeparamref name="T"/>; null when absent. An asset of another type is an error.</summary>
    [LuaHidden] // generic: scripts use GetObject
    public T? Get<T>(string key) where T : class
    {
        if (!_dict.TryGetValue(key, out var value) || value is null) return null;
        return value as T ?? throw new InvalidCastException($"reference '{key}' is a {value.GetType().Name}, not a {typeof(T).Name}");
    }

    /// <summary>The asset of <paramref name="key"/>, or null.</summary>
    public object? GetObject(string key) => _dict.TryGetValue(key, out var value) ? value : null;

    /// <summary>Adds or replaces an entry, keeping the table sorted by key.</summary>
    public void Add(string key, object? asset, string assetName = "")
    {
        data.RemoveAll(d => d.key == key);
        data.Add(new ReferenceCollectorData { key = key, gameObject = asset, asset = assetName });
        data.Sort(ReferenceCollectorDataComparer.Instance);
        Rebuild();
    }

    public void ResolveAssets(IAssetResolver resolver)
    {
        foreach (var d in data)
            if (d.gameObject is null && d.asset.Length > 0) d.gameObject = resolver.ResolveAsset(d.asset);
        Rebuild();
    }

    protected override void Awake()
    {
        foreach (var d in data)
            if (d.node.Length > 0) d.gameObject = Node.Find(d.node);
        Rebuild();
    }

    private static NodeTemplate? FindChild(NodeTemplate root, string path)
    {
        var current = root;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            var next = current.Children.Find(c => c.Name == part);
            if (next is null) return null;
            current = next;
        }
        return ReferenceEquals(current, root) ? null : current;
    }

    private void Rebuild()
    {
        _dict.Clear();
        foreach (var d in data) _dict.TryAdd(d.key, d.gameObject);
    }

    /// <summary>
    /// The reference table of a template's root without instantiating it (read once per template);
    /// null when the root has none.
    /// </summary>
    public static ReferenceCollector? Of(NodeTemplate template)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (OfTemplates.TryGetValue(template, out var cached)) return cached;
        ResourceContentTypes.Register();
        var type = ContentTypes.Find(typeof(ReferenceCollector));
        if (type is null) return null;
        foreach (var c in template.Components)
        {
            if (c.Type != type.Name) continue;
            var table = (ReferenceCollector)type.Create();
            type.ApplyFields(table, c.Fields, template.Source);
            foreach (var d in table.data)
                if (d.node.Length > 0) d.gameObject = FindChild(template, d.node);
            if (template.Assets is { } assets) table.ResolveAssets(assets);
            else table.Rebuild();
            OfTemplates.AddOrUpdate(template, table);
            return table;
        }
        return null;
    }
}
