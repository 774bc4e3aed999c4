using Arena.Engine.Rendering;
using Arena.Engine.Raylib.Diagnostics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using Camera = Arena.Engine.Rendering.Camera;

namespace Arena.Engine.Raylib.Rendering;

/// <summary>
/// The main camera's frame when the world's render passes do the post-processing themselves:
/// the before-opaque passes may move the scene into a target of their own (at a scaled size),
/// the later passes work on it and bring it back, and only then do overlay cameras draw, on
/// the camera target at its own size, so they are neither scaled nor post-processed.
/// </summary>
internal sealed partial class SceneRenderer
{
    /// <summary>
    /// The frame through the passes. With <paramref name="window"/> given (the window's own
    /// buffer, open for drawing), a frame whose scene went into a target of the passes' own and
    /// whose blits never read the camera target is finished straight in the window: nothing of
    /// it was drawn into the camera target yet, so the copy to the window is left out. True when
    /// the frame went into the window.
    /// </summary>
    private bool DrawWithPasses(World world, Camera camera, RenderTexture2D frame, RenderPipeline pipeline, RenderTexture2D? window)
    {
        _passes.BeginFrame();
        // A solid clear waits: when the passes cover the camera target whole, it is never needed.
        if (camera.ClearFlags == CameraClearFlags.SolidColor)
        {
            _passes.ClearCameraTargetLater(RaylibColors.From(camera.ClearColor));
        }
        else
        {
            PassTimes.Begin("clear camera target", frame.Texture.Width, frame.Texture.Height);
            DrawCounters.BeginTarget(frame);
            Clear(camera);
            EndTextureMode();
        }
        RunPasses(pipeline, camera, frame, RenderPassEvent.BeforeRenderingOpaques);

        var scene = frame;
        if (_passes.RedirectTarget is { } redirect)
        {
            scene = _passes.Gpu(redirect);
            if (_passes.RedirectClear)
            {
                PassTimes.Begin("clear scene target", scene.Texture.Width, scene.Texture.Height);
                DrawCounters.BeginTarget(scene);
                // This engine's sky is the camera's clear colour: it fills the background the
                // scene leaves, as a sky drawn after the opaque geometry would. A solid colour
                // covers the black as a whole, so then the target is cleared once.
                if (camera.ClearFlags != CameraClearFlags.SolidColor) ClearBackground(Raylib_cs.Color.Black);
                Clear(camera);
                EndTextureMode();
            }
            _passes.Touched(scene);
        }
        else
        {
            PassTimes.Begin("clear camera target", frame.Texture.Width, frame.Texture.Height);
            _passes.ClearCameraTargetIfPending();
        }
        PassTimes.Begin("scene", scene.Texture.Width, scene.Texture.Height);
        DrawCounters.BeginTarget(scene);
        DrawCamera(world, camera, scene.Texture.Width, scene.Texture.Height, clear: false);
        EndTextureMode();

        RunPasses(pipeline, camera, frame, RenderPassEvent.AfterRenderingPostProcessing, flush: false);
        RunPasses(pipeline, camera, frame, RenderPassEvent.AfterRendering, flush: false);
        var target = frame;
        if (window is { } w && _passes.RedirectTarget is not null && !_passes.PlanReadsCameraTarget
            && w.Texture.Width == frame.Texture.Width && w.Texture.Height == frame.Texture.Height)
        {
            target = w;
            _passes.Begin(camera, w);
        }
        _passes.Flush();
        PassTimes.Begin("clear camera target", target.Texture.Width, target.Texture.Height);
        _passes.ClearCameraTargetIfPending();

        PassTimes.Begin("overlay cameras", target.Texture.Width, target.Texture.Height);
        DrawCounters.BeginTarget(target);
        DrawOverlays(world, camera, target.Texture.Width, target.Texture.Height);
        EndTextureMode();
        return target.Id != frame.Id;
    }
}
