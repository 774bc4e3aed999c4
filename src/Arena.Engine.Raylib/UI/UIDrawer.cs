/*
 * Draws the visible UI tree once per call of Draw, which UIPass makes each frame. Note walks the
 * tree first so that the font's atlas holds the needed glyphs before any text is drawn.
 * DrawChildren, DrawElement and DrawContent then call each other down the tree, parents before
 * children, so later siblings and deeper elements land on top. Origin, scale and alpha travel down
 * as arguments, while the clip stack and the current root are fields that hold only for the walk
 * in progress.
 */
using System.Numerics;
using Arena.Engine.Logging;
using Arena.Engine.Raylib.Rendering;
using Arena.Engine.UI;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Arena.Engine.Raylib.UI;

/// <summary>
/// Draws the root view's tree in 2D over the 3D scene: fills, rounded buttons, progress bars,
/// images, text with the CJK font, lists cut to their bounds. One walk notes the characters, the
/// glyph atlas is refreshed, a second walk draws. Nothing is allocated per frame once every
/// character and image has been seen.
/// </summary>
internal sealed class UIDrawer : IDisposable
{
    private const int RoundSegments = 8;

    /// <summary>
    /// Built once so that showing a percentage creates no string; the index has to stay within 0 to
    /// 100.
    /// </summary>
    private static readonly string[] Percents = Enumerable.Range(0, 101).Select(p => p + "%").ToArray();

    private readonly UIFont _font;
    private readonly UITextureStore _textures;
    private readonly UIStageRenderer _stage;
    private readonly ArmatureDrawer _armatures;
    /// <summary>
    /// Set before the drawing walk, which is why the 3D loader case can use it without a null
    /// check.
    /// </summary>
    private UIRoot? _root;
    /// <summary>
    /// The top is the clip in force, already cut to the clips below it. Each push is matched by a
    /// pop after the children are drawn.
    /// </summary>
    private readonly Stack<Rectangle> _clips = new();
    private float _scale;

    public UIDrawer(string? fontPath, EngineLog log)
    {
        _font = new UIFont(fontPath, log);
        _textures = new UITextureStore(log);
        _stage = new UIStageRenderer(log);
        // Shares the store with the loaders, so an image used by both is uploaded once.
        _armatures = new ArmatureDrawer(_textures);
    }

    /// <summary>Draws the UI of <paramref name="world"/> on a surface of the given height (the scale follows the height) (call inside the frame's drawing).</summary>
    public void Draw(World world, int surfaceHeight)
    {
        // Runs ahead of the early returns so that textures of disposed images are released even
        // while no UI is shown.
        _textures.Sweep();
        if (world.GetSystem<UISystem>() is not { } ui) return;
        var root = ui.Root;
        if (!root.IsShown || root.NumChildren == 0) return;
        // Global UI pixels are screen pixels; the surface may differ from what the platform reports.
        _scale = surfaceHeight / Math.Max(1f, root.ScreenHeight);
        _root = root;
        Note(root);
        _font.Refresh();
        // For example, a 2160-pixel surface, a ScreenHeight of 1080 and a ContentScale of 1.5 make
        // the starting scale 3.
        DrawChildren(root, Vector2.Zero, root.ContentScale * _scale, 1f);
    }

    /// <summary>
    /// Applies neither alpha nor clipping, so it may note text that is not drawn, but it covers the
    /// text that is.
    /// </summary>
    private void Note(UIComponent parent)
    {
        for (var i = 0; i < parent.NumChildren; i++)
        {
            var e = parent.GetChildAt(i);
            if (!e.Visible) continue;
            switch (e)
            {
                case UITextField t: _font.Require(t.Text); break;
                // These characters make up every entry of Percents, so a changing value needs no
                // new glyph.
                case UIProgressBar { ShowPercent: true }: _font.Require("0123456789%"); break;
                case UIButton b: _font.Require(b.Title); break;
            }
            // Kept apart from the switch because a button is a component too and its children may
            // hold text.
            if (e is UIComponent c) Note(c);
        }
    }

    // origin: the parent's content origin in surface pixels; scale: UI pixels to surface pixels.
    private void DrawChildren(UIComponent parent, Vector2 origin, float scale, float alpha)
    {
        for (var i = 0; i < parent.NumChildren; i++)
        {
            var e = parent.GetChildAt(i);
            // Alpha multiplies down the tree, so a fully transparent element hides its whole
            // subtree.
            if (!e.Visible || e.Alpha <= 0) continue;
            var a = alpha * e.Alpha;
            var box = new Rectangle(origin.X + e.X * scale, origin.Y + e.Y * scale, e.Width * scale, e.Height * scale);
            // Skipping an element skips its descendants as well, even those placed outside its
            // box.
            if (!Overlaps(box)) continue;
            DrawElement(e, box, scale, a);
        }
    }

    private void DrawElement(UIElement e, Rectangle box, float scale, float alpha)
    {
        switch (e)
        {
            // Has to precede the UIComponent case, which would also match a button.
            case UIButton b:
                Fill(box, b.IsPressed ? b.PressedColor : b.BackgroundColor, b.CornerRadius * scale, alpha);
                DrawContent(b, box, scale, alpha);
                // Drawn after the children, so the title lies over them.
                _font.Draw(b.Title, b.FontSize * scale, box, 0.5f, 0.5f, Tint(b.TitleColor, alpha));
                break;
            case UIComponent c:
                Fill(box, c.BackgroundColor, 0, alpha);
                DrawContent(c, box, scale, alpha);
                break;
            case UIGraph g:
                Fill(box, g.Color, g.CornerRadius * scale, alpha);
                if (g.LineWidth > 0 && g.LineColor.A > 0)
                {
                    if (g.CornerRadius > 0) DrawRectangleRoundedLinesEx(box, Roundness(box, g.CornerRadius * scale), RoundSegments, g.LineWidth * scale, Tint(g.LineColor, alpha));
                    else DrawRectangleLinesEx(box, g.LineWidth * scale, Tint(g.LineColor, alpha));
                }
                break;
            case UITextField t:
                _font.Draw(t.Text, t.FontSize * scale, box, Align(t.Align), Align(t.VerticalAlign), Tint(t.Color, alpha));
                break;
            case UIProgressBar p:
                {
                    Fill(box, p.Color, p.CornerRadius * scale, alpha);
                    var filled = box with { Width = box.Width * p.Fraction };
                    // Skips slivers under one pixel and keeps the radius within half the filled
                    // width: 10 pixels of fill allow a radius of 5 at most.
                    if (filled.Width >= 1) Fill(filled, p.BarColor, Math.Min(p.CornerRadius * scale, filled.Width / 2), alpha);
                    if (p.ShowPercent) _font.Draw(Percents[p.Percent], p.FontSize * scale, box, 0.5f, 0.5f, Tint(p.TextColor, alpha));
                    break;
                }
            case UILoader l:
                DrawImage(l, box, alpha);
                break;
            case UILoader3D l3:
                // Takes the root instead of the box, since its camera spans the whole root view.
                // The armature, if there is one, is drawn afterwards and lies on top.
                _stage.Draw(l3, _root!);
                if (l3.Content is { IsAlive: true } shown && shown.GetComponent<Arena.Engine.UI.Armature.ArmatureDisplay>() is { } armature)
                    _armatures.Draw(armature, box, scale, alpha);
                break;
            case UITouchArea area when area.Color.A > 0:
                {
                    var centre = new Vector2(box.X + box.Width / 2, box.Y + box.Height / 2);
                    var radius = Math.Min(box.Width, box.Height) / 2;
                    DrawCircleV(centre, radius, Tint(area.Color, alpha));
                    if (area.IsTouching)
                    {
                        // The touch's offset from the middle of the area, still unscaled;
                        // multiplying by scale gives surface pixels.
                        var knob = area.TouchPosition - area.LocalToRoot(area.Size / 2);
                        var reach = knob.Length() * scale;
                        // Keeps the knob's centre inside the disc: radius 60 and reach 90 shorten
                        // the offset to two thirds, with its direction kept.
                        if (reach > radius) knob *= radius / reach;
                        DrawCircleV(centre + knob * scale, radius * 0.35f, Tint(area.Color with { A = Math.Min(1, area.Color.A * 2.5f) }, alpha));
                    }
                    break;
                }
        }
    }

    private void DrawContent(UIComponent c, Rectangle box, float scale, float alpha)
    {
        if (c.NumChildren == 0) return;
        var offset = c.ContentOffset * scale;
        // Scrolling moves the children the opposite way: an offset of 30 at scale 2 shifts them by
        // -60 pixels.
        var origin = new Vector2(box.X - offset.X, box.Y - offset.Y);
        if (!c.ClipChildren)
        {
            DrawChildren(c, origin, scale, alpha);
            return;
        }
        var clip = _clips.Count > 0 ? Intersect(_clips.Peek(), box) : box;
        // Returns before the push, so the stack stays balanced.
        if (clip.Width < 1 || clip.Height < 1) return;
        _clips.Push(clip);
        BeginScissorMode((int)clip.X, (int)clip.Y, (int)MathF.Ceiling(clip.Width), (int)MathF.Ceiling(clip.Height));
        DrawChildren(c, origin, scale, alpha);
        _clips.Pop();
        // raylib keeps a single scissor rectangle, not a stack, so the outer clip has to be set
        // again for the siblings still to come. Only the outermost list turns clipping off.
        if (_clips.Count > 0)
        {
            var outer = _clips.Peek();
            BeginScissorMode((int)outer.X, (int)outer.Y, (int)MathF.Ceiling(outer.Width), (int)MathF.Ceiling(outer.Height));
        }
        else
        {
            EndScissorMode();
        }
    }

    private void DrawImage(UILoader loader, Rectangle box, float alpha)
    {
        if (loader.Texture is not { } image || _textures.Get(image) is not { } gpu) return;
        var w = image.RegionWidth > 0 ? image.RegionWidth : gpu.Width;
        var h = image.RegionHeight > 0 ? image.RegionHeight : gpu.Height;
        var source = new Rectangle(image.RegionX, image.RegionY, w, h);
        // Fill modes without a case below stretch the image over the whole box.
        var target = box;
        switch (loader.Fill)
        {
            case UILoaderFill.None:
                // Box size over loader size recovers the scale: a loader 100 wide in a 200-pixel
                // box gives 2, so a 64-pixel region is drawn 128 wide from the box's top left
                // corner.
                target = box with { Width = w * (box.Width / Math.Max(1, loader.Width)), Height = h * (box.Height / Math.Max(1, loader.Height)) };
                break;
            case UILoaderFill.Scale:
                {
                    // The smaller ratio fits the whole image: a 100x100 region in a 200x100 box
                    // gets k = 1 and a 50-pixel margin left and right.
                    var k = Math.Min(box.Width / w, box.Height / h);
                    target = new Rectangle(box.X + (box.Width - w * k) / 2, box.Y + (box.Height - h * k) / 2, w * k, h * k);
                    break;
                }
        }
        DrawTexturePro(gpu, source, target, Vector2.Zero, 0f, Tint(loader.Color, alpha));
    }

    private static void Fill(Rectangle box, Color color, float radius, float alpha)
    {
        if (color.A <= 0) return;
        // A radius of half a pixel or less draws as a plain rectangle. A radius of 10 on a 100x40
        // box becomes a roundness of 0.5.
        if (radius > 0.5f) DrawRectangleRounded(box, Roundness(box, radius), RoundSegments, Tint(color, alpha));
        else DrawRectangleRec(box, Tint(color, alpha));
    }

    // raylib's roundness is the corner radius as a share of half the shorter side.
    private static float Roundness(Rectangle box, float radius) =>
        Math.Clamp(radius * 2 / Math.Max(1, Math.Min(box.Width, box.Height)), 0, 1);

    private static Raylib_cs.Color Tint(Color c, float alpha) => RaylibColors.From(c with { A = c.A * alpha });

    /// <summary>
    /// Gives the share of the free space placed before the text: 80 pixels of text in a 200-pixel
    /// box start at 60 when centred.
    /// </summary>
    private static float Align(UITextAlign a) => a switch
    {
        UITextAlign.Center => 0.5f,
        UITextAlign.End => 1f,
        _ => 0f,
    };

    /// <summary>
    /// Boxes that merely touch the clip's edge do not overlap it. With no clip active, everything
    /// passes.
    /// </summary>
    private bool Overlaps(Rectangle box) =>
        _clips.Count == 0 || Intersect(_clips.Peek(), box) is { Width: > 0, Height: > 0 };

    /// <summary>
    /// Rectangles that lie apart give a size of zero, never a negative one: spans 0 to 10 and 20 to
    /// 25 yield a width of 0.
    /// </summary>
    private static Rectangle Intersect(Rectangle a, Rectangle b)
    {
        var x = Math.Max(a.X, b.X);
        var y = Math.Max(a.Y, b.Y);
        var r = Math.Min(a.X + a.Width, b.X + b.Width);
        var bottom = Math.Min(a.Y + a.Height, b.Y + b.Height);
        return new Rectangle(x, y, Math.Max(0, r - x), Math.Max(0, bottom - y));
    }

    /// <summary>
    /// The armature drawer is left out because it owns nothing; its textures go with the store.
    /// </summary>
    public void Dispose()
    {
        _font.Dispose();
        _textures.Dispose();
        _stage.Dispose();
    }
}
