namespace Arena.Game;

public sealed partial class FightManager
{
    /// <summary>
    /// Takes one hold of the bundle named by the first segment of <paramref name="bundleName"/>
    /// (with its dependencies); a text already held does nothing. Holds are recorded by the full
    /// text, so "a/x" and "a/y" are two holds of the bundle "a".
    /// </summary>
    public void LoadBundle(string bundleName)
    {
        if (string.IsNullOrEmpty(bundleName) || bundlesList.Contains(bundleName)) return;
        ABResources.GetInstance().LoadBundle(AssetBundleHelper.StringToAB(StringHelper.GetSplitAB(bundleName)), false);
        bundlesList.Add(bundleName);
    }

    /// <summary>Releases the hold taken under exactly this text; any other text does nothing.</summary>
    public void UnloadBundle(string bundleName)
    {
        if (string.IsNullOrEmpty(bundleName) || !bundlesList.Remove(bundleName)) return;
        ABResources.GetInstance().UnloadBundle(AssetBundleHelper.StringToAB(StringHelper.GetSplitAB(bundleName)), false);
    }

    /// <summary>Frees the engine's unused assets, then collects garbage.</summary>
    public void UnloadRes()
    {
        Arena.Engine.World.Current?.App.UnloadUnusedAssets();
        GC.Collect();
    }
}
