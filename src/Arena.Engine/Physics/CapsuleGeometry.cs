/*
 * Converts a capsule's radius and total height into a scaled radius and the half length of its
 * straight middle, keeping no state.
 */
using System.Numerics;

namespace Arena.Engine.Physics;

/// <summary>Scaled capsule measures shared by capsule colliders and character controllers.</summary>
internal static class CapsuleGeometry
{
    public static void Scaled(float radius, float height, int direction, Vector3 absScale, out float r, out float halfLength)
    {
        float axisScale, sideScale;
        switch (direction)
        {
            case 0: axisScale = absScale.X; sideScale = MathF.Max(absScale.Y, absScale.Z); break;
            case 2: axisScale = absScale.Z; sideScale = MathF.Max(absScale.X, absScale.Y); break;
            default: axisScale = absScale.Y; sideScale = MathF.Max(absScale.X, absScale.Z); break;
        }
        r = MathF.Abs(radius) * sideScale;
        var h = MathF.Abs(height) * axisScale;
        // Height includes both caps, so radius 0.5 and height 2 at unit scale give 0.5; a height
        // under the diameter clamps to 0, a sphere.
        halfLength = MathF.Max(0f, h * 0.5f - r);
    }
}
