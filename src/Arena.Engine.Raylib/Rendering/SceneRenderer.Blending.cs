using static Raylib_cs.Raylib;

namespace Arena.Engine.Raylib.Rendering;

/// <summary>Blended surfaces, back to front: additive ones add their light onto the picture, the others mix by alpha.</summary>
internal sealed partial class SceneRenderer
{
    private void DrawTransparent()
    {
        var additive = false;
        for (var i = 0; i < _transparent.Count; i++)
        {
            var item = _transparent[i];
            if (item.Additive != additive)
            {
                // Switching the GL blend state flushes raylib's batch, so runs of one kind share a switch.
                if (additive) EndBlendMode();
                else BeginBlendMode(Raylib_cs.BlendMode.Additive);
                additive = item.Additive;
            }
            DrawItem(in item);
        }
        if (additive) EndBlendMode();
    }
}
