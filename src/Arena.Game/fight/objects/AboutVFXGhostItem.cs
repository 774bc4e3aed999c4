using System.Numerics;
using Arena.Engine.Rendering;

namespace Arena.Game;

/// <summary>One after-image: a mesh baked from the character's pose, the world matrix of that moment and its own material copy, both owned.</summary>
public sealed class AboutVFXGhostItem
{
    public AboutVFXGhostItem(Mesh mesh, Matrix4x4 matrix, Material mat)
    {
        Mesh = mesh;
        Matrix = matrix;
        Mat = mat;
    }

    public Mesh Mesh { get; }

    public Matrix4x4 Matrix { get; }

    public Material Mat { get; }

    /// <summary>Seconds since it was made.</summary>
    public float Age { get; set; }

    /// <summary>Fade progress, 0 until the fade starts, past 1 when it is over.</summary>
    public float FadeLerp { get; set; }

    public float Alpha { get; set; } = 1f;

    /// <summary>Frees the baked mesh and the material copy.</summary>
    public void Destroy()
    {
        Mesh.Release();
        Mat.Release();
    }
}
