using Arena.Engine;
using Arena.Engine.Rendering;

namespace Arena.Game;

/// <summary>
/// Render settings: the values of the scene's post-processing volume that the renderer
/// features read (render scale, bloom, the warning vignette and the fade to black).
/// </summary>
public sealed partial class FightManager
{
    /// <summary>The render scale, clamped to 0.1 .. 2; it shows while the dynamic-resolution component is on.</summary>
    public void SetResolution(float ScaleFactor)
    {
        if (FindVolumeComponent<AllowDynamicResolution>() is not { } dynamic) return;
        dynamic.ScaleFactor.Value = ScaleFactor;
        dynamic.ScaleFactor.OverrideState = true;
    }

    /// <summary>Switches the bloom of the scene volume's profile, when it has one.</summary>
    public void EnablePost(bool active)
    {
        if (FindPostVolume()?.Profile is not { } profile || !profile.TryGet<CustomBloom>(out var bloom)) return;
        bloom.Active = active;
    }

    /// <summary>The warning vignette's strength, clamped to 0 .. 3.</summary>
    public void SetFullSceneWarning(float intensity)
    {
        if (FindVolumeComponent<VignetteColor>() is not { } vignette) return;
        // A fresh parameter, as the passes read whatever the field holds. Its override flag is on:
        // only overridden values reach the blended set the passes draw with.
        vignette.vignetteIntensity = new ClampedFloatParameter(intensity, 0f, 3f, overrideState: true);
    }

    /// <summary>Fades the whole picture toward black (0 .. 1), switching the vignette component on.</summary>
    public void SetFullBlankScene(float intensity)
    {
        if (FindVolumeComponent<VignetteColor>() is not { } vignette) return;
        vignette.Active = true;
        vignette.blackIntensity = new ClampedFloatParameter(intensity, 0f, 1f, overrideState: true);
    }

    /// <summary>The scene's post-processing volume: the first enabled volume with a profile.</summary>
    private static Volume? FindPostVolume()
    {
        if (World.Current?.GetSystem<VolumeManager>() is not { } volumes) return null;
        var list = volumes.Volumes;
        for (var i = 0; i < list.Count; i++)
            if (list[i].IsActiveAndEnabled && list[i].HasProfile) return list[i];
        return null;
    }

    /// <summary>The first component of type <typeparamref name="T"/> in the profiles of the scene's enabled volumes.</summary>
    private static T? FindVolumeComponent<T>() where T : VolumeComponent
    {
        if (World.Current?.GetSystem<VolumeManager>() is not { } volumes) return null;
        var list = volumes.Volumes;
        for (var i = 0; i < list.Count; i++)
        {
            var v = list[i];
            if (v.IsActiveAndEnabled && v.Profile is { } profile && profile.TryGet<T>(out var component)) return component;
        }
        return null;
    }
}
