namespace Arena.Engine.Raylib.Rendering;

/// <summary>Blended surfaces, back to front: additive ones add their light onto the picture, the others mix by alpha.</summary>
internal sealed partial class SceneRenderer
{
    private void DrawTransparent() => DrawBatched(_transparent, inOrder: true, switchBlend: true);
}
