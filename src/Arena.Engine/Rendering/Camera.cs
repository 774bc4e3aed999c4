using System.Numerics;

namespace Arena.Engine.Rendering;

/// <summary>
/// A perspective camera looking along its node's forward (+Z). The main camera is the first
/// enabled camera tagged "MainCamera", else the first enabled camera.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClip { get; set; } = 0.3f;

    public float FarClip { get; set; } = 1000f;

    public Color ClearColor { get; set; } = new(0.19f, 0.3f, 0.47f);

    /// <summary>Layers this camera draws.</summary>
    public int CullingMask { get; set; } = Layers.AllMask;

    /// <summary>Cameras draw in ascending depth.</summary>
    public float Depth { get; set; }

    public Vector3 Position => Node.Position;

    public static Camera? Main => World.Current is { } w ? FindMain(w) : null;

    public static Camera? FindMain(World world)
    {
        Camera? first = null;
        // Index loops: this runs every frame and must not allocate enumerators.
        var scenes = world.Scenes.LoadedScenes;
        for (var s = 0; s < scenes.Count; s++)
        {
            var roots = scenes[s].RootList;
            for (var i = 0; i < roots.Count; i++)
            {
                var c = FindIn(roots[i], ref first);
                if (c is not null) return c;
            }
        }
        return first;
    }

    private static Camera? FindIn(Node node, ref Camera? first)
    {
        if (!node.ActiveInHierarchy) return null;
        var cam = node.GetComponent<Camera>();
        if (cam is not null && cam.Enabled)
        {
            if (node.CompareTag(MainCameraTag)) return cam;
            first ??= cam;
        }
        for (var i = 0; i < node.ChildCount; i++)
        {
            var c = FindIn(node.GetChild(i), ref first);
            if (c is not null) return c;
        }
        return null;
    }
}
