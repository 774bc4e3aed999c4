using Arena.Engine;
using Arena.Lua;

namespace Arena.Game.Ragdoll;

/// <summary>
/// A ragdoll description of one engine component on one bone. <see cref="Export"/> makes the
/// component match the description; a bone that cannot be found is an authoring error of the
/// asset, logged with the path, and exports nothing.
/// </summary>
[LuaExport]
public class ComponentBase
{
    /// <summary>The bone path below the model (see <see cref="ComponentRefrence"/>).</summary>
    public string Path = "";

    /// <summary>Gets or adds the component on the bone and copies the description onto it; the base describes nothing.</summary>
    public virtual void Export(Node root)
    {
    }

    /// <summary>The <typeparamref name="T"/> on the bone at <see cref="Path"/>, added when missing; null (logged) without the bone.</summary>
    [LuaHidden] // generic: scripts use Export
    public virtual T? GetComponent<T>(Node root) where T : Component, new()
    {
        if (ComponentRefrence.Path2Object(root, Path) is { } bone) return bone.GetOrAddComponent<T>();
        Debug.LogWarning("Ragdoll: no bone '" + Path + "' under " + (EngineObject.IsGone(root) ? "a missing model" : root.Name) + " for " + typeof(T).Name);
        return null;
    }

    /// <summary>Destroys the <typeparamref name="T"/> of the bone at <see cref="Path"/>, when there is one.</summary>
    [LuaHidden] // generic: the fight manager calls it on revival
    public void Clear<T>(Node root) where T : Component
    {
        if (ComponentRefrence.Path2Object(root, Path)?.GetComponent<T>() is { } component) component.Destroy();
    }
}
