namespace Arena.Engine.Rendering;

/// <summary>
/// Casts <see cref="Texture"/> (for example a capture camera's render texture of character
/// silhouettes: a blob shadow) down its node's forward onto flat ground at
/// <see cref="ReceiverHeight"/>. The covered area is 2·OrthographicSize·AspectRatio by
/// 2·OrthographicSize, centred where the forward ray meets the ground. Only flat ground receives
/// it: the backend draws it as a blended quad on that plane.
/// </summary>
public sealed class Projector : Component
{
    public Texture? Texture { get; set; }

    /// <summary>Multiplies the texture; its alpha is the projection's opacity.</summary>
    public Color Color { get; set; } = new(0, 0, 0, 0.6f);

    public float OrthographicSize { get; set; } = 2f;

    public float AspectRatio { get; set; } = 1f;

    /// <summary>World height of the receiving ground.</summary>
    public float ReceiverHeight { get; set; }

    public float FarClip { get; set; } = 50f;
}
