using System.Numerics;

namespace Arena.Engine.Rendering;

/// <summary>
/// A camera looking along its node's forward (+Z): perspective or orthographic, drawing the
/// layers of <see cref="CullingMask"/> into its <see cref="Rect"/> of the screen or into a
/// <see cref="TargetTexture"/>. The main camera is the first enabled camera tagged "MainCamera",
/// else the first enabled camera. Screen coordinates are pixels with the origin at the
/// bottom-left and y up, the same convention as <see cref="Input.InputState"/>; viewport
/// coordinates run 0..1 across the camera's own rectangle; the z of both is the distance in
/// front of the camera along its forward.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClip { get; set; } = 0.3f;

    public float FarClip { get; set; } = 1000f;

    public bool Orthographic { get; set; }

    /// <summary>Half the view's height in world units, for orthographic cameras.</summary>
    public float OrthographicSize { get; set; } = 5f;

    public Color ClearColor { get; set; } = new(0.19f, 0.3f, 0.47f);

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;

    /// <summary>Layers this camera draws.</summary>
    public int CullingMask { get; set; } = Layers.AllMask;

    /// <summary>Cameras draw in ascending depth.</summary>
    public float Depth { get; set; }

    /// <summary>The part of the screen (or target) drawn into, as fractions: (0, 0, 1, 1) is all of it.</summary>
    public Rect Rect { get; set; } = Rect.Unit;

    public CameraRenderType RenderType { get; set; } = CameraRenderType.Base;

    /// <summary>Overlay cameras drawn over this base camera's picture, in order.</summary>
    public List<Camera> Stack { get; } = new();

    /// <summary>Draw shadows in this camera's picture.</summary>
    public bool RenderShadows { get; set; } = true;

    /// <summary>Draw into this texture instead of the screen.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>When set, everything is drawn flat in this colour (a silhouette capture, e.g. for blob shadows).</summary>
    public Color? ReplacementColor { get; set; }

    /// <summary>Applies post passes (bloom, vignette) and render scale; off for captures and overlays' own pictures.</summary>
    public bool AllowPostProcessing { get; set; } = true;

    /// <summary>A nudge of the viewpoint in world space that does not move the node (camera impulses add to it each frame).</summary>
    public Vector3 PositionOffset { get; set; }

    public Vector3 Position => Node.Position;

    /// <summary>Where the camera looks from this frame: its node's position plus <see cref="PositionOffset"/>.</summary>
    public Vector3 EyePosition => Node.Position + PositionOffset;

    public static Camera? Main => World.Current is { } w ? FindMain(w) : null;

    /// <summary>Size of what the camera draws into: its target texture, else the screen.</summary>
    public Vector2 TargetSize => TargetTexture is { } t
        ? new Vector2(t.Width, t.Height)
        : new Vector2(Math.Max(World.App.ScreenWidth, 1), Math.Max(World.App.ScreenHeight, 1));

    /// <summary>The camera's rectangle in pixels of its target.</summary>
    public Rect PixelRect
    {
        get
        {
            var size = TargetSize;
            var r = Rect;
            var x0 = Math.Clamp(r.X, 0f, 1f) * size.X;
            var y0 = Math.Clamp(r.Y, 0f, 1f) * size.Y;
            var x1 = Math.Clamp(r.XMax, 0f, 1f) * size.X;
            var y1 = Math.Clamp(r.YMax, 0f, 1f) * size.Y;
            return new Rect(x0, y0, Math.Max(x1 - x0, 1f), Math.Max(y1 - y0, 1f));
        }
    }

    public int PixelWidth => (int)PixelRect.Width;

    public int PixelHeight => (int)PixelRect.Height;

    public float Aspect
    {
        get
        {
            var r = PixelRect;
            return r.Width / r.Height;
        }
    }

    /// <summary>A world point in viewport coordinates (x, y in 0..1 across the rectangle; z the distance in front).</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var local = Vector3.Transform(world - EyePosition, Quaternion.Conjugate(Node.Rotation));
        float nx, ny;
        if (Orthographic)
        {
            var half = OrthographicSize;
            nx = local.X / (half * Aspect);
            ny = local.Y / half;
        }
        else
        {
            var tan = MathF.Tan(FieldOfView * MathF.PI / 360f);
            // Points behind the camera mirror through it, as a projection does; callers check z.
            var z = local.Z == 0f ? 1e-6f : local.Z;
            nx = local.X / (z * tan * Aspect);
            ny = local.Y / (z * tan);
        }
        return new Vector3((nx + 1f) * 0.5f, (ny + 1f) * 0.5f, local.Z);
    }

    /// <summary>The world point at viewport (x, y) that lies <c>z</c> in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var nx = viewport.X * 2f - 1f;
        var ny = viewport.Y * 2f - 1f;
        Vector3 local;
        if (Orthographic)
        {
            local = new Vector3(nx * OrthographicSize * Aspect, ny * OrthographicSize, viewport.Z);
        }
        else
        {
            var tan = MathF.Tan(FieldOfView * MathF.PI / 360f);
            local = new Vector3(nx * tan * Aspect * viewport.Z, ny * tan * viewport.Z, viewport.Z);
        }
        return EyePosition + Vector3.Transform(local, Node.Rotation);
    }

    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var r = PixelRect;
        return new Vector3(r.X + viewport.X * r.Width, r.Y + viewport.Y * r.Height, viewport.Z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var r = PixelRect;
        return new Vector3((screen.X - r.X) / r.Width, (screen.Y - r.Y) / r.Height, screen.Z);
    }

    /// <summary>The ray from the camera through a viewport point, starting on the near plane.</summary>
    public Ray ViewportPointToRay(Vector2 viewport)
    {
        var near = ViewportToWorldPoint(new Vector3(viewport, NearClip));
        if (Orthographic) return new Ray(near, Node.Forward);
        var far = ViewportToWorldPoint(new Vector3(viewport, NearClip + 1f));
        return new Ray(near, Vector3.Normalize(far - near));
    }

    /// <summary>The ray through a screen pixel (bottom-left origin), e.g. <see cref="Input.InputState.PointerPosition"/>.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var v = ScreenToViewportPoint(new Vector3(screen, 0f));
        return ViewportPointToRay(new Vector2(v.X, v.Y));
    }

    /// <summary>Is <paramref name="layer"/> drawn by this camera?</summary>
    public bool Draws(int layer) => Layers.Contains(CullingMask, layer);

    protected internal override void OnEnable() => World.GetOrAddSystem<CameraSet>().Add(this);

    protected internal override void OnDisable() => World.GetSystem<CameraSet>()?.Remove(this);

    public static Camera? FindMain(World world)
    {
        // With no camera or a single one the answer needs no walk; several need the tree order.
        if (world.GetSystem<CameraSet>() is not { } set || set.Count == 0) return null;
        if (set.Count == 1) return set[0];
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
