namespace Arena.Game;

/// <summary>The interpolation factor of the timed camera moves and turns.</summary>
internal static class CameraProgress
{
    /// <summary>
    /// The factor after one more frame of a move lasting <paramref name="time"/> seconds. A time of
    /// 0 (or below, or not a number) gives 1 at once, so the command ends at its next advance where
    /// it stands; dividing by it would give an infinite or, at time scale 0, a NaN factor.
    /// </summary>
    public static float Next(float t, float time, float deltaTime)
    {
        if (!(time > 0f)) return 1f;
        return t + deltaTime / time;
    }
}
