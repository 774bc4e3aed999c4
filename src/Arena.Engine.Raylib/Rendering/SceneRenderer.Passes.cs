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
    private void DrawWithPasses(World world, Camera camera, RenderTexture2D frame, RenderPipeline pipeline)
    {
        _passes.BeginFrame();
        PassTimes.Begin("clear camera target", frame.Texture.Width, frame.Texture.Height);
        DrawCounters.BeginTarget(frame);
        Clear(camera);
        EndTextureMode();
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
        PassTimes.Begin("scene", scene.Texture.Width, scene.Texture.Height);
        DrawCounters.BeginTarget(scene);
        DrawCamera(world, camera, scene.Texture.Width, scene.Texture.Height, clear: false);
        EndTextureMode();

        RunPasses(pipeline, camera, frame, RenderPassEvent.AfterRenderingPostProcessing, flush: false);
        RunPasses(pipeline, camera, frame, RenderPassEvent.AfterRendering);

        PassTimes.Begin("overlay cameras", frame.Texture.Width, frame.Texture.Height);
        DrawCounters.BeginTarget(frame);
        DrawOverlays(world, camera, frame.Texture.Width, frame.Texture.Height);
        EndTextureMode();
    }
}
