using System.Diagnostics;
using System.Numerics;
using Arena.Engine;
using Arena.Engine.Hosting;
using Arena.Engine.Raylib;
using Arena.Engine.Raylib.Rendering;
using Arena.Engine.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;
using Color = Arena.Engine.Color;
using Material = Arena.Engine.Rendering.Material;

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
    private const double Seconds = 3.0;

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
        var models = BuildScene(world);

        host.RunFrames(60);
        var frames = 0;
        var before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < Seconds)
        {
            host.RunFrame();
            frames++;
        }
        var ours = frames / sw.Elapsed.TotalSeconds;
        var bytesPerFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;

        var bare = BareLoop(models, world.FindNode("Sun")!.Forward);
        var ratio = ours / bare;
        Console.WriteLine($"engine renderer: {ours:0.0} fps ({bytesPerFrame:0} bytes allocated/frame, {Count} primitives)");
        Console.WriteLine($"bare raylib loop: {bare:0.0} fps");
        Console.WriteLine($"goal: ratio >= 0.8 and >= 60 fps: {(ratio >= 0.8 && ours >= 60 ? "met" : "NOT met")}");
        return ratio;
    }

    private static (PrimitiveShape Shape, Matrix4x4 Model, Color Color)[] BuildScene(World world)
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

    /// <summary>The same primitives with raylib's own meshes, drawn straight to the window.</summary>
    private static unsafe double BareLoop((PrimitiveShape Shape, Matrix4x4 Model, Color Color)[] models, Vector3 sunForward)
    {
        var cube = GenMeshCube(1, 1, 1);
        var sphere = GenMeshSphere(0.5f, 12, 24);
        var material = LoadMaterialDefault();
        // The same lighting program the engine draws with, so the ratio measures the renderer's own
        // overhead (scene walk, materials, matrices, frame target) rather than a cheaper shader.
        using var lit = new LitShader(new Arena.Engine.Logging.EngineLog(null, null));
        material.Shader = lit.Shader;
        var toward = Vector3.Normalize(new Vector3(-sunForward.X, -sunForward.Y, sunForward.Z));
        var camera = new Camera3D(new Vector3(0, 18, 30), new Vector3(0, 0, -6), Vector3.UnitY, 60f, CameraProjection.Perspective);
        var gl = new Matrix4x4[models.Length];
        var colors = new Raylib_cs.Color[models.Length];
        for (var i = 0; i < models.Length; i++)
        {
            var m = models[i].Model;
            // Mirror Z into GL space, as the engine's backend does.
            gl[i] = Matrix4x4.Transpose(Matrix4x4.CreateTranslation(m.M41, m.M42, -m.M43));
            var c = models[i].Color;
            colors[i] = new Raylib_cs.Color((byte)(c.R * 255), (byte)(c.G * 255), (byte)(c.B * 255), (byte)255);
        }
        void Frame()
        {
            BeginDrawing();
            ClearBackground(new Raylib_cs.Color(48, 76, 120, 255));
            BeginMode3D(camera);
            lit.SetLight(toward, Vector3.One, new Vector3(0.35f, 0.35f, 0.4f));
            lit.SetFog(null, camera.Position);
            for (var i = 0; i < gl.Length; i++)
            {
                material.Maps[(int)MaterialMapIndex.Albedo].Color = colors[i];
                DrawMesh(models[i].Shape == PrimitiveShape.Box ? cube : sphere, material, gl[i]);
            }
            EndMode3D();
            EndDrawing();
        }
        for (var i = 0; i < 60; i++) Frame();
        var frames = 0;
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < Seconds)
        {
            Frame();
            frames++;
        }
        var fps = frames / sw.Elapsed.TotalSeconds;
        UnloadMesh(cube);
        UnloadMesh(sphere);
        return fps;
    }
}
