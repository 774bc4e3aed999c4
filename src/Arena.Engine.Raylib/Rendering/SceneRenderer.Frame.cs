using System.Numerics;
using Arena.Engine.Rendering;
using Arena.Engine.Raylib.Diagnostics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using Camera = Arena.Engine.Rendering.Camera;

namespace Arena.Engine.Raylib.Rendering;

/// <summary>
/// The frame's order: capture cameras, then the main camera with its overlay stack, either
/// through the world's render passes or through the post stage (scale, bloom, vignette).
/// </summary>
internal sealed partial class SceneRenderer
{
    /// <summary>
    /// Draws every camera's picture: render-texture cameras into their textures, then the main
    /// camera with its overlay stack into <paramref name="frame"/> (through the post stage), or
    /// into <paramref name="window"/> (the window's buffer, open for drawing, when the caller
    /// allows it) where the render passes make the frame there without any copy. True when the
    /// picture went into the window.
    /// </summary>
    public bool Draw(World world, RenderTexture2D frame, RenderTexture2D? window = null)
    {
        _passes.ForgetOpaque();
        PassTimes.Begin("capture cameras", 0, 0);
        DrawCaptures(world);
        var camera = MainCamera;
        if (camera is null || camera.TargetTexture is not null)
        {
            DrawCounters.BeginTarget(frame);
            ClearBackground(Raylib_cs.Color.Black);
            EndTextureMode();
            return false;
        }
        var width = frame.Texture.Width;
        var height = frame.Texture.Height;
        var pipeline = world.GetSystem<RenderPipeline>();
        if (pipeline is { PassesDoPostProcessing: true }) return DrawWithPasses(world, camera, frame, pipeline, window);
        var post = NeedsPostStage(world, camera, out var scale, out var bloom, out var vignette);
        var bloomOn = bloom is not null;
        var vignetteOn = vignette is not null;
        if (!post)
        {
            PassTimes.Begin("scene with overlays", width, height);
            DrawCameraWithStack(world, camera, frame, pipeline);
            RunPasses(pipeline, camera, frame, RenderPassEvent.AfterRenderingPostProcessing, flush: false);
            RunPasses(pipeline, camera, frame, RenderPassEvent.AfterRendering);
            return false;
        }

        var (sw, sh) = RenderScale.ScaledSize(width, height, scale);
        var scene = _targets.Temporary(0, sw, sh);
        PassTimes.Begin("scene with overlays", sw, sh);
        DrawCameraWithStack(world, camera, scene, pipeline);

        Texture2D? bloomTexture = null;
        if (bloomOn)
        {
            PassTimes.Begin("post stage bloom", sw / 4, sh / 4);
            var bw = Math.Max(sw / 4, 1);
            var bh = Math.Max(sh / 4, 1);
            var a = _targets.Temporary(1, bw, bh);
            var b = _targets.Temporary(2, bw, bh);
            _post.BrightPass(bloom!.threshold.Value);
            Blit(scene.Texture, a);
            var radius = Math.Max(bloom.blurradius.Value, 0.5f);
            for (var pass = 0; pass < 2; pass++)
            {
                _post.Blur(new Vector2(radius / bw, 0f));
                Blit(a.Texture, b);
                _post.Blur(new Vector2(0f, radius / bh));
                Blit(b.Texture, a);
            }
            bloomTexture = a.Texture;
        }

        PassTimes.Begin("post stage composite", width, height);
        DrawCounters.BeginTarget(frame);
        ClearBackground(Raylib_cs.Color.Black);
        var vc = vignetteOn ? vignette!.vignettenColor.Value : Color.Black;
        var vp = vignetteOn
            ? new Vector4(vignette!.vignetteIntensity.Value, vignette.vignetteRoundess.Value, vignette.vignetteSmoothness.Value, vignette.blackIntensity.Value)
            : Vector4.Zero;
        _post.Composite(bloomTexture, bloomOn ? bloom!.intensity.Value : 0f, new Vector4(vc.R, vc.G, vc.B, vc.A), vp, (float)width / height);
        _post.Begin();
        DrawCounters.Draws++;
        DrawTexturePro(scene.Texture, new Rectangle(0, 0, sw, -sh), new Rectangle(0, 0, width, height), Vector2.Zero, 0f, Raylib_cs.Color.White);
        _post.End();
        EndTextureMode();
        RunPasses(pipeline, camera, frame, RenderPassEvent.AfterRenderingPostProcessing, flush: false);
        RunPasses(pipeline, camera, frame, RenderPassEvent.AfterRendering);
        return false;
    }

    /// <summary>
    /// True when the frame needs no picture of its own to work on: a main camera drawing to the
    /// screen over a cleared background, no render passes and no post stage. Such a frame can be
    /// drawn straight into the window, which on software GL saves clearing and copying a whole
    /// frame. A camera that keeps the previous picture needs the frame target: the window's
    /// buffer holds nothing defined after a swap.
    /// </summary>
    public bool CanDrawToWindow(World world)
    {
        var camera = MainCamera;
        if (camera is null || camera.TargetTexture is not null || camera.ClearFlags != CameraClearFlags.SolidColor) return false;
        var pipeline = world.GetSystem<RenderPipeline>();
        if (pipeline is not null && pipeline.Passes.Count > 0) return false;
        return !NeedsPostStage(world, camera, out _, out _, out _);
    }

    /// <summary>
    /// The frame into the window (open between BeginDrawing and EndDrawing) when
    /// <see cref="CanDrawToWindow"/> said so: capture cameras, then the main camera and its stack.
    /// </summary>
    public void DrawToWindow(World world, int width, int height)
    {
        PassTimes.Begin("capture cameras", 0, 0);
        DrawCaptures(world);
        var camera = MainCamera!;
        PassTimes.Begin("scene with overlays (window)", width, height);
        Clear(camera);
        DrawCamera(world, camera, width, height, clear: false);
        DrawOverlays(world, camera, width, height);
    }

    /// <summary>Capture cameras draw first, so this frame's pictures can use their textures.</summary>
    private void DrawCaptures(World world)
    {
        for (var i = 0; i < _cameras.Count; i++)
        {
            var c = _cameras[i];
            if (c.TargetTexture is not { } texture || c.RenderType != CameraRenderType.Base) continue;
            var target = _targets.For(texture);
            DrawCounters.BeginTarget(target);
            DrawCamera(world, c, target.Texture.Width, target.Texture.Height, clear: true);
            EndTextureMode();
        }
    }

    /// <summary>Whether the post stage runs for <paramref name="camera"/>, with the render scale and the bloom and vignette it applies (null when off).</summary>
    private bool NeedsPostStage(World world, Camera camera, out float scale, out CustomBloom? bloom, out VignetteColor? vignette)
    {
        var volumes = world.GetSystem<VolumeManager>();
        scale = RenderScale.Current(world);
        bloom = volumes?.Stack.GetComponent<CustomBloom>();
        vignette = volumes?.Stack.GetComponent<VignetteColor>();
        if (bloom is not { Active: true } || !(bloom.intensity.Value > 0f)) bloom = null;
        if (vignette is not { Active: true } || !(vignette.vignetteIntensity.Value > 0f || vignette.blackIntensity.Value > 0f)) vignette = null;
        return camera.AllowPostProcessing && _post.IsReady && (scale != 1f || bloom is not null || vignette is not null);
    }

    /// <summary>
    /// Runs the passes of <paramref name="passEvent"/>. Their blits are drawn at the flush; without
    /// <paramref name="flush"/> they wait for the next event's, which must follow with nothing
    /// drawn in between, so the two events' blits are planned together.
    /// </summary>
    private void RunPasses(RenderPipeline? pipeline, Camera camera, RenderTexture2D target, RenderPassEvent passEvent, bool flush = true)
    {
        if (pipeline is null || !pipeline.Has(passEvent))
        {
            if (flush) _passes.Flush();
            return;
        }
        PassTimes.Begin(passEvent switch
        {
            RenderPassEvent.BeforeRenderingOpaques => "passes before opaques",
            RenderPassEvent.AfterRenderingPostProcessing => "passes after post-processing",
            _ => "passes at the end",
        }, 0, 0);
        _passes.Begin(camera, target);
        pipeline.Execute(passEvent, _passes);
        if (flush) _passes.Flush();
    }

    /// <summary>One pass of the post program from <paramref name="source"/> over the whole of <paramref name="target"/>.</summary>
    private void Blit(Texture2D source, RenderTexture2D target)
    {
        DrawCounters.BeginTarget(target);
        _post.Begin();
        DrawCounters.Draws++;
        DrawTexturePro(source, new Rectangle(0, 0, source.Width, -source.Height),
            new Rectangle(0, 0, target.Texture.Width, target.Texture.Height), Vector2.Zero, 0f, Raylib_cs.Color.White);
        _post.End();
        EndTextureMode();
    }
}
