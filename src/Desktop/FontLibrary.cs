using FontStashSharp;
using Kestavon.Engine;

namespace Kestavon.Desktop;

/// <summary>
/// The font systems text is drawn and measured with: one per style (regular, bold), each holding the faces in
/// the order of <see cref="Fonts.FallbackOrder"/>, so a glyph missing from the first face comes from the next.
/// Rebuilt when the order changes. Faces missing on the machine are logged and left out.
/// </summary>
internal sealed class FontLibrary : IDisposable
{
    private static readonly string[] KnownFaces = { "Latin", "CJK-JP", "CJK-KR", "CJK-SC", "CJK-TC" };
    private readonly Dictionary<(string face, bool bold), byte[]?> _faces = new();

    public FontLibrary()
    {
        var files = new Dictionary<string, byte[]?>();
        foreach (var face in KnownFaces.Union(Fonts.FallbackOrder))
        {
            foreach (bool bold in new[] { false, true })
            {
                byte[]? bytes = null;
                try { bytes = FontFiles.Load(face, bold, files); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or OverflowException or ArgumentException)
                {
                    Log.Warning($"font {face}{(bold ? " bold" : "")} could not be read: {e.Message}");
                }
                _faces[(face, bold)] = bytes;
            }
            if (_faces[(face, false)] == null) Log.Warning($"font face {face} is missing on this machine; its glyphs will not draw");
        }
        Rebuild();
        Fonts.Changed += OnFontsChanged;
    }

    public FontSystem? Regular { get; private set; }
    public FontSystem? Bold { get; private set; }
    /// <summary>Changes whenever the font systems are rebuilt (cached glyph sizes are then stale).</summary>
    public int Generation { get; private set; }

    public FontSystem? For(Engine.FontStyle style) => style == Engine.FontStyle.Bold ? Bold ?? Regular : Regular;

    private void OnFontsChanged() => Rebuild();

    public void Rebuild()
    {
        Regular?.Dispose();
        Bold?.Dispose();
        Regular = Build(bold: false);
        Bold = Build(bold: true);
        Generation++;
    }

    private FontSystem? Build(bool bold)
    {
        var settings = new FontSystemSettings { TextureWidth = 2048, TextureHeight = 2048, PremultiplyAlpha = true, FontLoader = new EmMatchedLoader() };
        var system = new FontSystem(settings);
        int added = 0;
        foreach (var face in Fonts.FallbackOrder)
        {
            if (!_faces.TryGetValue((face, bold), out var bytes) || bytes == null) _faces.TryGetValue((face, false), out bytes);
            if (bytes == null) continue;
            try
            {
                system.AddFont(bytes);
                added++;
            }
            catch (Exception e)
            {
                Log.Warning($"font face {face} could not be loaded: {e.Message}");
            }
        }
        if (added > 0) return system;
        system.Dispose();
        return null;
    }

    /// <summary>Drops every cached glyph (after the drawing scale changed, old sizes are not drawn again).</summary>
    public void ResetGlyphs()
    {
        Regular?.Reset();
        Bold?.Reset();
    }

    public void Dispose()
    {
        Fonts.Changed -= OnFontsChanged;
        Regular?.Dispose();
        Bold?.Dispose();
        Regular = Bold = null;
    }
}

/// <summary>Measures text with the same fonts the window draws with; without fonts, the engine's estimate.</summary>
internal sealed class FontMeasurer : ITextMeasurer
{
    private readonly FontLibrary _fonts;
    private readonly ITextMeasurer _fallback;
    private bool _warned;

    public FontMeasurer(FontLibrary fonts, ITextMeasurer fallback)
    {
        _fonts = fonts;
        _fallback = fallback;
    }

    public float MeasureWidth(ReadOnlySpan<char> text, float size, Engine.FontStyle style)
    {
        if (text.IsEmpty || size <= 0) return 0;
        var system = _fonts.For(style);
        if (system == null)
        {
            if (!_warned) { _warned = true; Log.Warning("no font is loaded: text is measured with the estimate"); }
            return _fallback.MeasureWidth(text, size, style);
        }
        return system.GetFont(size).MeasureString(text.ToString()).X;
    }

    public float LineHeight(float size)
    {
        var system = _fonts.Regular;
        if (system == null || size <= 0) return _fallback.LineHeight(size);
        return MathF.Max(system.GetFont(size).LineHeight, size * 1.2f);
    }
}
