namespace Arena.Engine.Rendering.Passes;

/// <summary>The world's render passes, run by a window backend at their events in the order they were added.</summary>
public sealed class RenderPipeline : WorldSystem
{
    private readonly List<RenderPass> _passes = new();

    public IReadOnlyList<RenderPass> Passes => _passes;

    /// <summary>
    /// Set when the registered passes do the frame's post-processing and render scale themselves:
    /// a window backend then leaves out its own bloom, vignette and scaled drawing.
    /// </summary>
    public bool PassesDoPostProcessing { get; set; }

    public void Add(RenderPass pass)
    {
        ArgumentNullException.ThrowIfNull(pass);
        if (!_passes.Contains(pass)) _passes.Add(pass);
    }

    public bool Remove(RenderPass pass) => _passes.Remove(pass);

    /// <summary>True when any enabled pass is registered for <paramref name="passEvent"/>.</summary>
    public bool Has(RenderPassEvent passEvent)
    {
        for (var i = 0; i < _passes.Count; i++)
            if (_passes[i].Enabled && _passes[i].Event == passEvent) return true;
        return false;
    }

    /// <summary>Runs the enabled passes of <paramref name="passEvent"/> that want <paramref name="context"/>'s camera; a failing pass is logged and the others still run.</summary>
    public void Execute(RenderPassEvent passEvent, IRenderPassContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        for (var i = 0; i < _passes.Count; i++)
        {
            var pass = _passes[i];
            if (!pass.Enabled || pass.Event != passEvent) continue;
            try
            {
                if (pass.ShouldRun(context.Camera)) pass.Execute(context);
            }
            catch (Exception e)
            {
                World.Log.Exception(e, $"render pass {pass.GetType().Name}");
            }
        }
    }
}
