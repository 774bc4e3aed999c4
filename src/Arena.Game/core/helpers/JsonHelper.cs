using System.ComponentModel;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Arena.Game;

/// <summary>
/// JSON reading and writing for the game's records: members match fields and properties by
/// exact, case-sensitive name; members without a match are ignored, missing ones keep their
/// zero value.
/// </summary>
public static class JsonHelper
{
    /// <summary>The options every record is read and written with.</summary>
    public static JsonSerializerOptions Options { get; } = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>Reads <paramref name="text"/> into a new <typeparamref name="T"/>; calls its end-of-initialisation notification when it has one.</summary>
    public static T? FromJson<T>(string text)
    {
        var value = JsonSerializer.Deserialize<T>(text, Options);
        if (value is ISupportInitialize init) init.EndInit();
        return value;
    }

    /// <summary>Generic JSON data (objects, arrays, values).</summary>
    public static JsonNode? FromJson(string text) => JsonNode.Parse(text);

    /// <summary>The compact JSON text of <paramref name="obj"/>.</summary>
    public static string ToJson(object? obj) => JsonSerializer.Serialize(obj, obj?.GetType() ?? typeof(object), Options);

    /// <summary>
    /// Pretty-prints <paramref name="json"/> in one pass: four blanks per level with one extra
    /// level throughout, ": " after names, whitespace outside strings dropped.
    /// </summary>
    public static string FormatJson(string json)
    {
        const string unit = "    ";
        var sb = new StringBuilder(json.Length * 2);
        var level = 0;
        var inString = false;
        void NewLine()
        {
            sb.Append('\n');
            for (var i = 0; i <= level; i++) sb.Append(unit);
        }
        for (var i = 0; i < json.Length; i++)
        {
            var c = json[i];
            if (c == '"')
            {
                // Kept as the format always was: the first character never toggles.
                if (i > 0 && json[i - 1] != '\\') inString = !inString;
                sb.Append(c);
                continue;
            }
            if (inString)
            {
                sb.Append(c);
                continue;
            }
            switch (c)
            {
                case ' ' or '\t' or '\n':
                    break;
                case '{' or '[':
                    sb.Append(c);
                    level++;
                    NewLine();
                    break;
                case '}' or ']':
                    level--;
                    NewLine();
                    sb.Append(c);
                    break;
                case ',':
                    sb.Append(',');
                    NewLine();
                    break;
                case ':':
                    sb.Append(": ");
                    break;
                default:
                    sb.Append(c);
                    break;
            }
        }
        return sb.ToString();
    }
}
