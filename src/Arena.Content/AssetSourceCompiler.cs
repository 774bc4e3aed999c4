/*
 * Validates content sources and turns them into bundle entries. The packer calls Classify and then
 * Compile for each file, and CheckReferences once all entries of a bundle exist, since only then
 * can names be looked up across files. Compile picks a check by kind; the checks parse the source
 * to provoke errors, throw the parsed object away and hand back the bytes they were given. The
 * exception is a sound recipe, which is rendered to WAV. Load errors and bad JSON come out as
 * ContentSourceException, so the packer can name the file at fault.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Arena.Engine.Animation;
using Arena.Engine.Assets;
using Arena.Engine.Content;
using Arena.Engine.Timeline;
using Arena.Game;

namespace Arena.Content;

/// <summary>
/// Turns one source file into a bundle entry, checking it the way the game will read it. The
/// kind comes from the file's ending; anything unknown is an error rather than silently left out.
/// </summary>
public static class AssetSourceCompiler
{
    /// <summary>
    /// Order matters, because Classify takes the first match: the two-part endings must stand
    /// before plain ".json", or "hero.mesh.json" would become a Text asset named "hero.mesh".
    /// </summary>
    private static readonly (string Suffix, AssetKind Kind)[] Suffixes =
    [
        (".node.json", AssetKind.NodeTemplate), (".scene.json", AssetKind.Scene), (".mesh.json", AssetKind.Mesh),
        (".mat.json", AssetKind.Material), (".anim.json", AssetKind.AnimationClip), (".controller.json", AssetKind.AnimatorController),
        (".curve.json", AssetKind.AnimationCurve), (".timeline.json", AssetKind.Timeline), (".ui.json", AssetKind.UIPackage),
        (".atlas.json", AssetKind.SpriteAtlas), (".sound.json", AssetKind.Audio), (".asset.json", AssetKind.DataAsset), (".png", AssetKind.Texture),
        (".wav", AssetKind.Audio), (".ogg", AssetKind.Audio), (".txt", AssetKind.Text), (".bytes", AssetKind.Text),
        (".json", AssetKind.Text), (".lua", AssetKind.Text), (".csv", AssetKind.Text),
    ];

    // Sources are checked the way the game reads them, so the game's component and data types must be known.
    static AssetSourceCompiler() => GameContentTypes.RegisterAll();

    /// <summary>
    /// Used for sound recipes only; the other typed JSON kinds are read with ContentJson.Options.
    /// </summary>
    private static readonly JsonSerializerOptions RecipeJson = new() { ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>The file's asset name (its path below <paramref name="root"/> without the kind's ending) and kind; null when the ending is unknown.</summary>
    public static (string Name, AssetKind Kind)? Classify(string root, string file)
    {
        // Asset names use '/' on every platform. The ending is matched in any case but the name
        // keeps its own: "ui\Icon.PNG" on Windows gives "ui/Icon" and Texture.
        var relative = Path.GetRelativePath(root, file).Replace('\\', '/');
        foreach (var (suffix, kind) in Suffixes)
            if (relative.EndsWith(suffix, StringComparison.OrdinalIgnoreCase)) return (relative[..^suffix.Length], kind);
        return null;
    }

    /// <summary>
    /// Expects the name and kind that Classify gave for this file, and throws instead of returning
    /// a partly checked entry.
    /// </summary>
    public static BundleEntry Compile(string file, string name, AssetKind kind)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(file); }
        catch (IOException e) { throw new ContentSourceException(file, "cannot be read: " + e.Message, e); }
        try
        {
            // Audio has two arms because recipes and ready sounds share the kind; the guarded one
            // must come first, or a recipe would be read as a sound file. A PNG is decoded only as
            // a test and stored still encoded. Text falls through to the last arm without a check.
            var payload = kind switch
            {
                AssetKind.NodeTemplate => CheckTemplate(file, name, bytes),
                AssetKind.Scene => CheckScene(file, bytes),
                AssetKind.Mesh => CheckMesh(file, bytes),
                AssetKind.Material => CheckJson<MaterialAsset>(file, bytes),
                AssetKind.AnimationClip => CheckJson<AnimationClip>(file, bytes),
                AssetKind.AnimatorController => CheckJson<AnimatorController>(file, bytes),
                AssetKind.AnimationCurve => CheckJson<AnimationCurve>(file, bytes),
                AssetKind.Timeline => CheckJson<TimelineAsset>(file, bytes),
                AssetKind.SpriteAtlas => CheckJson<SpriteAtlasSource>(file, bytes),
                AssetKind.UIPackage => CheckUIPackage(file, bytes),
                AssetKind.DataAsset => CheckDataAsset(file, bytes),
                AssetKind.Texture => Texture2D.FromPng(name, bytes) is null ? throw new ContentSourceException(file, "not a PNG image") : bytes,
                AssetKind.Audio when file.EndsWith(".sound.json", StringComparison.OrdinalIgnoreCase) => Synthesise(file, bytes),
                AssetKind.Audio => CheckSound(file, name, bytes),
                _ => bytes,
            };
            return new BundleEntry(name, kind, payload);
        }
        catch (ContentLoadException e)
        {
            // Node-tree errors already start with the file; keep the node path and the reason.
            var reason = e.Message.StartsWith(file, StringComparison.Ordinal) ? e.Message[file.Length..].TrimStart(':', ' ') : e.Message;
            // With the file cut off the front, "a.node.json: root/x: bad field" leaves "root/x:
            // bad field", and the path is not passed on twice.
            throw new ContentSourceException(file, reason, e);
        }
        catch (JsonException e)
        {
            throw new ContentSourceException(file, "bad JSON: " + e.Message, e);
        }
    }

    private static byte[] CheckTemplate(string file, string name, byte[] bytes)
    {
        var roots = NodeTreeFormat.Parse(Encoding.UTF8.GetString(bytes), file);
        if (roots.Count != 1) throw new ContentSourceException(file, $"a node template has exactly one root, found {roots.Count}");
        // The part after the last slash: "props/barrel" gives "barrel". Without a slash
        // LastIndexOf returns -1, so the range starts at 0 and takes the whole name. The
        // comparison below is case-sensitive.
        var expected = name[(name.LastIndexOf('/') + 1)..];
        if (roots[0].Name != expected) throw new ContentSourceException(file, $"the root node is named '{roots[0].Name}'; it must be named after its file, '{expected}'");
        return bytes;
    }

    private static byte[] CheckScene(string file, byte[] bytes)
    {
        // Called only for the errors it throws. Unlike a template, a scene may have any number of
        // roots, named freely.
        NodeTreeFormat.Parse(Encoding.UTF8.GetString(bytes), file);
        return bytes;
    }

    private static byte[] CheckMesh(string file, byte[] bytes)
    {
        // Null comes from a file holding just the JSON literal null; a file of zero bytes throws
        // JsonException instead, which Compile reports as bad JSON.
        var mesh = JsonSerializer.Deserialize<MeshAsset>(bytes, ContentJson.Options) ?? throw new ContentSourceException(file, "empty mesh");
        // Validate returns null for a good mesh, otherwise the reason it was refused.
        return mesh.Validate() is { } why ? throw new ContentSourceException(file, why) : bytes;
    }

    /// <summary>
    /// Proves only that the file deserialises as T; the values in it are not checked here.
    /// </summary>
    private static byte[] CheckJson<T>(string file, byte[] bytes)
    {
        _ = JsonSerializer.Deserialize<T>(bytes, ContentJson.Options) ?? throw new ContentSourceException(file, "empty " + typeof(T).Name);
        return bytes;
    }

    private static byte[] CheckDataAsset(string file, byte[] bytes)
    {
        DataAssetFormat.Read(Encoding.UTF8.GetString(bytes), file);
        return bytes;
    }

    private static byte[] CheckUIPackage(string file, byte[] bytes)
    {
        // Looks at the outermost shape alone: an array, a plain value or null is refused, while
        // the object's members are not examined.
        if (JsonNode.Parse(bytes, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }) is not JsonObject)
            throw new ContentSourceException(file, "a UI package is a JSON object");
        return bytes;
    }

    /// <summary>
    /// The payload is the rendered WAV, so the recipe itself does not reach the bundle.
    /// </summary>
    private static byte[] Synthesise(string file, byte[] bytes)
    {
        var recipe = JsonSerializer.Deserialize<SoundRecipe>(bytes, RecipeJson) ?? throw new ContentSourceException(file, "empty sound recipe");
        return recipe.Validate() is { } why ? throw new ContentSourceException(file, why) : SoundSynthesizer.ToWav(recipe);
    }

    /// <summary>
    /// Checks that what the entries name inside their bundle exists there: an atlas's and a
    /// material's textures, and the assets of node templates' reference tables.
    /// </summary>
    public static void CheckReferences(IReadOnlyList<BundleEntry> entries, IReadOnlyList<string> files)
    {
        // Lookups are case-sensitive: a reference to "ui/icon" is not met by an asset named
        // "ui/Icon".
        var kinds = new Dictionary<string, AssetKind>(StringComparer.Ordinal);
        foreach (var e in entries) kinds[e.Name] = e.Kind;
        for (var i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            // The lists run in parallel: files[i] must be the source of entries[i], or errors
            // would name the wrong file.
            var file = files[i];
            switch (e.Kind)
            {
                case AssetKind.SpriteAtlas:
                    // Cannot be null for an entry made by Compile, which has already refused a
                    // null document.
                    var atlas = JsonSerializer.Deserialize<SpriteAtlasSource>(e.Payload.Span, ContentJson.Options)!;
                    RequireTexture(kinds, atlas.Texture, file);
                    break;
                case AssetKind.Material:
                    var material = JsonSerializer.Deserialize<MaterialAsset>(e.Payload.Span, ContentJson.Options)!;
                    // The main texture is optional, but one that is named must exist.
                    if (material.MainTexture is { } main) RequireTexture(kinds, main, file);
                    foreach (var t in material.Textures.Values) RequireTexture(kinds, t, file);
                    break;
                case AssetKind.NodeTemplate or AssetKind.Scene:
                    foreach (var root in NodeTreeFormat.Parse(Encoding.UTF8.GetString(e.Payload.Span), file)) CheckTables(root, kinds, file);
                    break;
            }
        }
    }

    /// <summary>
    /// Checks this node's reference tables, then its children's, and throws at the first name that
    /// is missing.
    /// </summary>
    private static void CheckTables(NodeTemplate node, Dictionary<string, AssetKind> kinds, string file)
    {
        foreach (var c in node.Components)
        {
            // Only ReferenceCollector components carry a table to check; one whose "data" is not
            // an array is passed over.
            if (c.Type != nameof(ReferenceCollector) || c.Fields["data"] is not JsonArray data) continue;
            foreach (var d in data)
            {
                // A null row or one without "asset" yields null, which counts as an empty slot and
                // is allowed, as is an empty name.
                var asset = d?["asset"]?.GetValue<string>();
                // An asset of any kind will do here, whereas RequireTexture also insists on the
                // kind.
                if (!string.IsNullOrEmpty(asset) && !kinds.ContainsKey(asset))
                    throw new ContentSourceException(file, $"node '{node.Name}': reference '{d?["key"]}' names '{asset}', which is not in the bundle");
            }
        }
        foreach (var child in node.Children) CheckTables(child, kinds, file);
    }

    private static void RequireTexture(Dictionary<string, AssetKind> kinds, string name, string file)
    {
        // An asset of that name but another kind fails with the same message as a missing one.
        if (!kinds.TryGetValue(name, out var k) || k != AssetKind.Texture)
            throw new ContentSourceException(file, $"no texture '{name}' in the bundle");
    }

    private static byte[] CheckSound(string file, string name, byte[] bytes)
    {
        // InvalidDataException has to be translated here, because Compile catches only
        // ContentLoadException and JsonException around its checks.
        try
        {
            Arena.Engine.Audio.AudioClip.FromBytes(name, bytes);
            return bytes;
        }
        catch (InvalidDataException e)
        {
            throw new ContentSourceException(file, "not a readable WAV, OGG or MP3 sound: " + e.Message);
        }
    }
}
