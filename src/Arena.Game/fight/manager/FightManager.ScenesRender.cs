using System.Collections;
using Arena.Engine;
using Arena.Engine.Rendering;

namespace Arena.Game;

public sealed partial class FightManager
{
    /// <summary>Render scales at or below this switch the scaled drawing off.</summary>
    public const float MinDynamicResolution = 0.001f;

    /// <summary>
    /// The game's render settings in one call: the scaled drawing is on exactly when
    /// <paramref name="resolution"/> &gt; 0.001, then shadows (<paramref name="shadow"/> &gt; 0), the
    /// render scale (clamped to 0.1 .. 2) and bloom (<paramref name="post"/> &gt; 0).
    /// </summary>
    public void GameUpdate(float resolution, int post, int shadow)
    {
        if (FindVolumeComponent<AllowDynamicResolution>() is { } dynamic) dynamic.Active = resolution > MinDynamicResolution;
        EnableShadow(shadow > 0);
        SetResolution(resolution);
        EnablePost(post > 0);
    }

    /// <summary>Turns shadow drawing of the fight camera (the camera of the camera controller) on or off.</summary>
    public void EnableShadow(bool active)
    {
        if (cameraCtrl is { IsAlive: true, cam: { IsAlive: true } camera }) camera.RenderShadows = active;
    }

    /// <summary>A frame task that waits one frame and ends; the text is not read.</summary>
#pragma warning disable IDE0060 // script-facing signature: scripts pass these arguments, this build has no use for them
    public IEnumerator Setting(string configJson)
    {
        yield return null;
    }
#pragma warning restore IDE0060

    /// <summary>The node of the camera controller's shadow object list.</summary>
    public Node? GetShadowObjectList() => cameraCtrl is { IsAlive: true } ctrl ? ctrl.GetShadowObjectList() : null;

    public bool SceneShadowProjectorFollow() => cameraCtrl is { IsAlive: true } ctrl && ctrl.SceneShadowProjectorFollow();

    public bool StopSceneShadowProjectorFollow() => cameraCtrl is { IsAlive: true } ctrl && ctrl.StopSceneShadowProjectorFollow();

    public void OpenShadow()
    {
        if (cameraCtrl is { IsAlive: true } ctrl) ctrl.OpenShadow();
    }

    public void CloseShadow()
    {
        if (cameraCtrl is { IsAlive: true } ctrl) ctrl.CloseShadow();
    }

    // Kept for the scripts that still call them; the projectors are driven through the camera controller.
    public void OpenShadowProjector() { }

    public void CloseShadowProjector() { }

    public void CleanShadowObjectList() { }

    public void InitSceneShadowProjector() { }

#pragma warning disable IDE0060 // script-facing signature: scripts pass these arguments, this build has no use for them
    public void UseAbResource(string extend_path) { }
#pragma warning restore IDE0060
}
