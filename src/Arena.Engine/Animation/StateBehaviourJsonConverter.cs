/*
 * Turns state behaviours into JSON and back, using the content registry to link the "type" name to
 * a class. Reading checks the name, creates an instance and then fills its fields; writing looks
 * up the value's runtime type.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using Arena.Engine.Content;

namespace Arena.Engine.Animation;

/// <summary>Reads behaviours as <c>{"type": "RegisteredName", "Field": value, ...}</c> through the content registry, and writes them back the same way.</summary>
internal sealed class StateBehaviourJsonConverter : JsonConverter<StateMachineBehaviour>
{
    public override StateMachineBehaviour Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        // Parsing into a tree consumes the whole object, so "type" may stand anywhere among the
        // fields.
        if (JsonNode.Parse(ref reader) is not JsonObject o || o["type"] is not JsonValue tv || !tv.TryGetValue<string>(out var name))
            throw new JsonException("a state behaviour needs a \"type\" naming a registered behaviour");
        if (!ContentTypes.TryResolve(name, out var type) || !typeof(StateMachineBehaviour).IsAssignableFrom(type.Type))
            throw new JsonException($"'{name}' is not a registered state behaviour");
        var behaviour = (StateMachineBehaviour)type.Create();
        try
        {
            type.ApplyFields(behaviour, o, "state behaviour");
        }
        catch (ContentLoadException e)
        {
            // Rethrown as a JSON error so callers handle one exception type; the cause stays
            // attached.
            throw new JsonException(e.Message, e);
        }
        return behaviour;
    }

    public override void Write(Utf8JsonWriter writer, StateMachineBehaviour value, JsonSerializerOptions options)
    {
        // Only registered types can be written, since reading needs a registered name.
        var type = ContentTypes.Find(value.GetType())
            ?? throw new JsonException($"state behaviour {value.GetType().Name} is not a registered content type");
        type.ReadFields(value).WriteTo(writer, options);
    }
}
