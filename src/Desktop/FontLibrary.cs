using FontStashSharp;
using Kestavon.Engine;

namespace Kestavon.Desktop;

/// <summary>
/// The font systems text is drawn and measured with: one per style (regular, bold). Each starts with the Latin
/// face; the first CJK face of <see cref="Fonts.FallbackOrder"/> (one face covers Hangul, kana and Chinese) is read
/// only when a text first needs a glyph outside the Latin font, and only for that style. Glyph atlases are pages of
/// <see cref="AtlasSize"/> pixels, added as the text needs them. Rebuilt when the order changes. Faces missing on
/// the machine are logged and left out.
/// </summary>
internal sealed class FontLibrary : IDisposable
{
    /// <summary>Edge of one glyph atlas page; more pages come when one is full.</summary>
    public const int AtlasSize = 1024;
    private readonly byte[]?[] _latin = new byte[2][];
    private readonly byte[]?[] _cjk = new byte[2][];
    private readonly bool[] _cjkWanted = new bool[2];
    private readonly bool[] _cjkAdded = new bool[2];
    private string? _cjkFace;
    private bool _cjkMissingLogged;

    private bool _loaded;
    /// <summary>The Latin faces' font systems, read and made on the pool from the library's creation.</summary>
    private readonly Task<(FontSystem? regular, FontSystem? bold)> _latinSystems;

    /// <summary>The Latin faces are read and their font systems made on a thread of the pool from here (the window
    /// makes the library before its first frame); the first measure or draw of text takes them, waiting for them if
    /// they are not ready yet.</summary>
    public FontLibrary()
    {
        Fonts.Changed += OnFontsChanged;
        _latinSystems = Task.Run(ReadLatin);
    }

    private (FontSystem?, FontSystem?) ReadLatin()
    {
        for (int s = 0; s < 2; s++)
        {
            try { _latin[s] = FontFiles.Load("Latin", bold: s == 1); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or OverflowException or ArgumentException or InvalidDataException)
            {
                Log.Warning($"font Latin{(s == 1 ? " bold" : "")} could not be read: {e.Message}");
            }
        }
        if (_latin[0] == null) Log.Warning("font face Latin is missing on this machine; its glyphs will not draw");
        return (Build(0), Build(1));
    }

    private void EnsureLoaded()
    {
        if (_loaded) return;
        _loaded = true;
        var (regular, bold) = _latinSystems.GetAwaiter().GetResult();
        Install(regular, bold);
    }

    private FontSystem? _regular, _bold;
    public FontSystem? Regular { get { EnsureLoaded(); return _regular; } private set => _regular = value; }
    public FontSystem? Bold { get { EnsureLoaded(); return _bold; } private set => _bold = value; }
    /// <summary>Changes whenever the font systems are rebuilt (cached glyph sizes are then stale).</summary>
    public int Generation { get; private set; }

    public FontSystem? For(Engine.FontStyle style) => style == Engine.FontStyle.Bold ? Bold ?? Regular : Regular;

    /// <summary>The system for that style, with the CJK face added first when <paramref name="text"/> needs it.</summary>
    public FontSystem? For(Engine.FontStyle style, ReadOnlySpan<char> text)
    {
        int s = style == Engine.FontStyle.Bold && Bold != null ? 1 : 0;
        if (!_cjkAdded[s] && NeedsCjk(text)) AddCjk(s);
        return s == 1 ? Bold : Regular;
    }

    /// <summary>Whether a text has a character the Latin font does not draw: Hangul, kana, CJK ideographs and their
    /// punctuation, full-width forms.</summary>
    internal static bool NeedsCjk(ReadOnlySpan<char> text)
    {
        foreach (char c in text)
        {
            if (c < '\u1100') continue;
            if (c <= '\u11FF' || (c >= '\u2E80' && c <= '\uA4CF') || (c >= '\uA960' && c <= '\uA97F') || (c >= '\uAC00' && c <= '\uD7FF')
                || (c >= '\uF900' && c <= '\uFAFF') || (c >= '\uFE30' && c <= '\uFE4F') || (c >= '\uFF00' && c <= '\uFFEF')) return true;
            if (char.IsHighSurrogate(c)) return true; // supplementary ideographs
        }
        return false;
    }

    private void AddCjk(int s)
    {
        _cjkWanted[s] = true;
        var system = s == 1 ? Bold : Regular;
        var bytes = CjkBytes(s);
        _cjkAdded[s] = true;
        if (system == null || bytes == null) return;
        try { system.AddFont(bytes); }
        catch (Exception e) { Log.Warning($"font face {_cjkFace} could not be loaded: {e.Message}"); }
    }

    /// <summary>The first CJK face of the fallback order in that weight (the regular one when there is no bold), read once.</summary>
    private byte[]? CjkBytes(int s)
    {
        var face = Fonts.FallbackOrder.FirstOrDefault(f => f.StartsWith("CJK-", StringComparison.Ordinal));
        if (face == null) return null;
        if (face != _cjkFace)
        {
            _cjkFace = face;
            _cjk[0] = _cjk[1] = null;
        }
        if (_cjk[s] == null)
        {
            var clock = System.Diagnostics.Stopwatch.StartNew();
            try { _cjk[s] = FontFiles.Load(face, bold: s == 1); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or OverflowException or ArgumentException or InvalidDataException)
            {
                Log.Warning($"font {face}{(s == 1 ? " bold" : "")} could not be read: {e.Message}");
            }
            if (_cjk[s] != null) Log.Info($"font {face}{(s == 1 ? " bold" : "")} read in {clock.ElapsedMilliseconds} ms");
        }
        var bytes = _cjk[s] ?? (s == 1 ? CjkBytes(0) : null);
        if (bytes == null && !_cjkMissingLogged)
        {
            _cjkMissingLogged = true;
            Log.Warning($"font face {face} is missing on this machine; its glyphs will not draw");
        }
        return bytes;
    }

    private void OnFontsChanged() => Rebuild();

    public void Rebuild()
    {
        if (!_loaded) return; // read with the current order on first use
        Install(Build(0), Build(1));
    }

    /// <summary>Puts new font systems in place of the current ones.</summary>
    private void Install(FontSystem? regular, FontSystem? bold)
    {
        ReleaseShared();
        _regular?.Dispose();
        _bold?.Dispose();
        _cjkAdded[0] = _cjkAdded[1] = false;
        _regular = regular;
        _bold = bold;
        UseShared();
        // A style that drew CJK text before gets the (possibly different) first CJK face again.
        for (int s = 0; s < 2; s++) if (_cjkWanted[s]) AddCjk(s);
        Generation++;
    }

    private FontSystem? Build(int s)
    {
        var bytes = _latin[s] ?? _latin[0];
        if (bytes == null) return null;
        var settings = new FontSystemSettings { TextureWidth = AtlasSize, TextureHeight = AtlasSize, PremultiplyAlpha = true, FontLoader = new EmMatchedLoader() };
        var system = new FontSystem(settings);
        try
        {
            system.AddFont(bytes);
            return system;
        }
        catch (Exception e)
        {
            Log.Warning($"font face Latin could not be loaded: {e.Message}");
            system.Dispose();
            return null;
        }
    }

    /// <summary>Drops every cached glyph (after the drawing scale changed, old sizes are not drawn again).</summary>
    public void ResetGlyphs()
    {
        ReleaseShared();
        _regular?.Reset();
        _bold?.Reset();
        UseShared();
    }

    private Microsoft.Xna.Framework.Graphics.Texture2D? _sharedTexture;
    private int _sharedReserved;
    private FontAtlas? _sharedAtlas;

    /// <summary>From now on both styles put their glyphs in the rows of <paramref name="texture"/> below
    /// <paramref name="reservedHeight"/> (the rows above belong to the texture's owner), so text draws in the same
    /// batch as the sprites on it. When those rows are full, glyphs go on pages of their own as before. Glyphs drawn
    /// so far are laid out again.</summary>
    public void ShareTexture(Microsoft.Xna.Framework.Graphics.Texture2D texture, int reservedHeight)
    {
        _sharedTexture = texture;
        _sharedReserved = reservedHeight;
        ResetGlyphs();
    }

    private void UseShared()
    {
        if (_sharedTexture == null || _sharedTexture.IsDisposed || (_regular == null && _bold == null)) return;
        // One atlas for both styles: each system keeps its own glyphs, the atlas hands out disjoint rectangles.
        _sharedAtlas = new FontAtlas(_sharedTexture.Width, _sharedTexture.Height, 256, _sharedTexture);
        _sharedAtlas.AddSkylineLevel(0, 0, 0, _sharedTexture.Width, _sharedReserved);
        _regular?.SetFontAtlas(_sharedAtlas);
        _bold?.SetFontAtlas(_sharedAtlas);
    }

    /// <summary>Takes the shared atlas out of the systems before they drop their atlases, so its texture is never
    /// disposed with them.</summary>
    private void ReleaseShared()
    {
        if (_sharedAtlas == null) return;
        _regular?.Atlases.Remove(_sharedAtlas);
        _bold?.Atlases.Remove(_sharedAtlas);
        _sharedAtlas = null;
    }

    public void Dispose()
    {
        Fonts.Changed -= OnFontsChanged;
        if (!_loaded)
        {
            var (regular, bold) = _latinSystems.GetAwaiter().GetResult();
            regular?.Dispose();
            bold?.Dispose();
        }
        ReleaseShared();
        _sharedTexture = null;
        _regular?.Dispose();
        _bold?.Dispose();
        _regular = _bold = null;
        _loaded = true;
    }
}

/// <summary>Measures text with the same fonts the window draws with; without fonts, the engine's estimate.</summary>
internal sealed class FontMeasurer : ITextMeasurer
{
    private readonly FontLibrary _fonts;
    private readonly ITextMeasurer _fallback;
    private bool _warned;
    private readonly System.Text.StringBuilder _text = new();

    public FontMeasurer(FontLibrary fonts, ITextMeasurer fallback)
    {
        _fonts = fonts;
        _fallback = fallback;
    }

    public float MeasureWidth(ReadOnlySpan<char> text, float size, Engine.FontStyle style)
    {
        if (text.IsEmpty || size <= 0) return 0;
        var system = _fonts.For(style, text);
        if (system == null)
        {
            if (!_warned) { _warned = true; Log.Warning("no font is loaded: text is measured with the estimate"); }
            return _fallback.MeasureWidth(text, size, style);
        }
        // Through a kept builder: measuring makes no string.
        _text.Clear().Append(text);
        return system.GetFont(size).MeasureString(_text).X;
    }

    public float LineHeight(float size)
    {
        var system = _fonts.Regular;
        if (system == null || size <= 0) return _fallback.LineHeight(size);
        return MathF.Max(system.GetFont(size).LineHeight, size * 1.2f);
    }
}
