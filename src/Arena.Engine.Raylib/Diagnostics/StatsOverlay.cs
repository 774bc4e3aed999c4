using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Arena.Engine.Raylib.Diagnostics;

/// <summary>
/// Draws the stats text in the window's top-left corner, on the window itself after the frame
/// was copied there, so screenshots (taken from the frame) never show it. raylib's built-in font
/// is enough for these ASCII lines and leaves the game's glyph atlases alone.
/// </summary>
internal sealed class StatsOverlay
{
    private const int FontSize = 20;
    private const int Margin = 6;
    private readonly int[] _codepoints = new int[256];

    public unsafe void Draw(ReadOnlySpan<char> text)
    {
        if (text.IsEmpty) return;
        var n = Math.Min(text.Length, _codepoints.Length);
        var lines = 1;
        for (var i = 0; i < n; i++)
        {
            _codepoints[i] = text[i];
            if (text[i] == '\n') lines++;
        }
        var font = GetFontDefault();
        fixed (int* p = _codepoints)
        {
            // A backdrop as wide as the text, so the lines stay readable over any scene.
            var width = 0f;
            var start = 0;
            for (var i = 0; i <= n; i++)
            {
                if (i < n && _codepoints[i] != '\n') continue;
                width = Math.Max(width, MeasureRun(font, p + start, i - start));
                start = i + 1;
            }
            var height = lines * FontSize + (lines - 1) * 2;
            DrawRectangle(0, 0, (int)width + 2 * Margin, height + 2 * Margin, new Raylib_cs.Color(0, 0, 0, 160));
            DrawTextCodepoints(font, p, n, new Vector2(Margin, Margin), FontSize, FontSize / 10f, Raylib_cs.Color.RayWhite);
        }
    }

    private static unsafe float MeasureRun(Font font, int* codepoints, int count)
    {
        var scale = (float)FontSize / font.BaseSize;
        var width = 0f;
        for (var i = 0; i < count; i++)
        {
            var index = GetGlyphIndex(font, codepoints[i]);
            var advance = font.Glyphs[index].AdvanceX;
            width += (advance != 0 ? advance : font.Recs[index].Width) * scale + FontSize / 10f;
        }
        return width;
    }
}
