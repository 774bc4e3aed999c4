using Arena.Engine;

namespace Arena.Game;

public sealed partial class FightManager
{
    private const string CameraRootName = "CameraRoot";
    private const string CurveModel = "Ragdoll/Custom";

    /// <summary>
    /// Made on the first <c>APP.FightManager</c>, which must come after the fight scene's camera
    /// root exists: a manager made earlier has no camera controller. Loads the shared curve asset.
    /// </summary>
    public FightManager()
    {
        GameContentTypes.RegisterAll();
        if (World.Current is { } world && world.FindNode(CameraRootName) is { } root)
        {
            MainCamera = root;
            cameraCtrl = root.GetComponent<CameraCtrl>();
        }
        var bundle = StringHelper.GetSplitAB(CurveModel);
        var ab = ABResources.GetInstance();
        ab.LoadBundle(AssetBundleHelper.StringToAB(bundle), false);
        var name = CurveModel[(CurveModel.IndexOf('/') + 1)..];
        curve = ab.GetAsset(AssetBundleHelper.StringToAB(bundle), name) as Config.AnimationCurve;
        if (curve is null) Debug.LogError("FightManager: no curve asset '" + name + "' in the bundle of " + CurveModel);
    }

    /// <summary>The shared curve asset.</summary>
    public Config.AnimationCurve? GetCurve() => curve;

    public void SetGameState(int IsStart) => isGameStart = IsStart;

    public int IsGameStart() => isGameStart;
}
