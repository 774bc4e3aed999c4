/*
 * Checks how volumes are blended into the stack that the renderer reads, and how the render scale
 * becomes a pixel size. Tests fill a VolumeProfile, attach it through AddVolume and run a frame,
 * because the VolumeManager's stack reflects changes only after one. Blending takes overridden
 * parameters from active components of enabled volumes and leaves everything else at its default.
 */
using Arena.Engine.Hosting;
using Arena.Engine.Rendering;

namespace Arena.Engine.Tests.Rendering;

public class VolumeTests
{
    private static Volume AddVolume(VolumeProfile profile, float priority = 0, float weight = 1)
    {
        var v = new Node("volume " + profile.Name).AddComponent<Volume>();
        v.Profile = profile;
        v.Priority = priority;
        v.Weight = weight;
        return v;
    }

    [Theory]
    [InlineData(5f, 3f)]
    [InlineData(-1f, 0f)]
    [InlineData(1.5f, 1.5f)]
    public void ClampedParameter_StaysInItsRange(float set, float expected)
    {
        var bloom = new CustomBloom();
        // Clamping happens when the value is assigned: 5 is cut to 3 and -1 is raised to 0.
        bloom.threshold.Value = set;
        Assert.Equal(expected, bloom.threshold.Value);
        // The constructor takes value, minimum and maximum, and it clamps too: 0 becomes 0.1.
        Assert.Equal(0.1f, new ClampedFloatParameter(0f, 0.1f, 2f).Value);
    }

    [Fact]
    public void Volumes_BlendInPriorityOrder_ByWeight_OverriddenValuesOnly()
    {
        using var host = GameHost.CreateHeadless();
        var low = new VolumeProfile("low");
        var lowVignette = low.Add<VignetteColor>();
        lowVignette.vignetteIntensity = new ClampedFloatParameter(2f, 0f, 3f, overrideState: true);
        lowVignette.blackIntensity.Value = 1f; // not overridden: ignored
        var high = new VolumeProfile("high");
        high.Add<VignetteColor>().vignetteIntensity = new ClampedFloatParameter(1f, 0f, 3f, overrideState: true);
        // The higher priority is created first on purpose. Blending in creation order would let
        // the low volume, at full weight, come last and give 2 instead of 1.5.
        AddVolume(high, priority: 1, weight: 0.5f);
        AddVolume(low, priority: 0);

        host.RunFrames(1);

        var stack = host.World.GetOrAddSystem<VolumeManager>().Stack.GetComponent<VignetteColor>();
        Assert.True(stack.Active);
        Assert.Equal(1.5f, stack.vignetteIntensity.Value, 4); // 2, then halfway to 1
        Assert.Equal(0f, stack.blackIntensity.Value);
        Assert.Equal(1f, stack.vignetteRoundess.Value);
    }

    [Fact]
    public void InactiveComponentsAndDisabledVolumes_LeaveTheStackAtDefaults()
    {
        using var host = GameHost.CreateHeadless();
        var profile = new VolumeProfile("p");
        // With overrides on, the component's parameters are marked as overridden from the start,
        // so setting Value is enough for blending to pick it up.
        var scale = profile.Add<AllowDynamicResolution>(overrides: true);
        scale.ScaleFactor.Value = 0.5f;
        var volume = AddVolume(profile);
        host.RunFrames(1);
        Assert.Equal(0.5f, RenderScale.Current(host.World));

        scale.Active = false;
        host.RunFrames(1);
        // Switching the component off must undo what the previous frame blended in: the stack
        // returns to scale 1 and does not keep 0.5.
        var stack = host.World.GetOrAddSystem<VolumeManager>().Stack.GetComponent<AllowDynamicResolution>();
        Assert.False(stack.Active);
        Assert.Equal(1f, stack.ScaleFactor.Value);
        Assert.Equal(1f, RenderScale.Current(host.World));

        scale.Active = true;
        // The component is active again, so only the disabled volume can account for the scale
        // staying at 1.
        volume.Enabled = false;
        host.RunFrames(1);
        Assert.Equal(1f, RenderScale.Current(host.World));
    }

    [Fact]
    public void ReplacedParameterObjects_AreWhatBlendingReads()
    {
        using var host = GameHost.CreateHeadless();
        var profile = new VolumeProfile("p");
        var vignette = profile.Add<VignetteColor>(overrides: true);
        AddVolume(profile);
        // This swaps the whole parameter object, so the override flag that Add had set is lost
        // along with the old one.
        vignette.vignetteIntensity = new ClampedFloatParameter(9f, 0f, 3f);
        host.RunFrames(1);
        // The replacement's override flag is off, so the default stays.
        Assert.Equal(0f, host.World.GetOrAddSystem<VolumeManager>().Stack.GetComponent<VignetteColor>().vignetteIntensity.Value);
        // The override flag is on this time, and the value 9 was already clamped to 3 by the
        // constructor.
        vignette.vignetteIntensity = new ClampedFloatParameter(9f, 0f, 3f, overrideState: true);
        host.RunFrames(1);
        Assert.Equal(3f, host.World.GetOrAddSystem<VolumeManager>().Stack.GetComponent<VignetteColor>().vignetteIntensity.Value);
    }

    [Fact]
    public void ProfileName_IsResolvedFromRegisteredProfiles()
    {
        using var host = GameHost.CreateHeadless();
        var manager = host.World.GetOrAddSystem<VolumeManager>();
        var profile = new VolumeProfile("Fight_Night");
        profile.Add<CustomBloom>();
        manager.RegisterProfile(profile);
        var volume = new Node("v").AddComponent<Volume>();
        volume.ProfileName = "Fight_Night";
        Assert.Same(profile, volume.Profile);
        var missing = new Node("w").AddComponent<Volume>();
        missing.ProfileName = "Nope";
        // An unknown name leaves the volume without a profile and does not throw.
        Assert.False(missing.HasProfile);
        // A profile holds at most one component of a type, so adding the same type again throws.
        Assert.Throws<InvalidOperationException>(() => profile.Add<CustomBloom>());
    }

    [Theory]
    [InlineData(1280, 720, 0.5f, 640, 360)]
    [InlineData(1280, 720, 2f, 2560, 1440)]
    [InlineData(1281, 721, 0.5f, 640, 360)]
    [InlineData(1280, 720, 0.0001f, 1, 1)]
    [InlineData(3, 3, 0.1f, 1, 1)]
    [InlineData(100, 100, 0f, 1, 1)]
    [InlineData(100, 100, float.NaN, 1, 1)]
    [InlineData(100, 100, -3f, 1, 1)]
    public void RenderScaleTarget_IsTruncated_AndAtLeastOnePixel(int w, int h, float scale, int ew, int eh)
    {
        // The fraction is dropped, not rounded: 1281 × 0.5 = 640.5 gives 640. Results below one
        // pixel, as in 3 × 0.1 = 0.3, and zero, negative or NaN scales all give 1. A scale above 1
        // enlarges the target.
        Assert.Equal((ew, eh), RenderScale.ScaledSize(w, h, scale));
    }
}
