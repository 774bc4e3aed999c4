namespace Arena.Engine.Rendering.Passes;

/// <summary>
/// What a render pass may do while it runs. Targets are render textures: the camera's own
/// picture is <see cref="CameraTarget"/>; temporary ones are pooled by name for this frame and
/// keep their GPU memory across frames while the size stays the same. A blit draws its source
/// over the whole destination through a material whose <see cref="Material.Shader"/> names a
/// backend program: "Copy" (or no material), "BrightPass" (_Threshold), "Blur" (_BlurRadius,
/// _DirectionX, _DirectionY), "Composite" (texture _BloomTex, _Intensity, colour _VignettenColor,
/// _VignetteIntensity, _VignetteRoundess, _VignetteSmoothness, _BlackIntensity), and
/// "PostProcessing", a five-pass program chosen by the pass index of
/// <see cref="Blit(RenderTexture, RenderTexture, Material, int)"/>: 0 keeps what is brighter than
/// _Threshold, 1 blurs while stepping down (_BlurRadius), 2 adds the texture "BloomTex" while
/// stepping up, 3 adds "BloomTex" times _Intensity to the picture, 4 the coloured vignette and
/// the fade to black (_VignettenColor, _VignetteIntensity, _VignetteRoundess, _VignetteSmoothness,
/// _BlackIntensity). "BloomTex" is read from the material, else from the global shader values.
/// A blit takes the material's values when it is called; a backend may draw it later in the
/// frame and merge it with others, as long as the picture is the same. Releasing a temporary
/// says its content is not needed any more (its GPU memory may stay for the next frame).
/// </summary>
public interface IRenderPassContext
{
    Camera Camera { get; }

    /// <summary>The camera target's size this frame (the reduced size once a pass set a smaller frame size).</summary>
    int Width { get; }

    int Height { get; }

    /// <summary>The camera's colour target at its own size, whatever size the frame is drawn at.</summary>
    RenderTexture CameraTarget { get; }

    /// <summary>
    /// The target this frame's scene is drawn into, at <see cref="Width"/> × <see cref="Height"/>:
    /// the one a before-opaque pass moved the scene to (<see cref="SetRenderTarget"/>), else the
    /// camera target. A pass that works on the picture before it is brought back works here.
    /// </summary>
    RenderTexture FrameTarget { get; }

    /// <summary>The temporary target called <paramref name="name"/>, at this size (at least 1×1).</summary>
    RenderTexture GetTemporary(string name, int width, int height);

    /// <summary>As <see cref="GetTemporary(string, int, int)"/>, with a depth buffer of <paramref name="depthBits"/> bits (0 for none).</summary>
    RenderTexture GetTemporary(string name, int width, int height, int depthBits);

    void ReleaseTemporary(string name);

    /// <summary>Draws <paramref name="source"/> stretched over <paramref name="destination"/> (they may be the same target).</summary>
    void Blit(RenderTexture source, RenderTexture destination, Material? material = null);

    /// <summary>As <see cref="Blit(RenderTexture, RenderTexture, Material)"/>, with pass <paramref name="pass"/> of a multi-pass program.</summary>
    void Blit(RenderTexture source, RenderTexture destination, Material material, int pass);

    /// <summary>
    /// From now on this frame, the camera target's size is <paramref name="width"/> × <paramref name="height"/>
    /// (at least 1×1): every later pass of the camera sees it in <see cref="Width"/> and <see cref="Height"/>.
    /// </summary>
    void SetFrameSize(int width, int height);

    /// <summary>
    /// Draws the rest of this camera's scene into <paramref name="target"/> instead of the camera
    /// target (only from the before-opaque point), cleared to black first when <paramref name="clear"/>.
    /// </summary>
    void SetRenderTarget(RenderTexture target, bool clear);
}
