using System.Numerics;
using Arena.Engine.Logging;
using Arena.Engine.Raylib.Text;
using Arena.Engine.Raylib.Diagnostics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Arena.Engine.Raylib.UI;

/// <summary>
/// The UI's text: the same CJK font the labels find, in a glyph atlas of its own (the labels'
/// atlas is private to their renderer), with measuring done on decoded codepoints so laying out
/// text each frame allocates nothing.
/// </summary>
internal sealed unsafe class UIFont : IDisposable
{
    /// <summary>raylib's gap between lines in multi-line text.</summary>
    private const float LineSpacing = 2f;

    private readonly GlyphAtlas _atlas;
    private int[] _codepoints = new int[256];

    public UIFont(string? configuredFont, EngineLog log)
    {
        byte[]? data = null;
        var path = CjkFontLocator.Find(configuredFont, log, out var face);
        if (path is not null)
        {
            try
            {
                data = SfntFace.Extract(File.ReadAllBytes(path), face);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                log.Warning($"UI font {path} could not be read ({e.Message}); UI text uses the built-in font");
            }
        }
        _atlas = new GlyphAtlas(data, path, log);
    }

    /// <summary>Notes the characters of <paramref name="text"/> so the next <see cref="Refresh"/> bakes them.</summary>
    public void Require(string? text)
    {
        var n = Decode(text);
        for (var i = 0; i < n; i++) _atlas.Require(_codepoints[i]);
    }

    public void Refresh() => _atlas.Refresh();

    private float Spacing(float size) => _atlas.IsBuiltIn ? size / 10f : size * 0.02f;

    /// <summary>The size <paramref name="text"/> takes at <paramref name="size"/> pixels.</summary>
    public Vector2 Measure(string? text, float size)
    {
        var n = Decode(text);
        return Measure(n, size);
    }

    private Vector2 Measure(int count, float size)
    {
        if (count == 0) return Vector2.Zero;
        var font = _atlas.Font;
        var scale = size / Math.Max(1, font.BaseSize);
        var spacing = Spacing(size);
        float line = 0, widest = 0;
        int lineChars = 0, widestChars = 0, lines = 1;
        for (var i = 0; i < count; i++)
        {
            var cp = _codepoints[i];
            if (cp == '\n')
            {
                if (line > widest) { widest = line; widestChars = lineChars; }
                line = 0;
                lineChars = 0;
                lines++;
                continue;
            }
            var index = GetGlyphIndex(font, cp);
            var glyph = font.Glyphs[index];
            line += glyph.AdvanceX != 0 ? glyph.AdvanceX : font.Recs[index].Width + glyph.OffsetX;
            lineChars++;
        }
        if (line > widest) { widest = line; widestChars = lineChars; }
        return new Vector2(widest * scale + Math.Max(0, widestChars - 1) * spacing, lines * size + (lines - 1) * LineSpacing);
    }

    /// <summary>Draws <paramref name="text"/> in the box, placed by the alignments (0 start, 0.5 centre, 1 end).</summary>
    public void Draw(string? text, float size, Rectangle box, float alignX, float alignY, Raylib_cs.Color color)
    {
        var n = Decode(text);
        if (n == 0) return;
        var extent = Measure(n, size);
        var at = new Vector2(box.X + (box.Width - extent.X) * alignX, box.Y + (box.Height - extent.Y) * alignY);
        DrawCounters.Text(n);
        fixed (int* p = _codepoints)
            DrawTextCodepoints(_atlas.Font, p, n, new Vector2(MathF.Round(at.X), MathF.Round(at.Y)), size, Spacing(size), color);
    }

    private int Decode(string? text)
    {
        if (string.IsNullOrEmpty(text)) return 0;
        if (_codepoints.Length < text.Length) _codepoints = new int[Math.Max(text.Length, _codepoints.Length * 2)];
        var n = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value == '\r') continue;
            _codepoints[n++] = rune.Value;
        }
        return n;
    }

    public void Dispose() => _atlas.Dispose();
}
