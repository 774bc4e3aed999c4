using Arena.Engine.Content;

namespace Arena.Engine;

public sealed partial class Node
{
    /// <summary>Makes a node tree from a template as a root of the active scene; its name gets "(Clone)".</summary>
    public static Node Instantiate(NodeTemplate template) =>
        template.Instantiate(World.RequireCurrent().Scenes.ActiveScene, null, asClone: true);

    /// <summary>Makes a node tree from a template under <paramref name="parent"/>; its name gets "(Clone)".</summary>
    public static Node Instantiate(NodeTemplate template, Node parent) =>
        template.Instantiate(parent.Scene, parent, asClone: true);

    /// <summary>Copies a live node tree (components of registered types, with their fields) beside the original.</summary>
    public static Node Instantiate(Node original, Node? parent = null)
    {
        var template = NodeTreeFormat.Capture(original);
        var copy = template.Instantiate(parent?.Scene ?? original.Scene, parent, asClone: true);
        if (parent is null)
        {
            copy.Position = original.Position;
            copy.Rotation = original.Rotation;
        }
        return copy;
    }
}
