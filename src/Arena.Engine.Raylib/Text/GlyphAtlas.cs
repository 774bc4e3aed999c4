using Arena.Engine.Logging;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Arena.Engine.Raylib.Text;

/// <summary>
/// A font whose glyph atlas holds exactly the characters asked for so far. raylib bakes glyphs
/// only for the codepoints it is given, and a whole CJK range would be a huge texture, so text
/// passes its characters through <see cref="Require"/> and the atlas is rebuilt (at most once a
/// frame, in <see cref="Refresh"/>) only when new ones appeared. Without a font file the
/// built-in font is used; it has no Chinese glyphs.
/// </summary>
internal sealed class GlyphAtlas : IDisposable
{
    /// <summary>Glyphs are baked at this pixel size and scaled when drawn.</summary>
    public const int BakeSize = 48;

    private readonly HashSet<int> _codepoints = new();
    private readonly EngineLog _log;
    private readonly string? _fontName;
    private byte[]? _fontData;
    private bool _dirty;
    private bool _ownsFont;

    public GlyphAtlas(byte[]? fontData, string? fontName, EngineLog log)
    {
        _log = log;
        _fontData = fontData;
        _fontName = fontName;
        Font = GetFontDefault();
        if (_fontData is null) return;
        for (var c = 32; c < 127; c++) _codepoints.Add(c);
        _dirty = true;
    }

    public Font Font { get; private set; }

    /// <summary>Drawing with raylib's built-in font (no font file, or it failed to load).</summary>
    public bool IsBuiltIn => !_ownsFont;

    /// <summary>Notes a character text is about to draw.</summary>
    public void Require(int codepoint)
    {
        if (_fontData is not null && codepoint > 31 && _codepoints.Add(codepoint)) _dirty = true;
    }

    /// <summary>Rebuilds the atlas when characters were added since the last build.</summary>
    public void Refresh()
    {
        if (!_dirty || _fontData is null) return;
        _dirty = false;
        var codepoints = new int[_codepoints.Count];
        _codepoints.CopyTo(codepoints);
        // The collection step already made a plain font file, so the type is always ".ttf".
        var font = LoadFontFromMemory(".ttf", _fontData, BakeSize, codepoints, codepoints.Length);
        if (font.GlyphCount == 0 || font.Texture.Id == 0 || font.Texture.Id == GetFontDefault().Texture.Id)
        {
            _log.Warning($"font {_fontName} could not be loaded; text uses the built-in font (no Chinese glyphs)");
            _fontData = null;
            return;
        }
        SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        if (_ownsFont) UnloadFont(Font);
        Font = font;
        _ownsFont = true;
    }

    public void Dispose()
    {
        if (_ownsFont) UnloadFont(Font);
        _ownsFont = false;
        Font = default;
    }
}
