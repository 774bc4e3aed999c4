/*
 * Every quarter second bakes the character's current pose into a mesh, then ages, fades and
 * redraws the stored images each frame until they expire after 0.75 s.
 */
using Arena.Engine;
using Arena.Engine.Rendering;

namespace Arena.Desktop.DeveloperScenes;

/// <summary>Leaves fading after-images of the character's pose: baked meshes drawn each frame with their own material copy.</summary>
public sealed class SandboxAfterImages : Component
{
    /// <summary>
    /// Each entry owns its mesh and material; both must be released when it is removed.
    /// </summary>
    private readonly List<(Mesh Mesh, System.Numerics.Matrix4x4 Matrix, Material Material, float Age)> _images = new();
    private readonly Material _ghost = new("Unlit", "Ghost") { Color = new Color(0.6f, 0.8f, 1f, 0.35f), BlendMode = BlendMode.AlphaBlend };
    private float _sinceLast;

    protected override void LateUpdate()
    {
        var dt = World.Time.DeltaTime;
        _sinceLast += dt;
        // Without a renderer the timer is not reset, so the bake is tried again next frame.
        if (_sinceLast >= 0.25f && Node.GetComponent<SkinnedMeshRenderer>() is { } body)
        {
            _sinceLast = 0f;
            var mesh = new Mesh("after-image");
            body.BakeMesh(mesh);
            _images.Add((mesh, Node.LocalToWorldMatrix, new Material(_ghost), 0f));
        }
        // Runs backwards so that RemoveAt doesn't shift entries still to be visited.
        for (var i = _images.Count - 1; i >= 0; i--)
        {
            var (mesh, matrix, material, age) = _images[i];
            age += dt;
            if (age > 0.75f)
            {
                mesh.Release();
                material.Release();
                _images.RemoveAt(i);
                continue;
            }
            // Fades linearly: at age 0.3 the opacity is 0.6.
            material.SetFloat(Material.OpacityName, 1f - age / 0.75f);
            _images[i] = (mesh, matrix, material, age);
        }
        for (var i = 0; i < _images.Count; i++)
            Graphics.DrawMesh(_images[i].Mesh, _images[i].Matrix, _images[i].Material, Node.Layer);
    }
}
