/*
 * Packs separate floats into System.Numerics vectors in argument order, without scaling or
 * normalising.
 */
using System.Numerics;

namespace Arena.Game;

public static class VectorHelper
{
    public static Vector3 ToVector3(float x, float y, float z) => new(x, y, z);

    public static Vector2 ToVector2(float x, float y) => new(x, y);
}
