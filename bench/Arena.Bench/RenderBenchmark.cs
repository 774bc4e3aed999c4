using System.Diagnostics;
using System.Numerics;
using Arena.Engine;
using Arena.Engine.Hosting;
using Arena.Engine.Raylib;
using Arena.Engine.Raylib.Diagnostics;
using Arena.Engine.Raylib.Rendering;
using Arena.Engine.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;
using Color = Arena.Engine.Mathematics.Color;
using Material = Arena.Engine.Rendering.Material;
using Mesh = Raylib_cs.Mesh;

namespace Arena.Bench;

/// <summary>
/// Frames per second of the engine's renderer drawing 1,000 lit primitives with shared
/// materials in a real window (under a virtual display on servers), against a bare raylib loop
/// drawing the same meshes at the same places in the same window. Needs a display.
/// </summary>
public sealed class RenderBenchmark : IBenchmark
{
    private const int Count = 1000;
    private const int Columns = 40;
    private const double Seconds = 1.0;
    private const int Rounds = 6;

    public string Name => "render";

    public string Description => "1,000 primitives with materials: engine renderer fps vs a bare raylib loop (needs a display)";

    public double Run()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Console.Error.WriteLine("render: no display (DISPLAY/WAYLAND_DISPLAY unset); run under xvfb-run -a -s \"-screen 0 1280x720x24\"");
            Environment.Exit(3);
        }

        var world = new World(new WorldOptions { LogToConsole = false });
        using var host = new GameHost(world, new RaylibBackend(new RaylibBackendOptions { Width = 1280, Height = 720, Title = "Arena render benchmark" }), 1f / 60f);
        try
        {
            host.Start();
        }
        catch (HostStartException e)
        {
            Console.Error.WriteLine($"render: {e.Message}");
            Environment.Exit(3);
        }
        world.Time.TargetFrameRate = 0; // unthrottled
        var models = BuildScene();

        host.RunFrames(60);
        using var bare = new BareLoop(models, world.FindNode("Sun")!.Forward);
        bare.Warm();

        // Interleaved rounds, best of each: a busy moment of the machine hurts one round, not the ratio.
        double ours = 0, baseline = 0, offscreen = 0, bytesPerFrame = 0;
        for (var round = 0; round < Rounds; round++)
        {
            var frames = 0;
            var before = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            while (sw.Elapsed.TotalSeconds < Seconds)
            {
                host.RunFrame();
                frames++;
            }
            ours = Math.Max(ours, frames / sw.Elapsed.TotalSeconds);
            bytesPerFrame = Math.Max(bytesPerFrame, (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames);
            baseline = Math.Max(baseline, bare.Measure(Seconds, offscreen: false));
            offscreen = Math.Max(offscreen, bare.Measure(Seconds, offscreen: true));
        }

        var ratio = ours / baseline;
        Console.WriteLine($"engine renderer: {ours:0.0} fps ({bytesPerFrame:0} bytes allocated/frame, {Count} primitives)");
        Console.WriteLine($"bare raylib loop: {baseline:0.0} fps");
        // Frames with render passes or post effects, and every frame of a run that keeps them for
        // a screenshot, are drawn off screen and copied to the window; this line shows what that
        // copy costs the bare loop too.
        Console.WriteLine($"bare loop drawing off screen and copying to the window: {offscreen:0.0} fps (ours / that = {ours / offscreen:0.###})");
        // What the last engine frame handed to GL, as --stats shows it.
        Console.WriteLine($"engine frame: {DrawCounters.Draws} draw calls, {DrawCounters.Targets} passes, {DrawCounters.Glyphs} glyphs");
        Console.WriteLine($"goal: ratio >= 0.85 and >= 60 fps: {(ratio >= 0.85 && ours >= 60 ? "met" : "NOT met")}");
        return ratio;
    }

    private static (PrimitiveShape Shape, Matrix4x4 Model, Color Color)[] BuildScene()
    {
        var cam = new Node("Main Camera") { Tag = Camera.MainCameraTag, Position = new Vector3(0, 18, -30) };
        cam.LookAt(new Vector3(0, 0, 6));
        cam.AddComponent<Camera>().FarClip = 200f;
        var sun = new Node("Sun") { EulerAngles = new Vector3(50, -30, 0) };
        sun.AddComponent<Light>();
        var palette = new Material[8];
        for (var i = 0; i < palette.Length; i++)
            palette[i] = new Material("Lit", "m" + i) { Color = new Color(0.3f + 0.08f * i, 0.9f - 0.1f * i, 0.5f) };
        var models = new (PrimitiveShape, Matrix4x4, Color)[Count];
        for (var i = 0; i < Count; i++)
        {
            var shape = PrimitiveShape.Box;
            var node = new Node("p" + i) { Position = new Vector3((i % Columns - Columns / 2) * 1.2f, 0.5f, (i / Columns) * 1.2f) };
            var r = node.AddComponent<MeshRenderer>();
            r.Shape = shape;
            r.SharedMaterial = palette[i % palette.Length];
            models[i] = (shape, node.LocalToWorldMatrix, palette[i % palette.Length].Color);
        }
        return models;
    }

    /// <summary>The same primitives with raylib's own meshes and the engine's lighting program, drawn straight to the window.</summary>
    private sealed class BareLoop : IDisposable
    {
        private readonly Mesh _cube = GenMeshCube(1, 1, 1);
        private readonly Mesh _sphere = GenMeshSphere(0.5f, 12, 24);
        private readonly Raylib_cs.Material _material = LoadMaterialDefault();
        private readonly LitShader _lit = new(new Arena.Engine.Logging.EngineLog(null, null));
        private readonly Camera3D _camera = new(new Vector3(0, 18, 30), new Vector3(0, 0, -6), Vector3.UnitY, 60f, CameraProjection.Perspective);
        private readonly Matrix4x4[] _gl;
        private readonly Raylib_cs.Color[] _colors;
        private readonly bool[] _cubes;
        private readonly Vector3 _toward;
        private RenderTexture2D _frame;

        public BareLoop((PrimitiveShape Shape, Matrix4x4 Model, Color Color)[] models, Vector3 sunForward)
        {
            // The same lighting program the engine draws with, so the ratio measures the renderer's
            // own overhead (scene walk, materials, matrices, frame target) rather than a cheaper shader.
            _material.Shader = _lit.Shader;
            _toward = Vector3.Normalize(new Vector3(-sunForward.X, -sunForward.Y, sunForward.Z));
            _gl = new Matrix4x4[models.Length];
            _colors = new Raylib_cs.Color[models.Length];
            _cubes = new bool[models.Length];
            for (var i = 0; i < models.Length; i++)
            {
                var m = models[i].Model;
                // Mirror Z into GL space, as the engine's backend does.
                _gl[i] = Matrix4x4.Transpose(Matrix4x4.CreateTranslation(m.M41, m.M42, -m.M43));
                var c = models[i].Color;
                _colors[i] = new Raylib_cs.Color((byte)(c.R * 255), (byte)(c.G * 255), (byte)(c.B * 255), (byte)255);
                _cubes[i] = models[i].Shape == PrimitiveShape.Box;
            }
        }

        private unsafe void Frame(bool offscreen)
        {
            if (offscreen)
            {
                if (_frame.Id == 0) _frame = LoadRenderTexture(GetScreenWidth(), GetScreenHeight());
                BeginTextureMode(_frame);
            }
            else
            {
                BeginDrawing();
            }
            ClearBackground(new Raylib_cs.Color(48, 76, 120, 255));
            BeginMode3D(_camera);
            _lit.SetLight(_toward, Vector3.One, new Vector3(0.35f, 0.35f, 0.4f));
            _lit.SetFog(null, _camera.Position);
            for (var i = 0; i < _gl.Length; i++)
            {
                _material.Maps[(int)MaterialMapIndex.Albedo].Color = _colors[i];
                DrawMesh(_cubes[i] ? _cube : _sphere, _material, _gl[i]);
            }
            EndMode3D();
            if (!offscreen)
            {
                EndDrawing();
                return;
            }
            EndTextureMode();
            BeginDrawing();
            if (!GlBlit.ToWindow(_frame))
                DrawTexturePro(_frame.Texture, new Rectangle(0, 0, _frame.Texture.Width, -_frame.Texture.Height),
                    new Rectangle(0, 0, _frame.Texture.Width, _frame.Texture.Height), Vector2.Zero, 0f, Raylib_cs.Color.White);
            EndDrawing();
        }

        public void Warm()
        {
            for (var i = 0; i < 60; i++) Frame(offscreen: false);
        }

        public double Measure(double seconds, bool offscreen)
        {
            var frames = 0;
            var sw = Stopwatch.StartNew();
            while (sw.Elapsed.TotalSeconds < seconds)
            {
                Frame(offscreen);
                frames++;
            }
            return frames / sw.Elapsed.TotalSeconds;
        }

        public void Dispose()
        {
            UnloadMesh(_cube);
            UnloadMesh(_sphere);
            if (_frame.Id != 0) UnloadRenderTexture(_frame);
            _lit.Dispose();
        }
    }
}
