using System.Numerics;
using Arena.Engine.Logging;
using Arena.Engine.Rendering;
using Arena.Engine.Raylib.Diagnostics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using Camera = Arena.Engine.Rendering.Camera;
using Material = Arena.Engine.Rendering.Material;
using RenderTexture = Arena.Engine.Rendering.RenderTexture;

namespace Arena.Engine.Raylib.Rendering;

/// <summary>
/// Runs the engine's render passes on raylib targets. The camera target stands for whichever GPU
/// target the camera is drawing into this frame; temporaries are engine render textures kept by
/// name, so a steady frame makes no new objects. Blits are recorded with the material values of
/// the moment and drawn when the renderer flushes (after the passes of an event, or of two
/// events that follow each other), as the <see cref="BlitPlan"/> rewrote them into fewer draws.
/// Passes cannot tell: nothing but the GPU sees a blit's result. Blits happen outside any open
/// texture mode.
/// </summary>
internal sealed partial class RaylibPassContext : IRenderPassContext
{
    private readonly RenderTargetPool _targets;
    private readonly PostShader _post;
    private readonly EngineLog _log;
    private readonly Dictionary<string, RenderTexture> _temporaries = new(StringComparer.Ordinal);
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    private readonly RenderTexture _cameraTarget = new(1, 1, "_CameraTarget");
    private readonly BlitPlan _plan = new();
    private RenderTexture2D _cameraGpu;
    private Camera? _camera;

    public RaylibPassContext(RenderTargetPool targets, PostShader post, EngineLog log)
    {
        _targets = targets;
        _post = post;
        _log = log;
    }

    public Camera Camera => _camera ?? throw new InvalidOperationException("no camera is rendering");

    public int Width => _frameWidth > 0 ? _frameWidth : _cameraTarget.Width;

    public int Height => _frameHeight > 0 ? _frameHeight : _cameraTarget.Height;

    public RenderTexture CameraTarget => _cameraTarget;

    public RenderTexture FrameTarget => RedirectTarget ?? _cameraTarget;

    /// <summary>Points the context at <paramref name="camera"/> drawing into <paramref name="target"/>.</summary>
    public void Begin(Camera camera, RenderTexture2D target)
    {
        _camera = camera;
        _cameraGpu = target;
        _cameraTarget.SetSize(target.Texture.Width, target.Texture.Height);
    }

    // raylib's render textures always carry a depth buffer, so every request is served by one.
    public RenderTexture GetTemporary(string name, int width, int height, int depthBits) => GetTemporary(name, width, height);

    public RenderTexture GetTemporary(string name, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!_temporaries.TryGetValue(name, out var t))
        {
            t = new RenderTexture(width, height, name);
            _temporaries[name] = t;
            // Owned here for the window's life, not by any node: keep unused-asset sweeps off it.
            World.Current?.GetOrAddSystem<AssetRegistry>().Hold(t);
        }
        t.SetSize(Math.Max(width, 1), Math.Max(height, 1));
        return t;
    }

    /// <summary>
    /// The GPU target stays for the next frame (re-making targets every frame is what a pool
    /// avoids); its content is not needed any more, which lets the plan leave out draws into it.
    /// </summary>
    public void ReleaseTemporary(string name)
    {
        if (name is not null && _temporaries.TryGetValue(name, out var t)) _plan.Add(BlitCommand.Release(t));
    }

    public void Blit(RenderTexture source, RenderTexture destination, Material? material = null)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(destination);
        var program = material?.Shader ?? "Copy";
        if (program == "Copy" || !_post.IsReady)
        {
            _plan.Add(BlitCommand.Copy(source, destination));
            return;
        }
        var m = material!;
        switch (program)
        {
            case "BrightPass":
                _plan.Add(new BlitCommand { Op = BlitOp.Bright, Source = source, Destination = destination, Threshold = m.GetFloat("_Threshold") });
                return;
            case "Blur":
                var radius = m.GetFloat("_BlurRadius");
                var step = new Vector2(m.GetFloat("_DirectionX") * radius / destination.Width, m.GetFloat("_DirectionY") * radius / destination.Height);
                _plan.Add(new BlitCommand { Op = BlitOp.Blur, Source = source, Destination = destination, BlurStep = step });
                return;
            case "Composite":
                var c = m.GetColor("_VignettenColor");
                _plan.Add(new BlitCommand
                {
                    Op = BlitOp.Composite, Source = source, Destination = destination,
                    Bloom = m.GetTexture("_BloomTex") as RenderTexture, BloomIntensity = m.GetFloat("_Intensity"),
                    VignetteColor = new Vector4(c.R, c.G, c.B, c.A),
                    Vignette = new Vector4(m.GetFloat("_VignetteIntensity"), m.GetFloat("_VignetteRoundess"), m.GetFloat("_VignetteSmoothness"), m.GetFloat("_BlackIntensity")),
                });
                return;
            default:
                if (_warned.Add(program)) _log.Warning($"render pass blit: no program '{program}'; copying instead");
                _plan.Add(BlitCommand.Copy(source, destination));
                return;
        }
    }

    internal RenderTexture2D Gpu(RenderTexture texture) => ReferenceEquals(texture, _cameraTarget) ? _cameraGpu : _targets.For(texture);

    /// <summary>True when a blit waiting for the flush reads the camera target.</summary>
    public bool PlanReadsCameraTarget => _plan.Reads(_cameraTarget);

    /// <summary>
    /// The camera target is to be cleared to <paramref name="color"/> before anything is drawn
    /// into it or read from it; a draw that covers it whole first makes the clear unnecessary, so
    /// it is left out then. Cleared at the latest by <see cref="ClearCameraTargetIfPending"/>.
    /// </summary>
    public void ClearCameraTargetLater(Raylib_cs.Color color) => _pendingClear = color;

    /// <summary>Does the clear asked for by <see cref="ClearCameraTargetLater"/> if no draw has made it unnecessary.</summary>
    public void ClearCameraTargetIfPending()
    {
        if (_pendingClear is not { } color) return;
        _pendingClear = null;
        DrawCounters.BeginTarget(_cameraGpu);
        ClearBackground(color);
        EndTextureMode();
    }

    private Raylib_cs.Color? _pendingClear;

    /// <summary>Before <paramref name="command"/> runs: keeps or drops a pending clear of the camera target.</summary>
    private void SettlePendingClear(in BlitCommand command, RenderTexture2D from, RenderTexture2D to)
    {
        if (_pendingClear is null || !(command.Reads(_cameraTarget) || command.Writes(_cameraTarget))) return;
        // A copy replaces the target where it is done by the framebuffer blit (see Copy).
        var copyReplaces = GlBlit.IsAvailable && (IsOpaque(from) || SameSize(from, to));
        if (command.Replaces(_cameraTarget, copyReplaces)) _pendingClear = null;
        else ClearCameraTargetIfPending();
    }

    private static bool SameSize(RenderTexture2D a, RenderTexture2D b) => a.Texture.Width == b.Texture.Width && a.Texture.Height == b.Texture.Height;

    /// <summary>Draws what the passes asked for since the last flush, rewritten into fewer draws.</summary>
    public void Flush()
    {
        if (_plan.Count == 0) return;
        _plan.Optimize(_cameraTarget);
        var commands = _plan.Commands;
        for (var i = 0; i < commands.Count; i++) Run(commands[i]);
        _plan.Clear();
    }

    private void Run(in BlitCommand command)
    {
        if (command.Op == BlitOp.Release) return;
        var from = Gpu(command.Source);
        var to = Gpu(command.Destination!);
        SettlePendingClear(command, from, to);
        if (PassTimes.Enabled) PassTimes.Begin($"{command.Source.Name} -> {command.Destination!.Name} {command.Op}", to.Texture.Width, to.Texture.Height);
        if (from.Id == to.Id)
        {
            var scratch = _targets.Temporary(3, from.Texture.Width, from.Texture.Height);
            Copy(from, scratch);
            from = scratch;
        }
        if (command.Op == BlitOp.Copy) Copy(from, to);
        else Shade(from, to, command);
        if (command.SwapAfter) _targets.Swap(command.Source, command.Destination!);
    }

    /// <summary>
    /// A plain copy: the framebuffer blit when the sizes match; else a stretched quad, which mixes
    /// by the source's alpha, or the stretching blit where that gives the same picture (a source
    /// known to be opaque all over).
    /// </summary>
    private void Copy(RenderTexture2D source, RenderTexture2D target)
    {
        if (GlBlit.Between(source, target) || (IsOpaque(source) && GlBlit.Stretch(source, target)))
        {
            DrawCounters.Draws++;
            SetOpaque(target, IsOpaque(source));
            return;
        }
        DrawCounters.BeginTarget(target);
        DrawCounters.Draws++;
        DrawQuad(source.Texture, target);
        EndTextureMode();
        SetOpaque(target, IsOpaque(source));
    }
}
