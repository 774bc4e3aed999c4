namespace Arena.Engine.Rendering;

/// <summary>
/// What a render pass may do while it runs. Targets are render textures: the camera's own
/// picture is <see cref="CameraTarget"/>; temporary ones are pooled by name for this frame and
/// keep their GPU memory across frames while the size stays the same. A blit draws its source
/// over the whole destination through a material whose <see cref="Material.Shader"/> names a
/// backend program: "Copy" (or no material), "BrightPass" (_Threshold), "Blur" (_BlurRadius,
/// _DirectionX, _DirectionY), "Composite" (texture _BloomTex, _Intensity, colour _VignettenColor,
/// _VignetteIntensity, _VignetteRoundess, _VignetteSmoothness, _BlackIntensity).
/// </summary>
public interface IRenderPassContext
{
    Camera Camera { get; }

    /// <summary>The camera target's size this frame (the reduced size while render scale is active).</summary>
    int Width { get; }

    int Height { get; }

    RenderTexture CameraTarget { get; }

    /// <summary>The temporary target called <paramref name="name"/>, at this size (at least 1×1).</summary>
    RenderTexture GetTemporary(string name, int width, int height);

    void ReleaseTemporary(string name);

    /// <summary>Draws <paramref name="source"/> stretched over <paramref name="destination"/> (they may be the same target).</summary>
    void Blit(RenderTexture source, RenderTexture destination, Material? material = null);
}
