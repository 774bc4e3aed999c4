namespace Arena.Engine;

public sealed partial class Node
{
    /// <summary>
    /// Finds a descendant by "/"-separated path of child names ("Body/Arm/Hand"); a single name
    /// looks at direct children only. Inactive nodes are found too.
    /// </summary>
    public Node? Find(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var current = this;
        var start = 0;
        while (start <= path.Length)
        {
            var slash = path.IndexOf('/', start);
            var end = slash < 0 ? path.Length : slash;
            var segment = path.AsSpan(start, end - start);
            if (segment.Length > 0)
            {
                Node? next = null;
                foreach (var c in current._children)
                {
                    if (c.NameIs(segment)) { next = c; break; }
                }
                if (next is null) return null;
                current = next;
            }
            if (slash < 0) break;
            start = slash + 1;
        }
        return ReferenceEquals(current, this) ? null : current;
    }

    /// <summary>Depth-first search below this node (this node excluded) for the first node named <paramref name="name"/>.</summary>
    public Node? FindDeep(string name)
    {
        for (var i = 0; i < _children.Count; i++)
        {
            var c = _children[i];
            if (c.NameIs(name)) return c;
            var found = c.FindDeep(name);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>
    /// Finds an active node anywhere in the loaded scenes by name, or by "/" path from a root
    /// ("Canvas/Panel"; a leading "/" anchors it at a root).
    /// </summary>
    public static Node? FindGlobal(string nameOrPath) => World.RequireCurrent().FindNode(nameOrPath);

    /// <summary>Path of names from the root, "Root/Child/Leaf".</summary>
    public string GetPath()
    {
        if (_parent is null) return Name;
        return _parent.GetPath() + "/" + Name;
    }
}
