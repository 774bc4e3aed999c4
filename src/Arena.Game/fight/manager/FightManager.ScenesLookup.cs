using Arena.Engine;
using Arena.Engine.Animation;

namespace Arena.Game;

public sealed partial class FightManager
{
    /// <summary>
    /// The segment placed under <paramref name="sceneName"/> (map path + number). An unknown key is
    /// logged as an error; a segment already destroyed (by <see cref="ReleaseScene"/>) answers null.
    /// </summary>
    public Node? GetScene(string sceneName)
    {
        if (sceneName is null || !SceneDict.TryGetValue(sceneName, out var node))
        {
            Debug.LogError("GetScene：没有找到 " + sceneName + " 场景");
            return null;
        }
        return node.IsAlive ? node : null;
    }

    /// <summary>The node that segment <paramref name="sceneName"/>'s reference table registers as <paramref name="childName"/>; null (logged) otherwise.</summary>
    public Node? GetSceneChild(string sceneName, string childName)
    {
        if (sceneName is null || !SceneDict.TryGetValue(sceneName, out var node) || !node.IsAlive)
        {
            Debug.Log("GetScene：没有找到 【" + sceneName + "】 场景");
            return null;
        }
        if (node.GetComponent<ReferenceCollector>() is not { } table)
        {
            Debug.Log("GetScene: 【" + sceneName + "】 场景上没有 【ReferenceCollector】 组件");
            return null;
        }
        if (childName is null || table.GetObject(childName) is not Node { IsAlive: true } child)
        {
            Debug.Log("GetScene: 【" + sceneName + "】 场景上没有【" + childName + "】 物体");
            return null;
        }
        return child;
    }

    /// <summary>The animation controller of the first direct child of <paramref name="scene"/> whose name contains <paramref name="keyWord"/> and that has one.</summary>
    public Animator? GetSceneAnimator(Node? scene, string keyWord)
    {
        if (scene is not { IsAlive: true } || keyWord is null) return null;
        var children = scene.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.Name.Contains(keyWord, StringComparison.Ordinal)) continue;
            if (child.GetComponent<Animator>() is { } animator) return animator;
        }
        return null;
    }

    /// <summary>
    /// Destroys the segments of the given keys (their "Ornament" first). The keys stay in
    /// <see cref="SceneDict"/> and their bundles stay held until <see cref="Release"/>; unknown
    /// keys and segments already gone are skipped.
    /// </summary>
    public void ReleaseScene(string[] path_list)
    {
        if (path_list is null) return;
        foreach (var key in path_list)
            if (key is not null && SceneDict.TryGetValue(key, out var node)) DestroySegment(node);
    }
}
