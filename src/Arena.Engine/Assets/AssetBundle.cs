using Arena.Engine.Content;
using Arena.Engine.Scenes;

namespace Arena.Engine.Assets;

/// <summary>
/// A loaded bundle file: named assets decoded on request (each once), or the scenes of a scene
/// bundle, which the scene manager then loads by name while the bundle stays loaded. Loading
/// never throws for a bad file: it logs the reason and gives null.
/// </summary>
public sealed class AssetBundle : IAssetResolver
{
    private readonly BundleEntry[] _entries;
    private readonly object?[] _decoded;
    private readonly Dictionary<string, int> _lastIndexByName = new(StringComparer.Ordinal);
    private bool _loaded = true;

    private AssetBundle(string name, BundleContents contents)
    {
        this.name = name;
        isStreamedSceneAssetBundle = contents.IsSceneBundle;
        _entries = [.. contents.Entries];
        _decoded = new object?[_entries.Length];
        for (var i = 0; i < _entries.Length; i++) _lastIndexByName[_entries[i].Name] = i;
        if (isStreamedSceneAssetBundle) BundleScenes.Add(this);
    }

#pragma warning disable IDE1006 // the names the game's code uses
    /// <summary>The name it was loaded under (the file name unless given).</summary>
    public string name { get; }

    /// <summary>Whether it holds scenes (whose assets are not loaded one by one).</summary>
    public bool isStreamedSceneAssetBundle { get; }
#pragma warning restore IDE1006

    public bool IsLoaded => _loaded;

    /// <summary>Reads a bundle file; null (and an error line naming the file and the reason) when it is missing, damaged or not a bundle.</summary>
    public static AssetBundle? LoadFromFile(string path, string? name = null)
    {
        var contents = ReadFile(path, out var error);
        if (contents is null)
        {
            Debug.LogError(error);
            return null;
        }
        return new AssetBundle(name ?? Path.GetFileName(path), contents);
    }

    /// <summary>A bundle from bytes already in memory; null (logged) when they are not a bundle.</summary>
    public static AssetBundle? LoadFromMemory(byte[] bytes, string name)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var contents = BundleFileFormat.TryRead(bytes, out var error);
        if (contents is null)
        {
            Debug.LogError($"bundle '{name}' cannot be read: {error}");
            return null;
        }
        return new AssetBundle(name, contents);
    }

    /// <summary>Starts reading a bundle file off the main thread; the bundle is made on the main thread when the request is read.</summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(string path, string? name = null)
    {
        var work = PendingIO.TrackInCurrent(Task.Run(() =>
        {
            var contents = ReadFile(path, out var error);
            return (contents, error);
        }));
        return new AssetBundleCreateRequest(work, c => new AssetBundle(name ?? Path.GetFileName(path), c));
    }

    internal static BundleContents? ReadFile(string path, out string? error)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"bundle file {path} cannot be read: {e.Message}";
            return null;
        }
        var contents = BundleFileFormat.TryRead(bytes, out var reason);
        error = contents is null ? $"bundle file {path} is not a usable bundle: {reason}" : null;
        return contents;
    }

    /// <summary>The names of its assets in file order (scenes excluded).</summary>
    public string[] GetAllAssetNames()
    {
        var names = new List<string>(_entries.Length);
        foreach (var e in _entries)
            if (e.Kind != AssetKind.Scene) names.Add(e.Name);
        return [.. names];
    }

    /// <summary>The names of its scenes in file order.</summary>
    public string[] GetAllScenePaths()
    {
        var names = new List<string>();
        foreach (var e in _entries)
            if (e.Kind == AssetKind.Scene) names.Add(e.Name);
        return [.. names];
    }

    /// <summary>The asset named <paramref name="assetName"/> (the last of that name), or null when absent, undecodable (logged) or unloaded.</summary>
    public object? LoadAsset(string assetName)
    {
        if (!_lastIndexByName.TryGetValue(assetName, out var i) || _entries[i].Kind == AssetKind.Scene) return null;
        return Decoded(i, null);
    }

    public T? LoadAsset<T>(string assetName) where T : class => LoadAsset(assetName) as T;

    object? IAssetResolver.ResolveAsset(string assetName) => LoadAsset(assetName);

    /// <summary>Every asset in file order (same-name entries each appear); undecodable ones are logged and left out.</summary>
    public NamedAsset[] LoadAllAssets() => LoadAllAssets(null);

    private NamedAsset[] LoadAllAssets(List<string>? errors)
    {
        var result = new List<NamedAsset>(_entries.Length);
        for (var i = 0; i < _entries.Length; i++)
        {
            if (_entries[i].Kind == AssetKind.Scene) continue;
            if (Decoded(i, errors) is { } asset) result.Add(new NamedAsset(_entries[i].Name, asset));
        }
        return [.. result];
    }

    /// <summary>Decodes every asset off the main thread; failures are logged when the request is read (main thread).</summary>
    public AssetBundleRequest LoadAllAssetsAsync()
    {
        var errors = new List<string>();
        return new AssetBundleRequest(PendingIO.TrackInCurrent(Task.Run(() => LoadAllAssets(errors))), errors);
    }

    /// <summary>
    /// Lets go of the file's bytes. Objects already taken stay valid; with
    /// <paramref name="unloadAllLoadedObjects"/> the decoded objects are dropped as well, so the
    /// bundle answers nothing afterwards either way. A scene bundle's scenes stop loading.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (!_loaded) return;
        _loaded = false;
        if (isStreamedSceneAssetBundle) BundleScenes.Remove(this);
        lock (_decoded)
        {
            Array.Clear(_entries);
            if (unloadAllLoadedObjects) Array.Clear(_decoded);
        }
    }

    internal SceneContent? LoadScene(string sceneName)
    {
        if (!_loaded || !_lastIndexByName.TryGetValue(sceneName, out var i) || _entries[i].Kind != AssetKind.Scene) return null;
        var roots = NodeTreeFormat.Parse(AssetDecoder.Text(_entries[i]), $"{name}:{sceneName}");
        foreach (var r in roots) r.Assets = this;
        return new SceneContent(roots);
    }

    // With errors given (a decode off the main thread) failures are collected instead of logged.
    private object? Decoded(int i, List<string>? errors)
    {
        lock (_decoded)
        {
            if (_decoded[i] is { } done) return done;
            if (!_loaded) return null;
            try
            {
                return _decoded[i] = AssetDecoder.Decode(this, _entries[i]);
            }
            catch (ContentLoadException e)
            {
                var line = $"bundle '{name}': asset '{_entries[i].Name}' cannot be decoded: {e.Message}";
                if (errors is null) Debug.LogError(line);
                else errors.Add(line);
                return null;
            }
        }
    }

    public override string ToString() => name;
}
