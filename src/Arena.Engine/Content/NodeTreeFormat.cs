using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Arena.Engine.Content;

/// <summary>
/// Reads and writes node trees as JSON, the one format of scenes and node templates:
/// <code>
/// { "roots": [ { "name": "Ground", "tag": "Untagged", "layer": "Default", "active": true,
///                "position": [0,0,0], "rotation": [0,0,0], "scale": [1,1,1],
///                "components": [ { "type": "MeshRenderer", "Shape": "Box" } ],
///                "children": [ ... ] } ] }
/// </code>
/// Rotations are Euler degrees; layers are an index or a layer name; component entries name a
/// registered type and set its fields. A template file is a document with one root.
/// </summary>
public static class NodeTreeFormat
{
    private static readonly JsonDocumentOptions DocumentOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    public static List<NodeTemplate> Parse(string json, string source)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, DocumentOptions);
        }
        catch (JsonException e)
        {
            throw new ContentLoadException($"{source}: not valid JSON ({e.Message})", e);
        }
        return Read(doc.RootElement, source);
    }

    /// <summary>The same from UTF-8 bytes, as bundles hold them: no text is made of them first.</summary>
    internal static List<NodeTemplate> Parse(ReadOnlySpan<byte> utf8Json, string source)
    {
        JsonDocument doc;
        try
        {
            // The document reads its own copy: the component templates refer into it long after
            // the caller's bytes may be gone.
            doc = JsonDocument.Parse(utf8Json.ToArray(), DocumentOptions);
        }
        catch (JsonException e)
        {
            throw new ContentLoadException($"{source}: not valid JSON ({e.Message})", e);
        }
        return Read(doc.RootElement, source);
    }

    public static List<NodeTemplate> Load(string path) => Parse(File.ReadAllText(path), path);

    /// <summary>A single node tree written inline (a component field holding a template).</summary>
    internal static NodeTemplate ReadTemplate(JsonObject node, string source)
    {
        // Its own document, kept alive by the component fields that refer into it.
        var doc = JsonDocument.Parse(node.ToJsonString(), DocumentOptions);
        return ReadNode(doc.RootElement, source, "");
    }

    // The document is read as elements, and only component fields become JSON objects (they are
    // applied to components later, by name); the document stays alive as long as they need it.
    private static List<NodeTemplate> Read(JsonElement doc, string source)
    {
        if (doc.ValueKind == JsonValueKind.Object && !Has(doc, "roots") && Has(doc, "name"))
            return [ReadNode(doc, source, "")];
        if (doc.ValueKind != JsonValueKind.Object || !doc.TryGetProperty("roots"u8, out var roots) || roots.ValueKind != JsonValueKind.Array)
            throw new ContentLoadException($"{source}: expected an object with a \"roots\" array");
        var result = new List<NodeTemplate>(roots.GetArrayLength());
        foreach (var r in roots.EnumerateArray())
        {
            if (r.ValueKind != JsonValueKind.Object) throw new ContentLoadException($"{source}: every root must be an object");
            result.Add(ReadNode(r, source, ""));
        }
        return result;
    }

    // Present and not null, as a member is read everywhere here.
    private static bool Has(JsonElement o, string name) => o.TryGetProperty(name, out var v) && v.ValueKind != JsonValueKind.Null;

    private static NodeTemplate ReadNode(JsonElement o, string source, string parentPath)
    {
        var name = "Node";
        if (o.TryGetProperty("name"u8, out var n) && n.ValueKind != JsonValueKind.Null)
            name = n.ValueKind == JsonValueKind.String ? n.GetString()! : throw new ContentLoadException($"{source}: a node's \"name\" must be text");
        var path = parentPath.Length == 0 ? name : parentPath + "/" + name;
        var where = $"{source} [{path}]";
        var t = new NodeTemplate { Name = name, Source = where };
        if (Member(o, "tag"u8) is { } tag) t.Tag = Text(tag, where, "tag");
        if (Member(o, "active"u8) is { } active)
            t.Active = active.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw new ContentLoadException($"{where}: \"active\" must be true or false"),
            };
        if (Member(o, "layer"u8) is { } layer) t.Layer = ReadLayer(layer, where);
        if (Member(o, "position"u8) is { ValueKind: JsonValueKind.Array } p) t.Position = ReadVector(p, where, "position");
        if (Member(o, "rotation"u8) is { ValueKind: JsonValueKind.Array } r) t.EulerAngles = ReadVector(r, where, "rotation");
        if (Member(o, "scale"u8) is { ValueKind: JsonValueKind.Array } s) t.Scale = ReadVector(s, where, "scale");
        if (Member(o, "components"u8) is { ValueKind: JsonValueKind.Array } comps)
        {
            foreach (var c in comps.EnumerateArray())
            {
                if (c.ValueKind != JsonValueKind.Object || !c.TryGetProperty("type"u8, out var tv) || tv.ValueKind != JsonValueKind.String)
                    throw new ContentLoadException($"{where}: each component needs a \"type\" name");
                var typeName = tv.GetString()!;
                // Resolve now so a typo fails at load, naming the file, not at instantiation.
                ContentTypes.Resolve(typeName, where);
                t.Components.Add(new ComponentTemplate(typeName, JsonObject.Create(c)!));
            }
        }
        if (Member(o, "children"u8) is { ValueKind: JsonValueKind.Array } children)
        {
            foreach (var c in children.EnumerateArray())
            {
                if (c.ValueKind != JsonValueKind.Object) throw new ContentLoadException($"{where}: every child must be an object");
                t.Children.Add(ReadNode(c, source, path));
            }
        }
        return t;
    }

    private static JsonElement? Member(JsonElement o, ReadOnlySpan<byte> name) =>
        o.TryGetProperty(name, out var v) && v.ValueKind != JsonValueKind.Null ? v : null;

    private static string Text(JsonElement v, string where, string what) =>
        v.ValueKind == JsonValueKind.String ? v.GetString()! : throw new ContentLoadException($"{where}: \"{what}\" must be text");

    private static int ReadLayer(JsonElement v, string where)
    {
        if (v.ValueKind == JsonValueKind.Number)
        {
            if (!v.TryGetInt32(out var i)) throw new ContentLoadException($"{where}: layer {v.GetRawText()} is not a whole number");
            if ((uint)i > 31) throw new ContentLoadException($"{where}: layer {i} is not in 0..31");
            return i;
        }
        var name = Text(v, where, "layer");
        var layer = Layers.NameToLayer(name);
        return layer >= 0 ? layer : throw new ContentLoadException($"{where}: unknown layer '{name}'");
    }

    private static Vector3 ReadVector(JsonElement a, string where, string what)
    {
        if (a.GetArrayLength() != 3) throw new ContentLoadException($"{where}: {what} needs 3 numbers");
        return new Vector3(Number(a[0], where, what), Number(a[1], where, what), Number(a[2], where, what));
    }

    private static float Number(JsonElement v, string where, string what) =>
        v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out var f) ? f : throw new ContentLoadException($"{where}: {what} needs 3 numbers");

    /// <summary>Writes live nodes back as a document (components of registered types only).</summary>
    public static string Write(IEnumerable<Node> roots)
    {
        var arr = new JsonArray();
        foreach (var r in roots) arr.Add(WriteNode(r));
        return new JsonObject { ["roots"] = arr }.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    /// <summary>A template of a live node tree, used to clone nodes.</summary>
    public static NodeTemplate Capture(Node node)
    {
        var t = new NodeTemplate
        {
            Name = node.Name,
            Tag = node.Tag,
            Layer = node.Layer,
            Active = node.ActiveSelf,
            Position = node.LocalPosition,
            EulerAngles = node.LocalEulerAngles,
            Scale = node.LocalScale,
            Source = node.GetPath(),
        };
        foreach (var c in node.Components)
        {
            if (!c.IsAlive || ContentTypes.Find(c.GetType()) is not { } ct) continue;
            t.Components.Add(new ComponentTemplate(ct.Name, ct.ReadFields(c)));
        }
        foreach (var child in node.Children) t.Children.Add(Capture(child));
        return t;
    }

    private static JsonObject WriteNode(Node n)
    {
        var t = Capture(n);
        return WriteTemplate(t);
    }

    private static JsonObject WriteTemplate(NodeTemplate t)
    {
        var o = new JsonObject
        {
            ["name"] = t.Name,
            ["tag"] = t.Tag,
            ["layer"] = t.Layer,
            ["active"] = t.Active,
            ["position"] = new JsonArray(t.Position.X, t.Position.Y, t.Position.Z),
            ["rotation"] = new JsonArray(t.EulerAngles.X, t.EulerAngles.Y, t.EulerAngles.Z),
            ["scale"] = new JsonArray(t.Scale.X, t.Scale.Y, t.Scale.Z),
        };
        var comps = new JsonArray();
        foreach (var c in t.Components) comps.Add(c.Fields.DeepClone());
        o["components"] = comps;
        var children = new JsonArray();
        foreach (var c in t.Children) children.Add(WriteTemplate(c));
        o["children"] = children;
        return o;
    }
}
