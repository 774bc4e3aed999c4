using System.Numerics;
using Arena.Engine.Effects;
using Arena.Engine.Logging;
using Arena.Engine.Rendering;
using Arena.Engine.Storage;
using Raylib_cs;
using static Raylib_cs.Raylib;
using Camera = Arena.Engine.Rendering.Camera;
using Material = Raylib_cs.Material;
using Shader = Raylib_cs.Shader;
using BlendMode = Arena.Engine.Rendering.BlendMode;

namespace Arena.Engine.Raylib.Rendering;

/// <summary>
/// Draws what the loaded scenes describe. One walk over the active nodes collects cameras,
/// lights, fog, renderers (as primitive draw items), effects, projectors and text labels into
/// reused lists. Then: capture cameras draw into their render textures; the main camera draws
/// (into a scaled target while render scale is active) opaque items, projectors, transparent
/// items back to front, effects and debug lines, then its overlay stack; the post stage adds
/// bloom and the vignette while stretching the picture onto the frame. Nothing is allocated per
/// frame once the lists have grown to the scene's size.
/// </summary>
internal sealed partial class SceneRenderer : IDisposable
{
    private static readonly Comparison<DrawItem> FarthestFirst = static (a, b) => b.SortKey.CompareTo(a.SortKey);

    private readonly List<Node> _roots = new();
    private readonly List<DrawItem> _items = new();
    private readonly List<DrawItem> _transparent = new();
    private readonly List<Camera> _cameras = new();
    private readonly List<ParticleSystem> _particles = new();
    private readonly List<TrailRenderer> _trails = new();
    private readonly List<LineRenderer> _lines = new();
    private readonly List<BeamEffect> _beams = new();
    private readonly List<Projector> _projectors = new();
    private readonly PrimitiveMeshes _meshes = new();
    private readonly TextureCache _textures;
    private readonly LitShader _shader;
    private readonly PostShader _post;
    private readonly RenderTargetPool _targets = new();
    private readonly Texture2D _dot;
    private readonly RaylibPassContext _passes;
    private Material _material;
    private Material _unlit;
    private Camera? _tagged;
    private Camera? _firstCamera;
    private Light? _light;
    private Fog? _fog;

    public SceneRenderer(EngineFolders folders, EngineLog log)
    {
        _textures = new TextureCache(folders, log);
        _shader = new LitShader(log);
        _post = new PostShader(log);
        _material = LoadMaterialDefault();
        _material.Shader = _shader.Shader;
        // raylib's default program: colour times texture, no light and no fog.
        _unlit = LoadMaterialDefault();
        var image = GenImageGradientRadial(32, 32, 0f, new Raylib_cs.Color(255, 255, 255, 255), new Raylib_cs.Color(255, 255, 255, 0));
        _dot = LoadTextureFromImage(image);
        UnloadImage(image);
        SetTextureFilter(_dot, TextureFilter.Bilinear);
        _passes = new RaylibPassContext(_targets, _post, log);
    }

    /// <summary>Text labels found by the last <see cref="Collect"/>, in scene order.</summary>
    public List<TextLabel> Labels { get; } = new();

    /// <summary>The camera the last <see cref="Collect"/> chose: the first tagged "MainCamera", else the first.</summary>
    public Camera? MainCamera => _tagged ?? _firstCamera;

    public void Collect(World world)
    {
        _items.Clear();
        _cameras.Clear();
        _particles.Clear();
        _trails.Clear();
        _lines.Clear();
        _beams.Clear();
        _projectors.Clear();
        Labels.Clear();
        _tagged = _firstCamera = null;
        _light = null;
        _fog = null;
        var scenes = world.Scenes.LoadedScenes;
        for (var s = 0; s < scenes.Count; s++)
        {
            _roots.Clear();
            scenes[s].GetRootNodes(_roots);
            for (var i = 0; i < _roots.Count; i++) Visit(_roots[i]);
        }
        _roots.Clear();
        if (world.GetSystem<FrameDrawQueue>() is { } queue) CollectImmediate(queue);
        _targets.Sweep();
    }

    private void Visit(Node node)
    {
        if (!node.ActiveInHierarchy) return;
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (!component.IsActiveAndEnabled) continue;
            switch (component)
            {
                case MeshRenderer r:
                    AddMeshRenderer(r);
                    break;
                case SkinnedMeshRenderer r:
                    AddSkinned(r);
                    break;
                case Camera c:
                    _cameras.Add(c);
                    if (_tagged is null && node.CompareTag(Camera.MainCameraTag)) _tagged = c;
                    _firstCamera ??= c;
                    break;
                case Light l:
                    _light ??= l;
                    break;
                case Fog f:
                    _fog ??= f;
                    break;
                case TextLabel t:
                    Labels.Add(t);
                    break;
                case ParticleSystem p:
                    if (p.ParticleCount > 0) _particles.Add(p);
                    break;
                case TrailRenderer t:
                    if (t.PositionCount > 1) _trails.Add(t);
                    break;
                case LineRenderer l:
                    if (l.PositionCount > 1) _lines.Add(l);
                    break;
                case BeamEffect b:
                    if (b.IsPlaying) _beams.Add(b);
                    break;
                case Projector p:
                    if (p.Texture is not null) _projectors.Add(p);
                    break;
            }
        }
        var children = node.Children;
        for (var i = 0; i < children.Count; i++) Visit(children[i]);
    }

    private void AddMeshRenderer(MeshRenderer r)
    {
        var material = r.SharedMaterial;
        var color = r.Color;
        Arena.Engine.Rendering.Texture? texture = null;
        var blended = color.A < 1f;
        var additive = false;
        if (material is not null)
        {
            var mc = material.Color;
            color = new Color(color.R * mc.R, color.G * mc.G, color.B * mc.B, color.A * material.EffectiveAlpha);
            texture = material.MainTexture;
            var mode = material.ResolveBlend(color.A);
            blended = mode != BlendMode.Opaque;
            additive = mode == BlendMode.Additive;
        }
        var world = r.Node.LocalToWorldMatrix;
        var item = new DrawItem
        {
            Color = color, Texture = texture, TexturePath = r.Texture, Layer = r.Node.Layer,
            Blended = blended, Additive = additive, CastShadows = r.CastShadows, Unlit = IsUnlit(material),
        };
        if (r.Mesh is not { PartCount: > 0 } mesh)
        {
            item.Shape = r.Shape;
            item.Model = world;
            _items.Add(item);
            return;
        }
        var parts = mesh.Parts;
        for (var i = 0; i < parts.Count; i++)
        {
            var p = parts[i];
            item.Shape = p.Shape;
            item.Model = p.Transform * world;
            item.Color = Multiply(color, p.Color);
            _items.Add(item);
        }
    }

    private void AddSkinned(SkinnedMeshRenderer r)
    {
        var material = r.SharedMaterial;
        var baseColor = r.Color;
        var alpha = baseColor.A;
        if (material is not null)
        {
            baseColor = Multiply(baseColor, material.Color);
            alpha *= material.EffectiveAlpha;
        }
        var parts = r.Parts;
        for (var i = 0; i < parts.Count; i++)
        {
            var p = parts[i];
            if (!p.Bone.IsAlive) continue;
            var c = Multiply(baseColor, p.Color);
            c = c with { A = alpha * p.Color.A };
            _items.Add(new DrawItem
            {
                Shape = p.Shape, Model = r.GetPartMatrix(i), Color = c, Texture = material?.MainTexture,
                Layer = r.Node.Layer, Blended = material is { IsBlended: true } || c.A < 1f, CastShadows = r.CastShadows,
                Additive = material?.BlendMode == BlendMode.Additive, Unlit = IsUnlit(material),
            });
        }
    }

    private void CollectImmediate(FrameDrawQueue queue)
    {
        var draws = queue.Draws;
        for (var d = 0; d < draws.Count; d++)
        {
            var draw = draws[d];
            var m = draw.Material;
            var alpha = m.EffectiveAlpha;
            var parts = draw.Mesh.Parts;
            for (var i = 0; i < parts.Count; i++)
            {
                var p = parts[i];
                var c = Multiply(m.Color, p.Color) with { A = alpha * p.Color.A };
                _items.Add(new DrawItem
                {
                    Shape = p.Shape, Model = p.Transform * draw.Matrix, Color = c, Texture = m.MainTexture,
                    Layer = draw.Layer, Blended = m.IsBlended || c.A < 1f, Additive = m.BlendMode == BlendMode.Additive,
                    CastShadows = false, Unlit = IsUnlit(m),
                });
            }
        }
    }

    private static bool IsUnlit(Arena.Engine.Rendering.Material? m) => m is not null && m.Shader == "Unlit";

    private static Color Multiply(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>
    /// Draws every camera's picture: render-texture cameras into their textures, then the main
    /// camera with its overlay stack into <paramref name="frame"/> (through the post stage).
    /// </summary>
    public void Draw(World world, RenderTexture2D frame)
    {
        // Capture cameras first, so this frame's pictures can use their textures.
        for (var i = 0; i < _cameras.Count; i++)
        {
            var c = _cameras[i];
            if (c.TargetTexture is not { } texture || c.RenderType != CameraRenderType.Base) continue;
            var target = _targets.For(texture);
            BeginTextureMode(target);
            DrawCamera(world, c, target.Texture.Width, target.Texture.Height, clear: true);
            EndTextureMode();
        }

        var camera = MainCamera;
        if (camera is null || camera.TargetTexture is not null)
        {
            BeginTextureMode(frame);
            ClearBackground(Raylib_cs.Color.Black);
            EndTextureMode();
            return;
        }
        var width = frame.Texture.Width;
        var height = frame.Texture.Height;
        var volumes = world.GetSystem<VolumeManager>();
        var pipeline = world.GetSystem<RenderPipeline>();
        if (pipeline is { PassesDoPostProcessing: true })
        {
            DrawWithPasses(world, camera, frame, pipeline);
            return;
        }
        var scale = RenderScale.Current(world);
        var bloom = volumes?.Stack.GetComponent<CustomBloom>();
        var vignette = volumes?.Stack.GetComponent<VignetteColor>();
        var bloomOn = bloom is { Active: true } && bloom.intensity.Value > 0f;
        var vignetteOn = vignette is { Active: true } && (vignette.vignetteIntensity.Value > 0f || vignette.blackIntensity.Value > 0f);
        var post = camera.AllowPostProcessing && _post.IsReady && (scale != 1f || bloomOn || vignetteOn);
        if (!post)
        {
            DrawCameraWithStack(world, camera, frame, pipeline);
            RunPasses(pipeline, camera, frame, RenderPassEvent.AfterRenderingPostProcessing);
            RunPasses(pipeline, camera, frame, RenderPassEvent.AfterRendering);
            return;
        }

        var (sw, sh) = RenderScale.ScaledSize(width, height, scale);
        var scene = _targets.Temporary(0, sw, sh);
        DrawCameraWithStack(world, camera, scene, pipeline);

        Texture2D? bloomTexture = null;
        if (bloomOn)
        {
            var bw = Math.Max(sw / 4, 1);
            var bh = Math.Max(sh / 4, 1);
            var a = _targets.Temporary(1, bw, bh);
            var b = _targets.Temporary(2, bw, bh);
            _post.BrightPass(bloom!.threshold.Value);
            Blit(scene.Texture, a, _post.Shader);
            var radius = Math.Max(bloom.blurradius.Value, 0.5f);
            for (var pass = 0; pass < 2; pass++)
            {
                _post.Blur(new Vector2(radius / bw, 0f));
                Blit(a.Texture, b, _post.Shader);
                _post.Blur(new Vector2(0f, radius / bh));
                Blit(b.Texture, a, _post.Shader);
            }
            bloomTexture = a.Texture;
        }

        BeginTextureMode(frame);
        ClearBackground(Raylib_cs.Color.Black);
        BeginShaderMode(_post.Shader);
        var vc = vignetteOn ? vignette!.vignettenColor.Value : Color.Black;
        var vp = vignetteOn
            ? new Vector4(vignette!.vignetteIntensity.Value, vignette.vignetteRoundess.Value, vignette.vignetteSmoothness.Value, vignette.blackIntensity.Value)
            : Vector4.Zero;
        _post.Composite(bloomTexture, bloomOn ? bloom!.intensity.Value : 0f, new Vector4(vc.R, vc.G, vc.B, vc.A), vp, (float)width / height);
        DrawTexturePro(scene.Texture, new Rectangle(0, 0, sw, -sh), new Rectangle(0, 0, width, height), Vector2.Zero, 0f, Raylib_cs.Color.White);
        EndShaderMode();
        EndTextureMode();
        RunPasses(pipeline, camera, frame, RenderPassEvent.AfterRenderingPostProcessing);
        RunPasses(pipeline, camera, frame, RenderPassEvent.AfterRendering);
    }

    private void RunPasses(RenderPipeline? pipeline, Camera camera, RenderTexture2D target, RenderPassEvent passEvent)
    {
        if (pipeline is null || !pipeline.Has(passEvent)) return;
        _passes.Begin(camera, target);
        pipeline.Execute(passEvent, _passes);
    }

    private static void Blit(Texture2D source, RenderTexture2D target, Shader shader)
    {
        BeginTextureMode(target);
        BeginShaderMode(shader);
        DrawTexturePro(source, new Rectangle(0, 0, source.Width, -source.Height),
            new Rectangle(0, 0, target.Texture.Width, target.Texture.Height), Vector2.Zero, 0f, Raylib_cs.Color.White);
        EndShaderMode();
        EndTextureMode();
    }

    private void DrawCameraWithStack(World world, Camera camera, RenderTexture2D target, RenderPipeline? pipeline)
    {
        var width = target.Texture.Width;
        var height = target.Texture.Height;
        BeginTextureMode(target);
        Clear(camera);
        if (pipeline is not null && pipeline.Has(RenderPassEvent.BeforeRenderingOpaques))
        {
            EndTextureMode();
            RunPasses(pipeline, camera, target, RenderPassEvent.BeforeRenderingOpaques);
            BeginTextureMode(target);
        }
        DrawCamera(world, camera, width, height, clear: false);
        DrawOverlays(world, camera, width, height);
        EndTextureMode();
    }

    /// <summary>The overlay cameras of <paramref name="camera"/>'s stack, into the open target.</summary>
    private void DrawOverlays(World world, Camera camera, int width, int height)
    {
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

    private static void Clear(Camera camera)
    {
        if (camera.ClearFlags == CameraClearFlags.SolidColor) ClearBackground(RaylibColors.From(camera.ClearColor));
        else if (camera.ClearFlags == CameraClearFlags.Depth) DepthClear.Run();
    }

    private void DrawCamera(World world, Camera camera, int width, int height, bool clear)
    {
        if (clear) Clear(camera);
        var rect = camera.Rect;
        var x = (int)(Math.Clamp(rect.X, 0f, 1f) * width);
        var y = (int)(Math.Clamp(rect.Y, 0f, 1f) * height);
        var w = Math.Max((int)(Math.Clamp(rect.XMax, 0f, 1f) * width) - x, 1);
        var h = Math.Max((int)(Math.Clamp(rect.YMax, 0f, 1f) * height) - y, 1);
        var full = x == 0 && y == 0 && w == width && h == height;
        if (!full)
        {
            Rlgl.DrawRenderBatchActive();
            // GL viewports count from the bottom-left, like the camera rectangle.
            Rlgl.Viewport(x, y, w, h);
        }

        var eye = camera.Node;
        var eyeWorld = camera.EyePosition;
        var position = Handedness.ToGl(eyeWorld);
        var view = new Camera3D(position, position + Handedness.ToGl(eye.Forward), Handedness.ToGl(eye.Up),
            camera.Orthographic ? camera.OrthographicSize * 2f : camera.FieldOfView,
            camera.Orthographic ? CameraProjection.Orthographic : CameraProjection.Perspective);
        Rlgl.SetClipPlanes(camera.NearClip, camera.FarClip);
        BeginMode3DAspect(view, (float)w / h);

        var replacement = camera.ReplacementColor;
        if (replacement is not null)
        {
            _shader.SetLight(Vector3.UnitY, Vector3.Zero, Vector3.One);
            _shader.SetFog(null, position);
        }
        else
        {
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
                item.SortKey = Vector3.DistanceSquared(item.Model.Translation, eyeWorld);
                _transparent.Add(item);
            }
            else
            {
                DrawItem(in item);
            }
        }
        if (replacement is not null)
        {
            for (var i = 0; i < _transparent.Count; i++) DrawItem(_transparent[i]);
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
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        var near = Rlgl.GetCullDistanceNear();
        var far = Rlgl.GetCullDistanceFar();
        if (camera.Projection == CameraProjection.Perspective)
        {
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

    private unsafe void DrawItem(in DrawItem item)
    {
        var mesh = _meshes.Get(item.Shape, out var offset);
        var model = Handedness.ModelToGl(item.Model);
        if (!offset.IsIdentity) model *= offset;
        var material = item.Unlit ? _unlit : _material;
        var albedo = &material.Maps[(int)MaterialMapIndex.Albedo];
        albedo->Color = RaylibColors.From(item.Color);
        albedo->Texture = Resolve(item.Texture, item.TexturePath);
        Raylib_cs.Raylib.DrawMesh(mesh, material, model);
    }

    private Texture2D Resolve(Arena.Engine.Rendering.Texture? texture, string? path)
    {
        if (texture is Arena.Engine.Rendering.RenderTexture rt)
            return _targets.TryGet(rt, out var target) ? target.Texture : TextureCache.White;
        if (texture?.Path is { } p) return _textures.Get(p);
        return _textures.Get(path);
    }

    private unsafe void DrawProjectors()
    {
        for (var i = 0; i < _projectors.Count; i++)
        {
            var p = _projectors[i];
            var node = p.Node;
            var forward = node.Forward;
            var origin = node.Position;
            if (forward.Y > -1e-3f) continue; // only projectors pointing down reach the ground
            var distance = (p.ReceiverHeight - origin.Y) / forward.Y;
            if (distance < 0f || distance > p.FarClip) continue;
            var hit = origin + forward * distance;
            // The plane mesh is 10×10; lift it a hair above the ground against depth fighting. The
            // captured texture is stored bottom-up, so the plane is mirrored along its depth axis
            // (and drawn without back-face culling, as the mirror turns its winding).
            var model = Matrix4x4.CreateScale(p.OrthographicSize * p.AspectRatio * 0.2f, 1f, -p.OrthographicSize * 0.2f)
                        * Matrix4x4.CreateRotationY(MathF.Atan2(node.Up.X, node.Up.Z))
                        * Matrix4x4.CreateTranslation(hit.X, p.ReceiverHeight + 0.02f, hit.Z);
            var item = new DrawItem { Shape = PrimitiveShape.Plane, Model = model, Color = p.Color, Texture = p.Texture };
            Rlgl.DisableDepthMask();
            Rlgl.DisableBackfaceCulling();
            DrawItem(in item);
            Rlgl.EnableBackfaceCulling();
            Rlgl.EnableDepthMask();
        }
    }

    private void DrawEffects(Camera3D view, int mask, Vector3 eyeWorld)
    {
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        for (var i = 0; i < _particles.Count; i++)
        {
            var ps = _particles[i];
            if (!Layers.Contains(mask, ps.Node.Layer)) continue;
            var texture = ps.Material?.MainTexture is { } t ? Resolve(t, null) : _dot;
            var tint = ps.Material?.Color ?? Color.White;
            var additive = ps.Material?.BlendMode == BlendMode.Additive;
            if (additive) BeginBlendMode(Raylib_cs.BlendMode.Additive);
            var particles = ps.Particles;
            for (var k = 0; k < particles.Length; k++)
            {
                var p = particles[k];
                var age = p.NormalizedAge;
                var c = Multiply(ps.ColorAt(age), tint);
                DrawBillboard(view, texture, Handedness.ToGl(p.Position), p.Size * ps.SizeFactorAt(age), RaylibColors.From(c));
            }
            if (additive) EndBlendMode();
        }
        for (var i = 0; i < _trails.Count; i++)
        {
            var t = _trails[i];
            if (!Layers.Contains(mask, t.Node.Layer)) continue;
            Rlgl.Begin(DrawMode.Triangles);
            var n = t.PositionCount;
            for (var k = 0; k < n - 1; k++)
            {
                // Index 0 is the oldest point: the trail's end.
                var a = t.AgeFraction(k);
                var b = t.AgeFraction(k + 1);
                Ribbon(t.GetPosition(k), t.GetPosition(k + 1), t.WidthAt(a), t.WidthAt(b), t.ColorAt(a), t.ColorAt(b), eyeWorld);
            }
            Rlgl.End();
        }
        for (var i = 0; i < _lines.Count; i++)
        {
            var l = _lines[i];
            if (!Layers.Contains(mask, l.Node.Layer)) continue;
            Rlgl.Begin(DrawMode.Triangles);
            var n = l.PositionCount;
            for (var k = 0; k < n - 1; k++)
            {
                var a = (float)k / (n - 1);
                var b = (float)(k + 1) / (n - 1);
                Ribbon(l.GetWorldPosition(k), l.GetWorldPosition(k + 1), l.WidthAt(a), l.WidthAt(b), l.ColorAt(a), l.ColorAt(b), eyeWorld);
            }
            Rlgl.End();
        }
        for (var i = 0; i < _beams.Count; i++)
        {
            var beam = _beams[i];
            if (!Layers.Contains(mask, beam.Node.Layer)) continue;
            DrawBeam(beam, eyeWorld);
        }
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    private static void DrawBeam(BeamEffect beam, Vector3 eye)
    {
        const int Segments = 24;
        var width = beam.CurrentWidth;
        if (width <= 0f) return;
        var from = beam.StartPoint;
        var to = beam.EndPoint;
        var axis = to - from;
        if (axis.LengthSquared() < 1e-8f) return;
        var side = Vector3.Cross(Vector3.Normalize(axis), Vector3.UnitY);
        if (side.LengthSquared() < 1e-6f) side = Vector3.UnitX;
        side = Vector3.Normalize(side);
        var core = beam.Color with { A = 1f };
        var glow = beam.Color;
        Rlgl.Begin(DrawMode.Triangles);
        var previous = from;
        for (var s = 1; s <= Segments; s++)
        {
            var t = (float)s / Segments;
            var wave = MathF.Sin(t * 18f + beam.Time * 25f) * MathF.Sin(t * MathF.PI) * beam.Wobble;
            var point = from + axis * t + side * wave;
            Ribbon(previous, point, width, width, glow, glow, eye);
            Ribbon(previous, point, width * 0.35f, width * 0.35f, core, core, eye);
            previous = point;
        }
        Rlgl.End();
    }

    /// <summary>A camera-facing quad from <paramref name="a"/> to <paramref name="b"/> (engine space), inside Rlgl.Begin(Triangles).</summary>
    private static void Ribbon(Vector3 a, Vector3 b, float wa, float wb, Color ca, Color cb, Vector3 eye)
    {
        var along = b - a;
        var toEye = eye - (a + b) * 0.5f;
        var side = Vector3.Cross(along, toEye);
        var len = side.Length();
        if (len < 1e-6f) return;
        side /= len;
        var a0 = Handedness.ToGl(a - side * (wa * 0.5f));
        var a1 = Handedness.ToGl(a + side * (wa * 0.5f));
        var b0 = Handedness.ToGl(b - side * (wb * 0.5f));
        var b1 = Handedness.ToGl(b + side * (wb * 0.5f));
        var c0 = RaylibColors.From(ca);
        var c1 = RaylibColors.From(cb);
        Vertex(a0, c0); Vertex(b0, c1); Vertex(b1, c1);
        Vertex(a0, c0); Vertex(b1, c1); Vertex(a1, c0);
    }

    private static void Vertex(Vector3 p, Raylib_cs.Color c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private static void DrawDebugLines(World world)
    {
        if (world.GetSystem<DebugDraw>() is not { } debug) return;
        var lines = debug.Lines;
        for (var i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            DrawLine3D(Handedness.ToGl(line.From), Handedness.ToGl(line.To), RaylibColors.From(line.Color));
        }
    }

    public unsafe void Dispose()
    {
        _meshes.Dispose();
        _textures.Dispose();
        _targets.Dispose();
        _post.Dispose();
        UnloadTexture(_dot);
        // The material owns its maps array; the shader and textures were released above.
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = TextureCache.White;
        _material.Shader = new Shader { Id = Rlgl.GetShaderIdDefault() };
        UnloadMaterial(_material);
        _unlit.Maps[(int)MaterialMapIndex.Albedo].Texture = TextureCache.White;
        UnloadMaterial(_unlit);
        _shader.Dispose();
    }
}
