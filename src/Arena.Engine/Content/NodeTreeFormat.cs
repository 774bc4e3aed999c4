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
    public static List<NodeTemplate> Parse(string json, string source)
    {
        JsonNode? doc;
        try
        {
            doc = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new ContentLoadException($"{source}: not valid JSON ({e.Message})", e);
        }
        if (doc is JsonObject single && single["roots"] is null && single["name"] is not null)
            return [ReadNode(single, source, "")];
        if (doc is not JsonObject obj || obj["roots"] is not JsonArray roots)
            throw new ContentLoadException($"{source}: expected an object with a \"roots\" array");
        var result = new List<NodeTemplate>(roots.Count);
        foreach (var r in roots)
        {
            if (r is not JsonObject ro) throw new ContentLoadException($"{source}: every root must be an object");
            result.Add(ReadNode(ro, source, ""));
        }
        return result;
    }

    public static List<NodeTemplate> Load(string path) => Parse(File.ReadAllText(path), path);

    internal static NodeTemplate ReadTemplate(JsonObject node, string source) => ReadNode(node, source, "");

    private static NodeTemplate ReadNode(JsonObject o, string source, string parentPath)
    {
        var name = o["name"]?.GetValue<string>() ?? "Node";
        var path = parentPath.Length == 0 ? name : parentPath + "/" + name;
        var where = $"{source} [{path}]";
        var t = new NodeTemplate { Name = name, Source = where };
        try
        {
            if (o["tag"] is JsonValue tag) t.Tag = tag.GetValue<string>();
            if (o["active"] is JsonValue active) t.Active = active.GetValue<bool>();
            if (o["layer"] is JsonValue layer) t.Layer = ReadLayer(layer, where);
            if (o["position"] is JsonArray p) t.Position = ReadVector(p, where, "position");
            if (o["rotation"] is JsonArray r) t.EulerAngles = ReadVector(r, where, "rotation");
            if (o["scale"] is JsonArray s) t.Scale = ReadVector(s, where, "scale");
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException)
        {
            throw new ContentLoadException($"{where}: {e.Message}", e);
        }
        if (o["components"] is JsonArray comps)
        {
            foreach (var c in comps)
            {
                if (c is not JsonObject co || co["type"] is not JsonValue tv || !tv.TryGetValue<string>(out var typeName))
                    throw new ContentLoadException($"{where}: each component needs a \"type\" name");
                // Resolve now so a typo fails at load, naming the file, not at instantiation.
                ContentTypes.Resolve(typeName, where);
                t.Components.Add(new ComponentTemplate(typeName, (JsonObject)co.DeepClone()));
            }
        }
        if (o["children"] is JsonArray children)
        {
            foreach (var c in children)
            {
                if (c is not JsonObject co) throw new ContentLoadException($"{where}: every child must be an object");
                t.Children.Add(ReadNode(co, source, path));
            }
        }
        return t;
    }

    private static int ReadLayer(JsonValue v, string where)
    {
        if (v.TryGetValue<int>(out var i))
        {
            if ((uint)i > 31) throw new ContentLoadException($"{where}: layer {i} is not in 0..31");
            return i;
        }
        var name = v.GetValue<string>();
        var layer = Layers.NameToLayer(name);
        return layer >= 0 ? layer : throw new ContentLoadException($"{where}: unknown layer '{name}'");
    }

    private static Vector3 ReadVector(JsonArray a, string where, string what)
    {
        if (a.Count != 3) throw new ContentLoadException($"{where}: {what} needs 3 numbers");
        return new Vector3(a[0]!.GetValue<float>(), a[1]!.GetValue<float>(), a[2]!.GetValue<float>());
    }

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
