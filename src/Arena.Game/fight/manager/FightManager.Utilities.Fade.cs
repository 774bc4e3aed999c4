using Arena.Engine;
using Arena.Engine.Rendering;
using Arena.Engine.Tweening;

namespace Arena.Game;

public sealed partial class FightManager
{
    private const string FadeError = "FightManager.SetGameObjectFade: MeshRenderer 为空";
    private const string MeshRendererType = "MeshRenderer";

    /// <summary>
    /// Fades the material value "_Alpha" of renderers' own material instances over
    /// <paramref name="fadeTime"/> seconds: in (0 to 1) for <paramref name="fadeType"/> 1, out
    /// otherwise. <paramref name="rendererType"/> "MeshRenderer" picks mesh renderers, any other
    /// text skinned ones. With an empty list the node's own renderer fades (out to 0.1 for a mesh,
    /// 0 for a skinned one); otherwise the renderer of each child path in turn (out to 0), stopping
    /// at the first child without one. A missing renderer is logged.
    /// </summary>
    public void SetGameObjectFadeInFadeOut(Node? obj, string[]? rendererList, float fadeTime, string rendererType, int fadeType)
    {
        if (EngineObject.IsGone(obj)) return;
        var mesh = rendererType == MeshRendererType;
        var fadeIn = fadeType == 1;
        var seconds = MathF.Max(fadeTime, 0f);
        if (rendererList is null || rendererList.Length == 0)
        {
            if (FindRenderer(obj, mesh) is not { } own)
            {
                Debug.LogError(FadeError);
                return;
            }
            // A mesh keeps a trace of itself when faded out; a skinned body goes fully clear.
            Fade(own, fadeIn, mesh ? 0.1f : 0f, seconds);
            return;
        }
        foreach (var path in rendererList)
        {
            if (FindRenderer(string.IsNullOrEmpty(path) ? null : obj!.Find(path), mesh) is not { } renderer)
            {
                Debug.LogError(FadeError);
                return;
            }
            Fade(renderer, fadeIn, 0f, seconds);
        }
    }

    private static Renderer? FindRenderer(Node? node, bool mesh)
    {
        if (EngineObject.IsGone(node)) return null;
        return mesh ? node!.GetComponent<MeshRenderer>() : node!.GetComponent<SkinnedMeshRenderer>();
    }

    private static void Fade(Renderer renderer, bool fadeIn, float outEnd, float seconds)
    {
        var material = renderer.Material;
        material.SetFloat(Material.AlphaName, fadeIn ? 0f : 1f);
        Tweens.To(() => material.GetFloat(Material.AlphaName), value => material.SetFloat(Material.AlphaName, value), fadeIn ? 1f : outEnd, seconds)
            .SetTarget(material);
    }
}
