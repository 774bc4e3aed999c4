using System.Numerics;
using System.Text.Json.Nodes;
using Arena.Engine.Assets;

namespace Arena.Engine.Content;

/// <summary>
/// A node tree as data: the shape scenes and node templates share. Instantiating it makes live
/// nodes with their components and serialised fields.
/// </summary>
[System.Text.Json.Serialization.JsonConverter(typeof(NodeTemplateJsonConverter))]
public sealed class NodeTemplate
{
    public string Name { get; set; } = "Node";
    public string Tag { get; set; } = "Untagged";
    public int Layer { get; set; }
    public bool Active { get; set; } = true;
    public Vector3 Position { get; set; }
    public Vector3 EulerAngles { get; set; }
    public Vector3 Scale { get; set; } = Vector3.One;
    public List<ComponentTemplate> Components { get; } = new();
    public List<NodeTemplate> Children { get; } = new();

    /// <summary>Where this template came from, for error messages.</summary>
    public string Source { get; set; } = "(code)";

    /// <summary>Where asset names in this tree's fields resolve (its bundle); null for templates made in code.</summary>
    public IAssetResolver? Assets { get; set; }

    /// <summary>
    /// Makes the nodes under <paramref name="parent"/> (or as a root of <paramref name="scene"/>).
    /// With <paramref name="asClone"/> the root's name gets " (Clone)"-style suffix "(Clone)".
    /// Components wake only after the whole tree exists, so an Awake can find its siblings.
    /// </summary>
    public Node Instantiate(Scene scene, Node? parent = null, bool asClone = false)
    {
        var root = parent is null ? new Node(scene, Name) : new Node(parent, Name);
        // Build inactive, then activate once complete.
        root.SetActive(false);
        Populate(root, this, Assets);
        if (asClone) root.Name = Name + "(Clone)";
        root.SetActive(Active);
        return root;
    }

    private static void Populate(Node node, NodeTemplate t, IAssetResolver? assets)
    {
        node.Tag = t.Tag;
        node.Layer = t.Layer;
        node.LocalPosition = t.Position;
        node.LocalEulerAngles = t.EulerAngles;
        node.LocalScale = t.Scale;
        foreach (var c in t.Components)
        {
            var type = ContentTypes.Resolve(c.Type, t.Source);
            var component = node.AddComponent(type.Type);
            type.ApplyFields(component, c, t.Source);
            if (assets is not null && component is IAssetReferencing referencing) referencing.ResolveAssets(assets);
        }
        foreach (var child in t.Children)
        {
            var n = new Node(node, child.Name);
            if (!child.Active) n.SetActive(false);
            Populate(n, child, assets);
        }
    }
}

/// <summary>A component in a node template: its registered type name and its field values.</summary>
public sealed class ComponentTemplate(string type, JsonObject fields)
{
    public string Type { get; } = type;
    public JsonObject Fields { get; } = fields;

    /// <summary>How the fields were last applied, kept for the next instance (see <see cref="ContentType.ApplyFields(object, ComponentTemplate, string)"/>).</summary>
    internal FieldPlan? Plan { get; set; }
}
