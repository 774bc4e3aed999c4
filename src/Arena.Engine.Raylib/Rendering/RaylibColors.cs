using System.Numerics;

namespace Arena.Engine.Raylib.Rendering;

/// <summary>Engine colours (float channels) as raylib colours (bytes) and shader vectors.</summary>
internal static class RaylibColors
{
    public static Raylib_cs.Color From(Color c) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    public static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);

    private static byte Byte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}
