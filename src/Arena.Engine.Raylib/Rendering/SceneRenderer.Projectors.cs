using System.Numerics;
using Arena.Engine.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Arena.Engine.Raylib.Rendering;

/// <summary>
/// Projected textures (blob shadows) laid on the ground below their projectors.
/// </summary>
internal sealed partial class SceneRenderer
{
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
}
