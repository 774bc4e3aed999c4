namespace Arena.Engine.Rendering;

/// <summary>
/// The size of the scaled scene target: each side of the camera target times the scale,
/// truncated toward zero, and at least 1 pixel whatever the scale.
/// </summary>
public static class RenderScale
{
    public static (int Width, int Height) ScaledSize(int width, int height, float scale)
    {
        if (!float.IsFinite(scale) || scale < 0f) scale = 0f;
        var w = (int)Math.Min(width * (double)scale, int.MaxValue);
        var h = (int)Math.Min(height * (double)scale, int.MaxValue);
        return (Math.Max(w, 1), Math.Max(h, 1));
    }

    /// <summary>The render scale the current set asks for: its <see cref="AllowDynamicResolution"/> factor while that is active, else 1.</summary>
    public static float Current(World world)
    {
        if (world.GetSystem<VolumeManager>() is not { } volumes) return 1f;
        var c = volumes.Stack.GetComponent<AllowDynamicResolution>();
        return c.Active ? c.ScaleFactor.Value : 1f;
    }
}
