/*
 * Draws a list of labels in two passes over the same texts. The first registers each character
 * with the glyph atlas, which is then refreshed once, and the second draws with the resulting
 * font. The constructor settles the font data; when none can be read, the atlas falls back to
 * raylib's built-in font.
 */
using System.Numerics;
using Arena.Engine.Logging;
using Arena.Engine.Raylib.Rendering;
using Arena.Engine.Rendering;
using Arena.Engine.Raylib.Diagnostics;
using static Raylib_cs.Raylib;

namespace Arena.Engine.Raylib.Text;

/// <summary>Draws text labels in 2D over the scene with a CJK-capable font.</summary>
internal sealed class LabelRenderer : IDisposable
{
    private readonly GlyphAtlas _atlas;
    /// <summary>
    /// Scratch buffer overwritten by each Decode call, so its contents hold for one label only.
    /// </summary>
    private int[] _codepoints = new int[256];

    public LabelRenderer(string? configuredFont, EngineLog log)
    {
        var (data, path) = LoadFont(configuredFont, log);
        // Covers a configured file that exists but cannot be read or parsed: the search runs again
        // without it.
        if (data is null && configuredFont is not null) (data, path) = LoadFont(null, log);
        if (data is null && path is null)
            log.Warning("no CJK font found (install fonts-wqy-microhei, or pass --font / set ARENA_FONT); text uses the built-in font without Chinese glyphs");
        _atlas = new GlyphAtlas(data, path, log);
    }

    /// <summary>
    /// A null path means no font was found; null data with a path means the file was found but
    /// failed and was already logged, so the constructor does not warn again.
    /// </summary>
    private static (byte[]? Data, string? Path) LoadFont(string? configuredFont, EngineLog log)
    {
        var path = CjkFontLocator.Find(configuredFont, log, out var face);
        if (path is null) return (null, null);
        try
        {
            var data = SfntFace.Extract(File.ReadAllBytes(path), face);
            log.Info($"text font: {path}" + (face > 0 ? $" (face {face})" : string.Empty));
            return (data, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            log.Warning($"font {path} could not be read ({e.Message}); text uses the built-in font");
            return (null, path);
        }
    }

    /// <summary>Draws <paramref name="labels"/> on a surface <paramref name="surfaceHeight"/> pixels high (labels use a bottom-left origin).</summary>
    public unsafe void Draw(List<TextLabel> labels, int surfaceHeight)
    {
        for (var i = 0; i < labels.Count; i++)
        {
            var count = Decode(labels[i].Text);
            for (var c = 0; c < count; c++) _atlas.Require(_codepoints[c]);
        }
        _atlas.Refresh();
        // Read only after Refresh, which may unload the previous font and replace it.
        var font = _atlas.Font;
        var builtIn = _atlas.IsBuiltIn;
        for (var i = 0; i < labels.Count; i++)
        {
            var label = labels[i];
            var count = Decode(label.Text);
            if (count == 0) continue;
            var size = label.FontSize;
            // raylib measures from the top-left, y down; labels place their top-left corner from the bottom-left.
            var at = new Vector2(label.Position.X, surfaceHeight - label.Position.Y);
            var spacing = builtIn ? size / 10f : size * 0.02f;
            DrawCounters.Text(count);
            fixed (int* p = _codepoints)
                DrawTextCodepoints(font, p, count, at, size, spacing, RaylibColors.From(label.Color));
        }
    }

    private int Decode(string? text)
    {
        if (string.IsNullOrEmpty(text)) return 0;
        // A string never has more runes than UTF-16 units, so its length is enough room. At least
        // doubling limits reallocations: 300 characters grow 256 slots to 512.
        if (_codepoints.Length < text.Length) _codepoints = new int[Math.Max(text.Length, _codepoints.Length * 2)];
        var n = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            // Dropping carriage returns leaves "\r\n" as a single line break.
            if (rune.Value == '\r') continue;
            _codepoints[n++] = rune.Value;
        }
        return n;
    }

    public void Dispose() => _atlas.Dispose();
}
