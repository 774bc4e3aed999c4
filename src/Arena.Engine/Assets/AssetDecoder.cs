/*
 * Turns one bundle entry into its asset object, choosing the reader by the entry's kind. Payloads
 * are read directly as bytes or text, or through the shared JSON options and then checked, named
 * or linked. Materials and atlases load their textures through the same bundle, so decoding one
 * entry can lead to loading another. Each error message built here starts with the bundle and
 * entry name.
 */
using System.Text;
using System.Text.Json;
using Arena.Engine.Animation;
using Arena.Engine.Content;
using Arena.Engine.Timeline;

namespace Arena.Engine.Assets;

/// <summary>Turns a bundle entry's bytes into its asset object; a bad payload throws <see cref="ContentLoadException"/> naming it.</summary>
internal static class AssetDecoder
{
    /// <summary>
    /// The object's type depends on the kind, so callers must cast. A scene entry is refused here
    /// even though its kind is known.
    /// </summary>
    public static object Decode(AssetBundle bundle, BundleEntry entry)
    {
        // An entry "coin" in bundle "ui" gives "ui:coin", the prefix for errors raised further
        // down.
        var source = $"{bundle.name}:{entry.Name}";
        try
        {
            return entry.Kind switch
            {
                AssetKind.NodeTemplate => Template(bundle, entry, source),
                AssetKind.Text => new TextAsset(entry.Name, entry.Payload.ToArray()),
                AssetKind.Mesh => Mesh(entry, source),
                AssetKind.Material => Material(bundle, entry, source),
                AssetKind.Texture => Texture2D.FromPng(entry.Name, entry.Payload.ToArray()) ?? throw new ContentLoadException($"{source}: not a PNG image"),
                AssetKind.Audio => DecodeAudio(entry.Name, entry.Payload.ToArray(), source),
                AssetKind.AnimationClip => Named(Json<AnimationClip>(entry, source), entry.Name),
                AssetKind.AnimatorController => Named(Json<AnimatorController>(entry, source), entry.Name),
                AssetKind.AnimationCurve => Json<AnimationCurve>(entry, source),
                AssetKind.Timeline => Named(Json<TimelineAsset>(entry, source), entry.Name),
                AssetKind.UIPackage => new UIPackageAsset(entry.Name, Text(entry)),
                AssetKind.SpriteAtlas => Atlas(bundle, entry, source),
                AssetKind.Manifest => Manifest(entry),
                AssetKind.DataAsset => DataAssetFormat.Read(Text(entry), source),
                AssetKind.Scene => throw new ContentLoadException($"{source}: a scene is loaded through the scene manager, not as an asset"),
                _ => throw new ContentLoadException($"{source}: unknown asset kind {entry.Kind}"),
            };
        }
        catch (JsonException e)
        {
            // Only JSON errors are wrapped here; a ContentLoadException from a helper passes
            // through unchanged, so its prefix is not added twice.
            throw new ContentLoadException($"{source}: {e.Message}", e);
        }
    }

    /// <summary>
    /// Bytes that are not valid UTF-8 become replacement characters instead of throwing.
    /// </summary>
    public static string Text(BundleEntry entry) => Encoding.UTF8.GetString(entry.Payload.Span);

    private static NodeTemplate Template(AssetBundle bundle, BundleEntry entry, string source)
    {
        var roots = NodeTreeFormat.Parse(entry.Payload.Span, source);
        if (roots.Count != 1) throw new ContentLoadException($"{source}: a node template has exactly one root, found {roots.Count}");
        var t = roots[0];
        // Keeps the bundle with the template, so that names in its components can be resolved
        // there on instantiation.
        t.Assets = bundle;
        return t;
    }

    private static MeshAsset Mesh(BundleEntry entry, string source)
    {
        var mesh = Json<MeshAsset>(entry, source);
        mesh.Name = entry.Name;
        // Validate returns the reason a mesh is unusable, or null; checking here stops an
        // out-of-range index before the mesh is handed out.
        return mesh.Validate() is { } why ? throw new ContentLoadException($"{source}: {why}") : mesh;
    }

    private static MaterialAsset Material(AssetBundle bundle, BundleEntry entry, string source)
    {
        var m = Json<MaterialAsset>(entry, source);
        m.Name = entry.Name;
        if (m.MainTexture is { } main) m.ResolvedTextures["_MainTex"] = TextureOf(bundle, main, source);
        // Runs after the main texture, so an explicit "_MainTex" entry in Textures replaces the
        // one set from MainTexture.
        foreach (var (property, texture) in m.Textures) m.ResolvedTextures[property] = TextureOf(bundle, texture, source);
        return m;
    }

    /// <summary>
    /// The texture is fetched first because its pixel size bounds the sprite rectangles. One bad
    /// rectangle fails the whole atlas.
    /// </summary>
    private static SpriteAtlas Atlas(AssetBundle bundle, BundleEntry entry, string source)
    {
        var s = Json<SpriteAtlasSource>(entry, source);
        var texture = TextureOf(bundle, s.Texture, source);
        var sprites = new List<Sprite>(s.Sprites.Count);
        foreach (var r in s.Sprites)
        {
            if (r.Rect.Length != 4) throw new ContentLoadException($"{source}: sprite '{r.Name}' needs a rect [x, y, width, height]");
            // Touching the edge is allowed: in a 64-pixel-wide texture, x 48 with width 16 ends at
            // 64 and passes, while width 17 ends at 65 and throws.
            if (r.Rect[0] < 0 || r.Rect[1] < 0 || r.Rect[2] <= 0 || r.Rect[3] <= 0 || r.Rect[0] + r.Rect[2] > texture.width || r.Rect[1] + r.Rect[3] > texture.height)
                throw new ContentLoadException($"{source}: sprite '{r.Name}' lies outside its {texture.width}x{texture.height} texture");
            sprites.Add(new Sprite(r.Name, texture, r.Rect[0], r.Rect[1], r.Rect[2], r.Rect[3]));
        }
        return new SpriteAtlas(entry.Name, texture, sprites);
    }

    /// <summary>
    /// The cast makes an asset of another kind fail just like a missing name, so the result is
    /// never null.
    /// </summary>
    private static Texture2D TextureOf(AssetBundle bundle, string name, string source) =>
        bundle.LoadAsset(name) as Texture2D ?? throw new ContentLoadException($"{source}: no texture '{name}' in the bundle");

    private static AssetBundleManifest Manifest(BundleEntry entry) => AssetBundleManifest.FromJson(Text(entry));

    /// <summary>
    /// Malformed JSON throws JsonException, which Decode wraps; the JSON literal null deserialises
    /// to null and is refused here.
    /// </summary>
    private static T Json<T>(BundleEntry entry, string source) where T : class =>
        JsonSerializer.Deserialize<T>(entry.Payload.Span, ContentJson.Options) ?? throw new ContentLoadException($"{source}: empty {typeof(T).Name}");

    /// <summary>
    /// The entry name only fills an empty one, so a name in the JSON wins, whereas meshes and
    /// materials always take the entry name.
    /// </summary>
    private static AnimationClip Named(AnimationClip c, string name) { if (c.Name.Length == 0) c.Name = name; return c; }

    private static AnimatorController Named(AnimatorController c, string name) { if (c.Name.Length == 0) c.Name = name; return c; }

    private static TimelineAsset Named(TimelineAsset t, string name) { if (t.Name.Length == 0) t.Name = name; return t; }

    /// <summary>
    /// InvalidDataException is not caught by Decode, so it is converted here to carry the source
    /// prefix.
    /// </summary>
    private static Audio.AudioClip DecodeAudio(string name, byte[] bytes, string source)
    {
        try { return Audio.AudioClip.FromBytes(name, bytes); }
        catch (InvalidDataException e) { throw new ContentLoadException($"{source}: not a readable sound ({e.Message})", e); }
    }
}
