/*
 * Holds the one set of serializer options that ContentType uses to turn JSON values into field
 * values and back. Create adds a converter for each math type and then locks the options. The
 * vector and array-colour converters share ReadFloats, which checks the number count; rotations
 * read their own array because its length decides its meaning. Malformed values throw, and
 * ContentType wraps those exceptions in a ContentLoadException that names the field.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Arena.Engine.Content;

/// <summary>JSON settings for content: vectors as arrays, colours as "#RRGGBB[AA]" or arrays, enums by name.</summary>
public static class ContentJson
{
    public static readonly JsonSerializerOptions Options = Create();

    private static JsonSerializerOptions Create()
    {
        var o = new JsonSerializerOptions
        {
            IncludeFields = true,
            ReadCommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
        };
        // Names are written, but reading also takes integer values and ignores the case of names.
        o.Converters.Add(new JsonStringEnumConverter());
        o.Converters.Add(new Vector2Converter());
        o.Converters.Add(new Vector3Converter());
        o.Converters.Add(new Vector4Converter());
        o.Converters.Add(new QuaternionConverter());
        o.Converters.Add(new ColorConverter());
        // No resolver was set above, so this call fills in the default reflection-based one; from
        // here on, changing the options throws.
        o.MakeReadOnly(populateMissingResolver: true);
        return o;
    }

    /// <summary>
    /// Expects the reader on the opening bracket and leaves it on the closing one, as a converter
    /// must. The text in what is more than a label: "colour" also permits three numbers.
    /// </summary>
    internal static float[] ReadFloats(ref Utf8JsonReader reader, int count, string what)
    {
        if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException($"{what} must be an array of {count} numbers");
        var values = new float[count];
        var i = 0;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            if (i >= count) throw new JsonException($"{what} has more than {count} numbers");
            // A token that is not a number makes GetSingle throw InvalidOperationException, which
            // ContentType.Convert also catches.
            values[i++] = reader.GetSingle();
        }
        if (i != count && !(what == "colour" && i == 3)) throw new JsonException($"{what} needs {count} numbers, got {i}");
        // Three colour numbers mean opaque: [1, 0, 0] becomes 1, 0, 0, 1.
        if (what == "colour" && i == 3) values[3] = 1f;
        return values;
    }

    internal static void WriteFloats(Utf8JsonWriter writer, ReadOnlySpan<float> values)
    {
        writer.WriteStartArray();
        foreach (var v in values) writer.WriteNumberValue(v);
        writer.WriteEndArray();
    }

    /// <summary>
    /// Without a converter, a vector would be read and written as an object keyed by member names,
    /// not as an array.
    /// </summary>
    private sealed class Vector2Converter : JsonConverter<Vector2>
    {
        public override Vector2 Read(ref Utf8JsonReader r, Type t, JsonSerializerOptions o) { var f = ReadFloats(ref r, 2, "Vector2"); return new(f[0], f[1]); }
        public override void Write(Utf8JsonWriter w, Vector2 v, JsonSerializerOptions o) => WriteFloats(w, [v.X, v.Y]);
    }

    private sealed class Vector3Converter : JsonConverter<Vector3>
    {
        public override Vector3 Read(ref Utf8JsonReader r, Type t, JsonSerializerOptions o) { var f = ReadFloats(ref r, 3, "Vector3"); return new(f[0], f[1], f[2]); }
        public override void Write(Utf8JsonWriter w, Vector3 v, JsonSerializerOptions o) => WriteFloats(w, [v.X, v.Y, v.Z]);
    }

    private sealed class Vector4Converter : JsonConverter<Vector4>
    {
        public override Vector4 Read(ref Utf8JsonReader r, Type t, JsonSerializerOptions o) { var f = ReadFloats(ref r, 4, "Vector4"); return new(f[0], f[1], f[2], f[3]); }
        public override void Write(Utf8JsonWriter w, Vector4 v, JsonSerializerOptions o) => WriteFloats(w, [v.X, v.Y, v.Z, v.W]);
    }

    /// <summary>Quaternions as Euler degrees [x, y, z] (what people write) or [x, y, z, w].</summary>
    private sealed class QuaternionConverter : JsonConverter<Quaternion>
    {
        public override Quaternion Read(ref Utf8JsonReader r, Type t, JsonSerializerOptions o)
        {
            if (r.TokenType != JsonTokenType.StartArray) throw new JsonException("rotation must be an array");
            // The numbers are gathered first because only their count tells Euler degrees from
            // quaternion components.
            var list = new List<float>(4);
            while (r.Read() && r.TokenType != JsonTokenType.EndArray) list.Add(r.GetSingle());
            // Four numbers need not have unit length: [0, 0, 0, 2] is normalised to [0, 0, 0, 1].
            return list.Count switch
            {
                3 => MathUtil.FromEuler(list[0], list[1], list[2]),
                4 => Quaternion.Normalize(new Quaternion(list[0], list[1], list[2], list[3])),
                _ => throw new JsonException($"rotation needs 3 (Euler) or 4 numbers, got {list.Count}"),
            };
        }

        /// <summary>
        /// Writes the four-number form, so a saved rotation is read back without passing through
        /// Euler angles.
        /// </summary>
        public override void Write(Utf8JsonWriter w, Quaternion q, JsonSerializerOptions o) => WriteFloats(w, [q.X, q.Y, q.Z, q.W]);
    }

    private sealed class ColorConverter : JsonConverter<Color>
    {
        public override Color Read(ref Utf8JsonReader r, Type t, JsonSerializerOptions o)
        {
            // A string must be an HTML-style colour; any other token goes to ReadFloats, which
            // refuses what is not an array.
            if (r.TokenType == JsonTokenType.String)
            {
                var s = r.GetString()!;
                return Color.TryParseHtml(s, out var c) ? c : throw new JsonException($"'{s}' is not a #RRGGBB or #RRGGBBAA colour");
            }
            var f = ReadFloats(ref r, 4, "colour");
            return new Color(f[0], f[1], f[2], f[3]);
        }

        /// <summary>
        /// Alpha is written even when opaque. A channel in 0..1 becomes two hex digits, so finer
        /// steps than 1/255 are lost: 0.5 * 255 = 127.5 rounds to 128, written as 80.
        /// </summary>
        public override void Write(Utf8JsonWriter w, Color c, JsonSerializerOptions o) =>
            w.WriteStringValue(string.Create(CultureInfo.InvariantCulture,
                $"#{(int)MathF.Round(c.R * 255):X2}{(int)MathF.Round(c.G * 255):X2}{(int)MathF.Round(c.B * 255):X2}{(int)MathF.Round(c.A * 255):X2}"));
    }
}
