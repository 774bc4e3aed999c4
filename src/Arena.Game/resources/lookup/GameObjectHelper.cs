using Arena.Engine;
using Arena.Engine.Assets;
using Arena.Engine.Content;
using Arena.Lua;

namespace Arena.Game;

/// <summary>
/// Resolves asset paths ("bundle/template" plus keys of the template's reference table) to
/// assets of loaded bundles, and small node searches. Main thread.
/// </summary>
[LuaExport]
public static class GameObjectHelper
{
    /// <summary>
    /// The asset of the last of <paramref name="paths"/> in the reference table of the template
    /// named by <paramref name="abName"/> (its second segment when it has a "/") in the bundle
    /// <paramref name="abName"/>.ab, which must be loaded. Failures are logged; the result is then null.
    /// </summary>
    [LuaHidden] // generic: scripts use GetObjectInABPaths and its kin
    public static T? Get<T>(string abName, List<string> paths) where T : class
    {
        try
        {
            var slash = abName.IndexOf('/');
            var templateName = slash < 0 ? abName : abName.Split('/')[1];
            var template = ABResources.GetInstance().GetAsset(abName + ".ab", templateName) as NodeTemplate
                ?? throw new InvalidOperationException("no node template '" + templateName + "'");
            var table = ReferenceCollector.Of(template) ?? throw new InvalidOperationException("the template '" + templateName + "' has no ReferenceCollector");
            T? result = null;
            foreach (var path in paths) result = table.Get<T>(path);
            return result;
        }
        catch (Exception e)
        {
            Debug.LogError("abName:" + abName + "  paths:" + (paths.Count > 0 ? paths[0] : string.Empty) + " ex :" + e.Message + " ");
            return null;
        }
    }

    public static NodeTemplate? GetObjectInABPaths(string abName, List<string> paths) => Get<NodeTemplate>(abName, paths);

    public static Arena.Engine.Audio.AudioClip? GetAudioClipInABPaths(string abName, List<string> paths) => Get<Arena.Engine.Audio.AudioClip>(abName, paths);

    public static MaterialAsset? GetMaterialInABPaths(string abName, List<string> paths) => Get<MaterialAsset>(abName, paths);

    /// <summary>The sprite atlas found with the keys of <paramref name="abName"/> split at "/"; <paramref name="paths"/> is not used.</summary>
#pragma warning disable IDE0060 // script-facing signature: scripts pass these arguments, this build has no use for them
    public static SpriteAtlas? GetTextureInABPaths(string abName, List<string> paths) => Get<SpriteAtlas>(abName, [.. abName.Split('/')]);
#pragma warning restore IDE0060

    /// <summary>The asset of <paramref name="key"/> in a node's (or a template's) reference table; throws when the node has none.</summary>
    public static object? Get(object gameObject, string key)
    {
        try
        {
            var table = gameObject switch
            {
                Node n => n.GetComponent<ReferenceCollector>(),
                NodeTemplate t => ReferenceCollector.Of(t),
                _ => null,
            } ?? throw new InvalidOperationException("no ReferenceCollector");
            return table.GetObject(key);
        }
        catch (Exception e)
        {
            throw new InvalidOperationException("获取" + NameOf(gameObject) + "的ReferenceCollector key失败, key: " + key, e);
        }
    }

    public static TextAsset? GetTextAsset(object gameObject, string key) => Get(gameObject, key) as TextAsset;

    public static NodeTemplate? GetGameObject(object gameObject, string key) => Get(gameObject, key) as NodeTemplate;

    /// <summary>The node's component of <paramref name="componentType"/>, added when missing; null when there is no node or the type is not a component type.</summary>
    public static Component? Ensure(Node? gameObject, Type? componentType)
    {
        if (EngineObject.IsGone(gameObject) || componentType is null || !typeof(Component).IsAssignableFrom(componentType) || componentType.IsAbstract) return null;
        return gameObject!.GetComponent(componentType) ?? gameObject.AddComponent(componentType);
    }

    [LuaHidden] // generic: scripts use Ensure(node, type)
    public static T ForceGetComponent<T>(Node node) where T : Component, new() => node.GetComponent<T>() ?? node.AddComponent<T>();

    [LuaHidden]
    public static T ForceGetComponent<T>(Component onNode) where T : Component, new() => ForceGetComponent<T>(onNode.Node);

    /// <summary>Depth-first by exact name: the root itself, else each child (its name tested before searching below it).</summary>
    public static Node? FindFrist(Node root, string name)
    {
        if (root.Name == name) return root;
        return FindBelow(root, name);
    }

    private static Node? FindBelow(Node node, string name)
    {
        foreach (var child in node.Children)
        {
            if (child.Name == name) return child;
            if (FindBelow(child, name) is { } found) return found;
        }
        return null;
    }

    /// <summary>
    /// Follows a "."-separated path: the first segment anywhere below <paramref name="root"/> (or
    /// the root itself when not found), then each further segment as a child, staying put where
    /// one is missing. With <paramref name="IsNullParent"/> false only the first segment counts.
    /// </summary>
    public static Node FindChilder(Node root, string path, bool IsNullParent)
    {
        var parts = path.Split('.');
        var current = FindFrist(root, parts[0]) ?? root;
        if (!IsNullParent) return current;
        for (var i = 1; i < parts.Length; i++)
            if (current.Find(parts[i]) is { } next) current = next;
        return current;
    }

    public static void ClearChilder(Node root)
    {
        var children = root.Children.ToArray();
        foreach (var child in children) child.Destroy();
    }

    private static string NameOf(object? o) => o switch
    {
        Node n => n.Name,
        NodeTemplate t => t.Name,
        null => "null",
        _ => o.ToString() ?? string.Empty,
    };
}
