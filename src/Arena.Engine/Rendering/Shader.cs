/*
 * Forwards static calls to the ShaderGlobals table of whichever world is current, looked up again
 * on each call, so no values are held here and a change of current world changes the table used.
 */
using System.Numerics;

namespace Arena.Engine.Rendering;

/// <summary>The global shader values of the current world (see <see cref="ShaderGlobals"/>).</summary>
public static class Shader
{
    /// <summary>
    /// Even a getter adds the table when the world has none; names not yet set then read as 0, a
    /// zero vector, black or null.
    /// </summary>
    private static ShaderGlobals Globals => World.RequireCurrent().GetOrAddSystem<ShaderGlobals>();

    public static void SetGlobalFloat(string name, float value) => Globals.SetFloat(name, value);

    public static float GetGlobalFloat(string name) => Globals.GetFloat(name);

    public static void SetGlobalVector(string name, Vector4 value) => Globals.SetVector(name, value);

    public static Vector4 GetGlobalVector(string name) => Globals.GetVector(name);

    public static void SetGlobalColor(string name, Color value) => Globals.SetColor(name, value);

    public static Color GetGlobalColor(string name) => Globals.GetColor(name);

    public static void SetGlobalTexture(string name, Texture? value) => Globals.SetTexture(name, value);

    public static Texture? GetGlobalTexture(string name) => Globals.GetTexture(name);
}
