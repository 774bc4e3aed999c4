using System.Numerics;

namespace Arena.Engine.Rendering.Passes;

/// <summary>
/// One full-screen draw a render pass asked for, with the material values it had when asked
/// (passes change their material between blits, and the draw may run later).
/// </summary>
public struct BlitCommand
{
    public BlitOp Op;
    public RenderTexture Source;
    /// <summary>Where the draw goes; unused for <see cref="BlitOp.Release"/>.</summary>
    public RenderTexture? Destination;
    public float Threshold;
    /// <summary>The blur's step in the source's texture coordinates.</summary>
    public Vector2 BlurStep;
    public RenderTexture? Bloom;
    public float BloomIntensity;
    public Vector4 VignetteColor;
    /// <summary>Intensity, roundness, smoothness and the fade to black.</summary>
    public Vector4 Vignette;
    /// <summary>The sum is limited to 0..1 before the vignette, as storing it in between would have.</summary>
    public bool ClampBeforeVignette;
    /// <summary>After the draw, the destination and source exchange their GPU targets (the plan moved a copy away).</summary>
    public bool SwapAfter;

    public static BlitCommand Copy(RenderTexture source, RenderTexture destination) => new() { Op = BlitOp.Copy, Source = source, Destination = destination };

    public static BlitCommand Release(RenderTexture texture) => new() { Op = BlitOp.Release, Source = texture };

    /// <summary>True when the vignette or the fade changes the picture (the shader skips both otherwise).</summary>
    public readonly bool HasVignette => Vignette.X > 0f || Vignette.Z >= 2f || Vignette.W > 0f;

    public readonly bool Reads(RenderTexture t) => Op != BlitOp.Release && (ReferenceEquals(Source, t) || ReferenceEquals(Bloom, t));

    public readonly bool Writes(RenderTexture t) => Op != BlitOp.Release && ReferenceEquals(Destination, t);

    /// <summary>
    /// True when nothing of what <paramref name="t"/> held shows after this command: it draws
    /// over all of it without reading it. Shaded ops write every pixel opaque; a copy only when
    /// the backend says it replaces the target (<paramref name="copyReplaces"/>) rather than
    /// mixing into it by the source's alpha.
    /// </summary>
    public readonly bool Replaces(RenderTexture t, bool copyReplaces) => Writes(t) && !Reads(t) && (Op != BlitOp.Copy || copyReplaces);
}
