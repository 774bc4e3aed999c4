/*
 * Turns package JSON into a name, a dictionary of component trees and the armatures. Parse is the
 * way in: it runs Check over each component, which recurses through "children" and throws
 * InvalidDataException at the first bad entry. The trees stay as the parsed JsonObject nodes
 * instead of being converted to typed objects. The readers from Text down to AnchorY take values
 * out of such nodes and answer a fallback or default where Parse would throw.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Arena.Engine.UI;

/// <summary>
/// Reads a UI package's JSON text: a name and named components, each a tree of typed elements.
/// The whole package is checked when it is added, so a bad file fails at load, naming where.
/// </summary>
internal static class UIPackageFormat
{
    /// <summary>
    /// Matched exactly, case included, so "Button" is rejected while "button" passes.
    /// </summary>
    private static readonly string[] Types = ["component", "graph", "text", "progress", "button", "list", "loader", "loader3d", "touch"];

    /// <summary>
    /// Nothing is returned until every component has passed Check, so a caller gets a whole package
    /// or an exception. The source text is used for messages here and is handed on to the armature
    /// parser.
    /// </summary>
    public static (string Name, Dictionary<string, JsonObject> Components, Dictionary<string, Armature.ArmatureData> Armatures) Parse(string json, string source)
    {
        JsonNode? doc;
        try
        {
            doc = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"UI package {source}: not valid JSON ({e.Message})", e);
        }
        // The JSON text "null" parses without error to a C# null, so it is refused here along with
        // arrays and bare values.
        if (doc is not JsonObject root) throw new InvalidDataException($"UI package {source}: the top level must be an object");
        var name = Str(root, "name", source, "package");
        if (string.IsNullOrEmpty(name)) throw new InvalidDataException($"UI package {source}: \"name\" is missing");
        if (root["components"] is not JsonObject components || components.Count == 0)
            throw new InvalidDataException($"UI package {source}: \"components\" must be an object with at least one component");
        // Ordinal keys keep "Main" and "main" as two components.
        var result = new Dictionary<string, JsonObject>(StringComparer.Ordinal);
        foreach (var (componentName, value) in components)
        {
            if (value is not JsonObject component) throw new InvalidDataException($"UI package {source}: component '{componentName}' must be an object");
            Check(component, source, componentName, isComponentRoot: true);
            result[componentName] = component;
        }
        return (name!, result, Armature.ArmatureFormat.ParseAll(name!, root["armatures"], source));
    }

    /// <summary>
    /// Validates one element, then its children depth first. The where argument grows into a dotted
    /// path for messages: an unnamed second child of component "Main" is reported as "Main.#1".
    /// </summary>
    private static void Check(JsonObject e, string source, string where, bool isComponentRoot)
    {
        // A component root counts as "component" whatever its own "type" says. A child without a
        // type becomes "", which is not in the list and so fails on the next line.
        var type = isComponentRoot ? "component" : Str(e, "type", source, where) ?? "";
        if (Array.IndexOf(Types, type) < 0) throw new InvalidDataException($"UI package {source}: {where}: unknown element type '{type}' (known: {string.Join(", ", Types)})");
        // A JSON null reads as a C# null, so it passes as if the key were absent; a quoted number
        // such as "12" is rejected. Fractions and negative values are let through for all of these
        // keys.
        foreach (var key in new[] { "x", "y", "width", "height", "alpha", "fontSize", "value", "min", "max", "columnGap", "lineGap", "numItems", "radius", "lineWidth", "sortingOrder" })
            if (e[key] is { } n && !IsNumber(n)) throw new InvalidDataException($"UI package {source}: {where}: \"{key}\" must be a number");
        foreach (var key in new[] { "color", "barColor", "titleColor", "pressedColor", "textColor", "lineColor" })
            if (e[key] is { } c && (c.GetValueKind() != JsonValueKind.String || !Color.TryParseHtml(c.GetValue<string>(), out _)))
                throw new InvalidDataException($"UI package {source}: {where}: \"{key}\" must be a colour \"#RRGGBB\" or \"#RRGGBBAA\"");
        // Children are checked under any element type, not just "component".
        if (e["children"] is { } children)
        {
            if (children is not JsonArray list) throw new InvalidDataException($"UI package {source}: {where}: \"children\" must be an array");
            for (var i = 0; i < list.Count; i++)
            {
                if (list[i] is not JsonObject child) throw new InvalidDataException($"UI package {source}: {where}: child {i} must be an object");
                // The name is tested for being a string first, since GetValue<string> would throw
                // an error without the path on, say, a number.
                var childName = child["name"]?.GetValueKind() == JsonValueKind.String ? child["name"]!.GetValue<string>() : "#" + i;
                Check(child, source, where + "." + childName, isComponentRoot: false);
            }
        }
    }

    private static bool IsNumber(JsonNode n) => n.GetValueKind() == JsonValueKind.Number;

    /// <summary>
    /// Strict counterpart of Text: an absent key gives null, but a value of another kind throws.
    /// </summary>
    private static string? Str(JsonObject o, string key, string source, string where)
    {
        var n = o[key];
        if (n is null) return null;
        if (n.GetValueKind() != JsonValueKind.String) throw new InvalidDataException($"UI package {source}: {where}: \"{key}\" must be a string");
        return n.GetValue<string>();
    }

    /// <summary>
    /// An explicit empty string is returned as it is; the fallback covers an absent key, a null or
    /// another kind of value.
    /// </summary>
    public static string Text(JsonObject o, string key, string fallback = "") =>
        o[key] is { } n && n.GetValueKind() == JsonValueKind.String ? n.GetValue<string>() : fallback;

    /// <summary>
    /// Read as double, then narrowed to float, so digits beyond float precision are lost.
    /// </summary>
    public static float Number(JsonObject o, string key, float fallback = 0) =>
        o[key] is { } n && n.GetValueKind() == JsonValueKind.Number ? (float)n.GetValue<double>() : fallback;

    public static bool Flag(JsonObject o, string key, bool fallback) =>
        o[key] is { } n && n.GetValueKind() is JsonValueKind.True or JsonValueKind.False ? n.GetValue<bool>() : fallback;

    /// <summary>
    /// Falls back on unparsable text too, which matters for colour keys that Check does not list.
    /// </summary>
    public static Color Colour(JsonObject o, string key, Color fallback) =>
        o[key] is { } n && n.GetValueKind() == JsonValueKind.String && Color.TryParseHtml(n.GetValue<string>(), out var c) ? c : fallback;

    /// <summary>
    /// Serves both axes with one enum: "right" and "bottom" both give End, and unknown text gives
    /// Start.
    /// </summary>
    public static UITextAlign Align(string text) => text.ToLowerInvariant() switch
    {
        "center" or "middle" => UITextAlign.Center,
        "right" or "bottom" or "end" => UITextAlign.End,
        _ => UITextAlign.Start,
    };

    public static UIHorizontalAnchor AnchorX(string text) => text.ToLowerInvariant() switch
    {
        "center" => UIHorizontalAnchor.Center,
        "right" => UIHorizontalAnchor.Right,
        "stretch" => UIHorizontalAnchor.Stretch,
        _ => UIHorizontalAnchor.Left,
    };

    /// <summary>
    /// Takes "center" as well as "middle", whereas AnchorX knows only "center".
    /// </summary>
    public static UIVerticalAnchor AnchorY(string text) => text.ToLowerInvariant() switch
    {
        "middle" or "center" => UIVerticalAnchor.Middle,
        "bottom" => UIVerticalAnchor.Bottom,
        "stretch" => UIVerticalAnchor.Stretch,
        _ => UIVerticalAnchor.Top,
    };
}
