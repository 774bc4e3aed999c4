/*
 * Turns each attachment of an armature into geometry in surface pixels. Draw builds one matrix per
 * attachment, then either transforms the corner points of a shape and passes them to Triangle, or
 * leaves the matrix to DrawImage, which breaks it down into position, size and angle. Nothing
 * carries over from one call to the next except the texture store, which UIDrawer shares with it.
 * Calls go straight to raylib, so Draw has to run while a frame is being drawn.
 */
using System.Numerics;
using Arena.Engine.Raylib.Rendering;
using Arena.Engine.UI;
using Arena.Engine.UI.Armature;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Arena.Engine.Raylib.UI;

/// <summary>
/// Draws a 2D armature's attachments in its pose, centred on the 3D view that shows it: shapes
/// as triangles, images through the UI's texture store. Attachment order is drawing order.
/// Allocates nothing per frame.
/// </summary>
internal sealed class ArmatureDrawer
{
    private const int EllipseSegments = 28;

    /// <summary>
    /// Borrowed: UIDrawer creates, sweeps and disposes the store.
    /// </summary>
    private readonly UITextureStore _textures;

    public ArmatureDrawer(UITextureStore textures) => _textures = textures;

    /// <param name="box">The view's box on the surface.</param>
    /// <param name="scale">UI pixels to surface pixels.</param>
    public void Draw(ArmatureDisplay display, Rectangle box, float scale, float alpha)
    {
        if (display.Data is not { } data || !display.IsActiveAndEnabled) return;
        // Puts the armature's origin at the middle of the box: a 200x100 box at (10, 20) gives
        // (110, 70). Scaling comes first so that the translation stays in surface pixels.
        var toSurface = Matrix3x2.CreateScale(scale) * Matrix3x2.CreateTranslation(box.X + box.Width / 2, box.Y + box.Height / 2);
        var attachments = data.Attachments;
        for (var i = 0; i < attachments.Count; i++)
        {
            var a = attachments[i];
            // The leftmost matrix applies first: turn about the attachment's own centre, move by
            // the offset, follow the bone, then go to the surface. With the first two swapped, the
            // offset would swing round with the rotation.
            var m = Matrix3x2.CreateRotation(a.Rotation * MathF.PI / 180f) * Matrix3x2.CreateTranslation(a.Offset) * display.GetBoneWorld(a.Bone) * toSurface;
            var tint = Tint(a.Color, alpha);
            switch (a.Shape)
            {
                case AttachmentShape.Rect:
                    {
                        var h = a.Size / 2;
                        var p0 = Vector2.Transform(new Vector2(-h.X, -h.Y), m);
                        var p1 = Vector2.Transform(new Vector2(h.X, -h.Y), m);
                        var p2 = Vector2.Transform(new Vector2(h.X, h.Y), m);
                        var p3 = Vector2.Transform(new Vector2(-h.X, h.Y), m);
                        Triangle(p0, p1, p2, tint);
                        Triangle(p0, p2, p3, tint);
                        break;
                    }
                case AttachmentShape.Ellipse:
                    {
                        var centre = Vector2.Transform(Vector2.Zero, m);
                        var h = a.Size / 2;
                        var previous = Vector2.Transform(new Vector2(h.X, 0), m);
                        // The last step reaches a full turn, which closes the fan at its starting
                        // point.
                        for (var s = 1; s <= EllipseSegments; s++)
                        {
                            var angle = s * MathF.Tau / EllipseSegments;
                            var next = Vector2.Transform(new Vector2(MathF.Cos(angle) * h.X, MathF.Sin(angle) * h.Y), m);
                            Triangle(centre, previous, next, tint);
                            previous = next;
                        }
                        break;
                    }
                case AttachmentShape.Image:
                    DrawImage(data.Package, a, m, tint);
                    break;
            }
        }
    }

    private void DrawImage(string package, AttachmentData a, Matrix3x2 m, Raylib_cs.Color tint)
    {
        // An unknown package or texture, or an image that is disposed or failed to decode, draws
        // nothing.
        if (UIPackage.GetByName(package)?.GetTexture(a.Image!) is not { } image || _textures.Get(image) is not { } gpu) return;
        var w = image.RegionWidth > 0 ? image.RegionWidth : gpu.Width;
        var h = image.RegionHeight > 0 ? image.RegionHeight : gpu.Height;
        // Both sides must be positive to count; a size of (50, 0) falls back to the region's pixel
        // size.
        var size = a.Size.X > 0 && a.Size.Y > 0 ? a.Size : new Vector2(w, h);
        // Images turn and scale with their bone; a skewed bone draws them unskewed.
        var sx = new Vector2(m.M11, m.M12).Length();
        var sy = new Vector2(m.M21, m.M22).Length();
        // The angle of the transformed x axis: M11 = 0 and M12 = 2 give 90 degrees, with sx = 2.
        var rotation = MathF.Atan2(m.M12, m.M11) * 180f / MathF.PI;
        var centre = Vector2.Transform(Vector2.Zero, m);
        var target = new Rectangle(centre.X, centre.Y, size.X * sx, size.Y * sy);
        // The half-size origin makes the target's position its centre and pivot.
        DrawTexturePro(gpu, new Rectangle(image.RegionX, image.RegionY, w, h), target, new Vector2(target.Width / 2, target.Height / 2), rotation, tint);
    }

    // raylib fills only counter-clockwise triangles (as seen on screen, y down).
    private static void Triangle(Vector2 a, Vector2 b, Vector2 c, Raylib_cs.Color tint)
    {
        // Negative means counter-clockwise on screen: (0,0), (0,10), (10,0) gives -100 and keeps
        // its order. Otherwise b and c swap, so a mirrored bone still shows.
        var cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross < 0) DrawTriangle(a, b, c, tint);
        else DrawTriangle(a, c, b, tint);
    }

    private static Raylib_cs.Color Tint(Color c, float alpha) => RaylibColors.From(c with { A = c.A * alpha });
}
