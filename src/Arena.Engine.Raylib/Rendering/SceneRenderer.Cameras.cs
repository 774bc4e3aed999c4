/*
 * Draws the lists filled by Collect as one camera sees them. DrawCameraWithStack opens and clears
 * the target, lets the early passes run, then calls DrawCamera for the base camera and
 * DrawOverlays for its stack, which goes through DrawCamera again. DrawCamera splits the shared
 * items by layer mask into _opaque and _transparent, scratch lists reused from camera to camera,
 * so each call must leave them empty.
 */
using System.Numerics;
using Arena.Engine.Rendering;
using Arena.Engine.Raylib.Diagnostics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using Camera = Arena.Engine.Rendering.Camera;

namespace Arena.Engine.Raylib.Rendering;

/// <summary>
/// One camera's picture: its viewport and projection, its light and fog, opaque items, then
/// projectors, blended items back to front, effects and debug lines; and the overlay stack.
/// </summary>
internal sealed partial class SceneRenderer
{
    private void DrawCameraWithStack(World world, Camera camera, RenderTexture2D target, RenderPipeline? pipeline)
    {
        var width = target.Texture.Width;
        var height = target.Texture.Height;
        DrawCounters.BeginTarget(target);
        Clear(camera);
        if (pipeline is not null && pipeline.Has(RenderPassEvent.BeforeRenderingOpaques))
        {
            // Texture modes do not nest in raylib, so the target is closed while the passes run
            // and opened again after. Clear is not repeated, as it would wipe what they drew
            // there.
            EndTextureMode();
            RunPasses(pipeline, camera, target, RenderPassEvent.BeforeRenderingOpaques);
            DrawCounters.BeginTarget(target);
        }
        DrawCamera(world, camera, width, height, clear: false);
        DrawOverlays(world, camera, width, height);
        EndTextureMode();
    }

    /// <summary>The overlay cameras of <paramref name="camera"/>'s stack, into the open target.</summary>
    private void DrawOverlays(World world, Camera camera, int width, int height)
    {
        // Stack order is draw order, so a later overlay lands over an earlier one. The overlay's
        // own clear colour is not used, which keeps the picture beneath.
        var stack = camera.Stack;
        for (var i = 0; i < stack.Count; i++)
        {
            var overlay = stack[i];
            if (!overlay.IsActiveAndEnabled || overlay.RenderType != CameraRenderType.Overlay) continue;
            var depthCleared = DepthClear.Run();
            if (!depthCleared) Rlgl.DisableDepthTest();
            DrawCamera(world, overlay, width, height, clear: false);
            if (!depthCleared) Rlgl.EnableDepthTest();
        }
    }

    /// <summary>
    /// SolidColor resets colour and depth, Depth keeps the colour, and other flags leave the target
    /// as it is.
    /// </summary>
    private static void Clear(Camera camera)
    {
        if (camera.ClearFlags == CameraClearFlags.SolidColor) ClearBackground(RaylibColors.From(camera.ClearColor));
        else if (camera.ClearFlags == CameraClearFlags.Depth) DepthClear.Run();
    }

    private void DrawCamera(World world, Camera camera, int width, int height, bool clear)
    {
        if (clear) Clear(camera);
        var rect = camera.Rect;
        // Both edges are cut to whole pixels and the size is their difference, so neighbouring
        // rectangles leave no gap: at width 1921, halves give 0 to 960 and 960 to 1921. The
        // minimum of 1 keeps the aspect division below valid.
        var x = (int)(Math.Clamp(rect.X, 0f, 1f) * width);
        var y = (int)(Math.Clamp(rect.Y, 0f, 1f) * height);
        var w = Math.Max((int)(Math.Clamp(rect.XMax, 0f, 1f) * width) - x, 1);
        var h = Math.Max((int)(Math.Clamp(rect.YMax, 0f, 1f) * height) - y, 1);
        var full = x == 0 && y == 0 && w == width && h == height;
        if (!full)
        {
            // Geometry still queued in the batch would otherwise be drawn with the new viewport.
            Rlgl.DrawRenderBatchActive();
            // GL viewports count from the bottom-left, like the camera rectangle.
            Rlgl.Viewport(x, y, w, h);
        }

        var eye = camera.Node;
        var eyeWorld = camera.EyePosition;
        var position = Handedness.ToGl(eyeWorld);
        // An orthographic camera passes its full height in the field-of-view slot: size 5 becomes
        // 10, which BeginMode3DAspect halves again.
        var view = new Camera3D(position, position + Handedness.ToGl(eye.Forward), Handedness.ToGl(eye.Up),
            camera.Orthographic ? camera.OrthographicSize * 2f : camera.FieldOfView,
            camera.Orthographic ? CameraProjection.Orthographic : CameraProjection.Perspective);
        // Must come before BeginMode3DAspect, which reads these distances back to build the
        // projection.
        Rlgl.SetClipPlanes(camera.NearClip, camera.FarClip);
        BeginMode3DAspect(view, (float)w / h);

        var replacement = camera.ReplacementColor;
        if (replacement is not null)
        {
            // No light colour, full ambient and no fog leave the replacement colour unshaded.
            _shader.SetLight(Vector3.UnitY, Vector3.Zero, Vector3.One);
            _shader.SetFog(null, position);
        }
        else
        {
            // The forward axis is negated because the shader takes the direction towards the
            // light.
            if (_light is { } light)
                _shader.SetLight(Vector3.Normalize(Handedness.ToGl(-light.Node.Forward)), RaylibColors.Rgb(light.Color) * light.Intensity, RaylibColors.Rgb(light.Ambient));
            else
                _shader.SetLight(Vector3.UnitY, Vector3.Zero, Vector3.One);
            _shader.SetFog(_fog, position);
        }

        var mask = camera.CullingMask;
        _transparent.Clear();
        for (var i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            if (!Layers.Contains(mask, item.Layer)) continue;
            if (replacement is { } flat)
            {
                // A silhouette capture: only shadow casters, all in one flat colour.
                if (!item.CastShadows) continue;
                item.Color = flat;
                item.Texture = null;
                item.TexturePath = null;
                _transparent.Add(item);
                continue;
            }
            if (item.Blended)
            {
                // Squared distance orders the same as distance (3 and 5 give 9 and 25) without a
                // root. It is measured to the item's origin, so a large surface sorts by that
                // point alone.
                item.SortKey = Vector3.DistanceSquared(item.Model.Translation, eyeWorld);
                _transparent.Add(item);
            }
            else
            {
                _opaque.Add(item);
            }
        }
        DrawBatched(_opaque, inOrder: false, switchBlend: false);
        _opaque.Clear();
        // A capture ends here, without projectors, effects or debug lines, but must still leave 3D
        // mode and restore the viewport.
        if (replacement is { } silhouette)
        {
            // Silhouettes write depth; see-through ones keep their order, as they mix with what is behind.
            DrawBatched(_transparent, inOrder: silhouette.A < 1f, switchBlend: false);
            _transparent.Clear();
            EndMode3D();
            RestoreViewport(full, width, height);
            return;
        }

        if (camera.RenderShadows) DrawProjectors();
        if (_transparent.Count > 0)
        {
            _transparent.Sort(FarthestFirst);
            // Blended surfaces test depth but do not write it, so ones behind stay visible.
            Rlgl.DisableDepthMask();
            DrawTransparent();
            Rlgl.EnableDepthMask();
            _transparent.Clear();
        }
        DrawEffects(view, mask, eyeWorld);
        DrawDebugLines(world);
        EndMode3D();
        RestoreViewport(full, width, height);
    }

    /// <summary>
    /// Flushes first, so queued geometry still lands in the camera's rectangle, then gives the next
    /// camera the whole target.
    /// </summary>
    private static void RestoreViewport(bool full, int width, int height)
    {
        if (full) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(0, 0, width, height);
    }

    /// <summary>BeginMode3D with an explicit aspect (raylib's own uses the whole target's).</summary>
    private static void BeginMode3DAspect(Camera3D camera, float aspect)
    {
        BeginMode3D(camera);
        // BeginMode3D has already loaded the view and a projection. Only the projection is
        // replaced, starting from identity because Frustum and Ortho multiply onto the current
        // matrix.
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        var near = Rlgl.GetCullDistanceNear();
        var far = Rlgl.GetCullDistanceFar();
        if (camera.Projection == CameraProjection.Perspective)
        {
            // Half the height of the near plane: near 0.1 and 60 degrees give 0.1 * tan(30°),
            // about 0.058; an aspect of 2 makes right about 0.115.
            var top = near * Math.Tan(camera.FovY * 0.5 * Math.PI / 180.0);
            var right = top * aspect;
            Rlgl.Frustum(-right, right, -top, top, near, far);
        }
        else
        {
            var top = camera.FovY / 2.0;
            var right = top * aspect;
            Rlgl.Ortho(-right, right, -top, top, near, far);
        }
        Rlgl.MatrixMode(MatrixMode.ModelView);
    }
}
