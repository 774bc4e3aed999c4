using System.Numerics;
using Arena.Engine;

namespace Arena.Game;

/// <summary>How coins and props get their node: the model path's bundle is loaded and its template instantiated.</summary>
internal static class FightCoinTemplate
{
    /// <summary>
    /// Loads the bundle of <paramref name="gameModel"/> (one hold, named in <paramref name="heldBundle"/>,
    /// taken even when the template is missing; the pickup keeps it until the fight's release
    /// retires it) and instantiates its template at <paramref name="position"/> with no rotation,
    /// in the active scene; null when the template is missing.
    /// </summary>
    public static Node? Instantiate(string gameModel, Vector3 position, out string heldBundle)
    {
        var bundle = StringHelper.GetSplitAB(gameModel);
        heldBundle = AssetBundleHelper.StringToAB(bundle);
        ABResources.GetInstance().LoadBundle(heldBundle, false);
        var inner = StringHelper.StringToSplit(gameModel);
        var template = inner.Count == 0 ? null : GameObjectHelper.GetObjectInABPaths(bundle, inner);
        if (template is null) return null;
        var node = template.Instantiate(World.RequireCurrent().Scenes.ActiveScene, null, asClone: true);
        node.Position = position;
        node.Rotation = Quaternion.Identity;
        return node;
    }

    /// <summary>Gives back the holds a pickup took, one per bundle name listed, and empties the list.</summary>
    public static void ReleaseHolds(List<string> heldBundles)
    {
        var ab = ABResources.GetInstance();
        foreach (var bundle in heldBundles) ab.UnloadBundle(bundle, false);
        heldBundles.Clear();
    }
}
