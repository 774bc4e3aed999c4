using System.Numerics;
using Arena.Engine;

namespace Arena.Game;

/// <summary>How coins and props get their node: the model path's bundle is loaded and its template instantiated.</summary>
internal static class FightCoinTemplate
{
    /// <summary>
    /// Loads the bundle of <paramref name="gameModel"/> (kept: pickups never release it, the scene
    /// release does) and instantiates its template at <paramref name="position"/> with no rotation,
    /// in the active scene; null when the template is missing.
    /// </summary>
    public static Node? Instantiate(string gameModel, Vector3 position)
    {
        var bundle = StringHelper.GetSplitAB(gameModel);
        ABResources.GetInstance().LoadBundle(AssetBundleHelper.StringToAB(bundle), false);
        var inner = StringHelper.StringToSplit(gameModel);
        var template = inner.Count == 0 ? null : GameObjectHelper.GetObjectInABPaths(bundle, inner);
        if (template is null) return null;
        var node = template.Instantiate(World.RequireCurrent().Scenes.ActiveScene, null, asClone: true);
        node.Position = position;
        node.Rotation = Quaternion.Identity;
        return node;
    }
}
