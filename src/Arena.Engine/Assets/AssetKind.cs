namespace Arena.Engine.Assets;

/// <summary>What a bundle entry holds; the number is stored in the bundle file, so values never change.</summary>
public enum AssetKind : byte
{
    /// <summary>A node tree in the node-tree JSON format with one root.</summary>
    NodeTemplate = 1,
    /// <summary>Raw bytes, read as UTF-8 text on demand.</summary>
    Text = 2,
    /// <summary>JSON: a generated primitive or vertex data.</summary>
    Mesh = 3,
    /// <summary>JSON: colour, named float, colour and texture values.</summary>
    Material = 4,
    /// <summary>PNG bytes.</summary>
    Texture = 5,
    /// <summary>WAV or OGG bytes.</summary>
    Audio = 6,
    AnimationClip = 7,
    AnimatorController = 8,
    AnimationCurve = 9,
    Timeline = 10,
    /// <summary>A UI package: its JSON text, parsed by the UI layer.</summary>
    UIPackage = 11,
    /// <summary>JSON: a texture of the same bundle and the named rectangles cut from it.</summary>
    SpriteAtlas = 12,
    /// <summary>A scene in the node-tree JSON format (scene bundles only).</summary>
    Scene = 13,
    /// <summary>JSON: every bundle's full dependency list.</summary>
    Manifest = 14,
    /// <summary>
    /// JSON: one object of a registered content type (its member "type" names the type, the other
    /// members set its fields the way a component's are set), for game data that is not a node.
    /// </summary>
    DataAsset = 15,
}
