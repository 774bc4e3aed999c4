using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using Arena.Engine.Rendering;

namespace Arena.Engine.Content;

/// <summary>
/// Lets component fields hold node templates: content writes one inline in the node-tree format
/// (an object with "name", "components", "children"); a live copy writes it as a run-time asset
/// handle, so copies of a node share the template instead of re-reading it.
/// </summary>
public sealed class NodeTemplateJsonConverter : JsonConverter<NodeTemplate>
{
    public override NodeTemplate? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.Null:
                return null;
            case JsonTokenType.Number when reader.TryGetInt64(out var id):
                return AssetHandles.Resolve(id) as NodeTemplate ?? throw new JsonException($"asset handle {id} does not name a live node template");
            case JsonTokenType.StartObject:
                var obj = JsonNode.Parse(ref reader) as JsonObject ?? throw new JsonException("a node template is an object");
                try
                {
                    return NodeTreeFormat.ReadTemplate(obj, "inline template");
                }
                catch (ContentLoadException e)
                {
                    throw new JsonException(e.Message, e);
                }
            default:
                throw new JsonException("a node template is a node-tree object or an asset handle");
        }
    }

    public override void Write(Utf8JsonWriter writer, NodeTemplate value, JsonSerializerOptions options) =>
        writer.WriteNumberValue(AssetHandles.Of(value));
}
