using System.Text.Json;
using System.Text.Json.Serialization;

namespace Arena.Engine.Rendering;

/// <summary>
/// Writes a run-time asset (material, mesh, texture, clip, profile) in node-tree JSON as a
/// handle number valid in this process, and reads the handle back as the same object. Copying a
/// live node goes through that JSON, so copies share their assets as they should, without trying
/// to serialise GPU or sound data. A handle from another process does not resolve: a load error.
/// </summary>
public sealed class AssetHandleConverter<T> : JsonConverter<T> where T : class
{
    public override T? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.Null) return null;
        if (reader.TokenType != JsonTokenType.Number || !reader.TryGetInt64(out var id))
            throw new JsonException($"{typeof(T).Name} values are run-time asset handles (numbers)");
        return AssetHandles.Resolve(id) as T ?? throw new JsonException($"asset handle {id} does not name a live {typeof(T).Name}");
    }

    public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options) =>
        writer.WriteNumberValue(AssetHandles.Of(value));
}
