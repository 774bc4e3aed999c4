namespace Arena.Engine.Rendering.Passes;

/// <summary>Fixed points of a camera's frame where render passes run (numbers order them).</summary>
public enum RenderPassEvent
{
    /// <summary>The camera target is cleared; nothing of the scene is drawn yet.</summary>
    BeforeRenderingOpaques = 250,

    /// <summary>The picture is finished, built-in post-processing (bloom, vignette, render scale) included.</summary>
    AfterRenderingPostProcessing = 600,

    /// <summary>The camera is done; only 2D text follows.</summary>
    AfterRendering = 1000,
}
