/*
 * Checks that the fight manager's render calls, made from Lua, end up in the scene's
 * post-processing volume. One test gives the scene a volume and follows the values from the script
 * into the profile, then through a frame into the blended stack the passes read. The other has no
 * volume and expects the same calls to do nothing quietly.
 */
using Arena.Engine;
using Arena.Engine.Rendering;
using Arena.Game.Tests.presentation.behaviours;

namespace Arena.Game.Tests.presentation.render;

public class FightManagerRenderTests
{
    /// <summary>
    /// DoString reports success as a bool; asserting it turns a script error into a failed test.
    /// </summary>
    private static void Run(Arena.Game.Tests.support.BootFixture f, string chunk) => Assert.True(f.Boot.State!.DoString(chunk, "test"));

    private static VolumeProfile SceneVolume()
    {
        var profile = new VolumeProfile("scene post");
        profile.Add<AllowDynamicResolution>();
        profile.Add<CustomBloom>(overrides: true);
        // Starts inactive, so finding it active later proves that the manager switched it on.
        profile.Add<VignetteColor>().Active = false;
        new Node("PostVolume").AddComponent<Volume>().Profile = profile;
        return profile;
    }

    [Fact]
    public void Scripts_SetTheRenderScale_TheBloom_TheWarningAndTheFade_ClampedToTheirRanges()
    {
        using var f = BehaviourScripts.Boot();
        var profile = SceneVolume();
        profile.TryGet<VignetteColor>(out var vignette);
        // Keeps the parameter object itself, to show that the manager puts a new one in its place.
        // Code that holds on to the old object would miss the change.
        var before = vignette.vignetteIntensity;

        // 0.01 is raised to 0.1 and 5 is cut to 3, while 0.4 is in range and passes unchanged.
        Run(f, "local m = FightManager.GetInstance(); m:SetResolution(0.01); m:EnablePost(false); m:SetFullSceneWarning(5); m:SetFullBlankScene(0.4)");

        profile.TryGet<AllowDynamicResolution>(out var dynamic);
        profile.TryGet<CustomBloom>(out var bloom);
        Assert.Equal(0.1f, dynamic.ScaleFactor.Value);
        Assert.False(bloom.Active);
        Assert.NotSame(before, vignette.vignetteIntensity);
        Assert.Equal(3f, vignette.vignetteIntensity.Value);
        Assert.Equal(0.4f, vignette.blackIntensity.Value);
        Assert.True(vignette.Active);

        // What the fight manager set is what this frame's passes draw with.
        f.RunFrames(1);
        var stack = f.Test.World.GetSystem<VolumeManager>()!.Stack;
        Assert.Equal(3f, stack.GetComponent<VignetteColor>().vignetteIntensity.Value);
        Assert.Equal(0.4f, stack.GetComponent<VignetteColor>().blackIntensity.Value);
        Assert.True(stack.GetComponent<VignetteColor>().Active);
        Assert.False(stack.GetComponent<CustomBloom>().Active);
        // The lower bound: -1 becomes 0.
        Run(f, "FightManager.GetInstance():SetFullSceneWarning(-1)");
        Assert.Equal(0f, vignette.vignetteIntensity.Value);
    }

    [Fact]
    public void WithoutAPostProcessingVolume_TheRenderSettingsChangeNothing_AndFailNothing()
    {
        using var f = BehaviourScripts.Boot();
        // Made first: a manager made without the fight's bundles logs their absence, which is not what this checks.
        FightManager.GetInstance();
        // Only lines logged after this count are examined, so messages from booting do not matter.
        var before = f.Test.Lines.Count;

        Run(f, "local m = FightManager.GetInstance(); m:SetResolution(0.5); m:EnablePost(true); m:SetFullSceneWarning(1); m:SetFullBlankScene(1)");
        f.RunFrames(1);

        Assert.DoesNotContain(f.Test.Lines.Skip(before), l => l.Type is Arena.Engine.Logging.LogType.Error or Arena.Engine.Logging.LogType.Exception);
        // The script asked for 0.5, but with no volume to carry the value the scale stays at 1.
        Assert.Equal(1f, RenderScale.Current(f.Test.World));
    }
}
