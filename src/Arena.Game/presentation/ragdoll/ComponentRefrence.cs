using Arena.Engine;
using Arena.Engine.Physics;
using Arena.Lua;

namespace Arena.Game.Ragdoll;

/// <summary>
/// A reference to a bone by its path below a model, and the bone-path searches every ragdoll
/// description uses. A path is node names joined by "/": its first name is searched anywhere in
/// the model (depth first), every further name is a direct child of the one before.
/// </summary>
[LuaExport]
public sealed class ComponentRefrence
{
    public string Path = "";

    /// <summary>
    /// Depth-first, pre-order: <paramref name="root"/> itself when its name matches, else each child
    /// in order (the child, then the search below it). Null when nothing matches. Inactive nodes count.
    /// </summary>
    public static Node? FindFrist(Node? root, string name)
    {
        if (EngineObject.IsGone(root) || name is null) return null;
        if (root!.Name == name) return root;
        var children = root.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.Name == name) return child;
            if (FindFrist(child, name) is { } below) return below;
        }
        return null;
    }

    /// <summary>
    /// The node at <paramref name="path"/>: its first name is found with <see cref="FindFrist"/>
    /// (starting at <paramref name="root"/> when that finds nothing), each further name is a
    /// direct child. Null when a step fails.
    /// </summary>
    public static Node? FindChilder(Node? root, string path)
    {
        if (EngineObject.IsGone(root) || path is null) return null;
        var parts = path.Split('/');
        var current = FindFrist(root, parts[0]) ?? root!;
        for (var i = 1; i < parts.Length; i++)
        {
            Node? next = null;
            var children = current.Children;
            for (var c = 0; c < children.Count; c++)
            {
                if (children[c].Name == parts[i]) { next = children[c]; break; }
            }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    /// <inheritdoc cref="FindChilder"/>
    public static Node? Path2Object(Node? root, string path) => FindChilder(root, path);

    /// <summary>The bone path of <paramref name="node"/>: the names from its topmost ancestor down to it, joined by "/".</summary>
    public static string Object2Path(Node? node) => EngineObject.IsGone(node) ? "" : node!.GetPath();

    /// <summary>
    /// The rigid body on the bone at <see cref="Path"/>, added when missing. An empty path names no
    /// bone (a joint without a connected body hangs from the world), so it answers null; so does
    /// a path that leads nowhere.
    /// </summary>
    public Rigidbody? GetRigidbody(Node? root)
    {
        if (string.IsNullOrEmpty(Path)) return null;
        return Path2Object(root, Path)?.GetOrAddComponent<Rigidbody>();
    }
}
