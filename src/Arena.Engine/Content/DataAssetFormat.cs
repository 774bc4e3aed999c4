using System.Text.Json;
using System.Text.Json.Nodes;

namespace Arena.Engine.Content;

/// <summary>
/// The text form of a data asset: one JSON object whose member "type" names a registered content
/// type; every other member is one of that type's fields. The packer checks sources with the
/// same reader the game loads them with, so a bad asset fails at packing time.
/// </summary>
public static class DataAssetFormat
{
    /// <summary>A new object of the named type with the given fields; any problem is a <see cref="ContentLoadException"/> naming <paramref name="source"/>.</summary>
    public static object Read(string json, string source)
    {
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new ContentLoadException($"{source}: bad JSON: {e.Message}", e);
        }
        if (root is not JsonObject obj) throw new ContentLoadException($"{source}: a data asset is a JSON object");
        if (obj["type"] is not JsonValue typeValue || !typeValue.TryGetValue(out string? typeName) || string.IsNullOrEmpty(typeName))
            throw new ContentLoadException($"{source}: a data asset names its type in the member \"type\"");
        var type = ContentTypes.Resolve(typeName, source);
        if (typeof(Component).IsAssignableFrom(type.Type))
            throw new ContentLoadException($"{source}: '{typeName}' is a component; components belong on nodes, not in data assets");
        var asset = type.Create();
        type.ApplyFields(asset, obj, source);
        return asset;
    }
}
