/*
 * Gathers once per frame what the cameras will draw. Collect empties the lists, walks each loaded
 * scene through Visit, then adds the queued immediate draws and finally starts batching. Visit
 * sends mesh and skinned renderers to the methods that turn them into DrawItem entries, and keeps
 * other components as references in their own lists. Layers are only recorded here; each camera
 * tests them against its mask when it draws, so one collection serves all cameras.
 */
using Arena.Engine.Effects;
using Arena.Engine.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;
using Camera = Arena.Engine.Rendering.Camera;
using Material = Raylib_cs.Material;
using Shader = Raylib_cs.Shader;
using BlendMode = Arena.Engine.Rendering.BlendMode;

namespace Arena.Engine.Raylib.Rendering;

/// <summary>
/// The walk over the loaded scenes' active nodes: what each component contributes to this
/// frame's lists, and the immediate draws queued by the frame.
/// </summary>
internal sealed partial class SceneRenderer
{
    /// <summary>
    /// Has to run before the frame is drawn. Every list is emptied first, so nodes removed or
    /// switched off since the last call leave nothing behind.
    /// </summary>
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
        // Visit fills these only while they are null, so without the reset last frame's camera,
        // light and fog would stay in place.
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
        // Emptied after the walk too, so the reused list does not keep nodes of an unloaded scene
        // alive.
        _roots.Clear();
        if (world.GetSystem<FrameDrawQueue>() is { } queue) CollectImmediate(queue);
        _targets.Sweep();
        BeginBatching();
    }

    /// <summary>
    /// Goes depth first, a node before its children, and that order decides which light, fog or
    /// camera counts as first. An inactive node ends its whole branch, while a disabled component
    /// only skips itself.
    /// </summary>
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
                    // The first camera with the main tag is remembered apart from the first camera
                    // of any kind; neither choice looks at the render type.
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
                    // A strip needs two points to form a segment, so shorter trails and lines are
                    // dropped here.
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
            // The material's EffectiveAlpha is used in place of its colour's alpha. The blend mode
            // is then resolved from the combined value: renderer alpha 0.5 and effective alpha 0.8
            // give 0.4.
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
        // With no mesh, or one without parts, the renderer's own shape is drawn once with the
        // node's matrix.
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
            // Matrices multiply as row vectors, so the part's transform applies first and the
            // node's second.
            item.Model = p.Transform * world;
            // Starts from the renderer's colour, not item.Color, so one part's tint does not carry
            // over to the next.
            item.Color = Multiply(color, p.Color);
            _items.Add(item);
        }
    }

    private void AddSkinned(SkinnedMeshRenderer r)
    {
        var material = r.SharedMaterial;
        var baseColor = r.Color;
        // Alpha is tracked apart from the colour because Multiply would bring in the material
        // colour's alpha instead of EffectiveAlpha.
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
            // A part whose bone is gone is left out, yet i still counts it, so GetPartMatrix
            // receives the index of the right part.
            if (!p.Bone.IsAlive) continue;
            var c = Multiply(baseColor, p.Color);
            // Replaces the alpha from Multiply: 1 * 0.5 from the material and 0.5 from the part
            // give 0.25, which makes this part blended even if others are not.
            c = c with { A = alpha * p.Color.A };
            _items.Add(new DrawItem
            {
                Shape = p.Shape, Model = r.GetPartMatrix(i), Color = c, Texture = material?.MainTexture,
                Layer = r.Node.Layer, Blended = material is { IsBlended: true } || c.A < 1f, CastShadows = r.CastShadows,
                Additive = material?.BlendMode == BlendMode.Additive, Unlit = IsUnlit(material),
            });
        }
    }

    /// <summary>
    /// Adds one item per mesh part, coloured by material and part alone. CastShadows is false, so
    /// cameras with a replacement colour skip these draws.
    /// </summary>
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

    /// <summary>
    /// The name must match exactly, including case; an item without a material counts as lit.
    /// </summary>
    private static bool IsUnlit(Arena.Engine.Rendering.Material? m) => m is not null && m.Shader == "Unlit";

    private static Color Multiply(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
}
