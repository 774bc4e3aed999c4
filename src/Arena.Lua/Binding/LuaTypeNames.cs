/*
 * Chooses the type name shown in read errors, reached through LuaBind.ExpectedName and
 * LuaFunction's result check, by exact comparisons from top to bottom with the plain type name as
 * the last resort.
 */
using System.Numerics;

namespace Arena.Lua;

/// <summary>Lua-side names of C# types, for error messages and the annotation file.</summary>
internal static class LuaTypeNames
{
    public static string Of(Type t)
    {
        if (t == typeof(string)) return "string";
        if (t == typeof(bool)) return "boolean";
        if (t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(uint) || t.IsEnum) return "integer";
        if (t == typeof(float) || t == typeof(double)) return "number";
        if (t == typeof(Vector2)) return "Vector2";
        if (t == typeof(Vector3)) return "Vector3";
        if (t == typeof(Quaternion)) return "Quaternion";
        if (t == typeof(Arena.Engine.Mathematics.Color)) return "Color";
        if (t == typeof(Type)) return "class";
        // Has to precede the array case, which would answer "integer[]"; that case recurses, so
        // int[][] gives "integer[][]".
        if (t == typeof(byte[])) return "string";
        if (t == typeof(object)) return "any";
        if (t == typeof(LuaFunction)) return "function";
        if (t.IsArray) return Of(t.GetElementType()!) + "[]";
        return t.Name;
    }
}
