using System.Collections.Frozen;
using System.Numerics;

namespace Kestavon.Engine;

/// <summary>A glyph's shape: the signed distance to it in a unit box ([-1, 1] both ways, y up).</summary>
public delegate float GlyphFn(Vector2 p);

/// <summary>Paints details over an icon of a glyph: takes the icon's colour at <paramref name="p"/> (pixels from the
/// centre; <paramref name="size"/> is the icon's half size, <paramref name="fill"/> its fill colour) and answers the
/// colour there.</summary>
public delegate Color GlyphDetail(Color colour, Vector2 p, float size, Color fill);

/// <summary>A named symbol: its shape, the colour of an icon of it ("#RRGGBB", null for white) and the details painted
/// over such an icon.</summary>
public sealed record Glyph(string Name, GlyphFn Shape, string? IconColour = null, GlyphDetail? Detail = null);

/// <summary>
/// The symbols the sprite painter knows by name (icons, badges and blocks paint them; a name that is not here paints
/// nothing). A set is fixed once made, so one set can serve every world and every painting thread.
/// </summary>
public sealed class GlyphSet
{
    public static readonly GlyphSet Empty = new([]);

    private readonly FrozenDictionary<string, Glyph> _glyphs;

    public GlyphSet(IEnumerable<Glyph> glyphs)
    {
        var map = new Dictionary<string, Glyph>(StringComparer.OrdinalIgnoreCase);
        foreach (var g in glyphs) map[g.Name] = g;
        _glyphs = map.ToFrozenDictionary(StringComparer.OrdinalIgnoreCase);
    }

    public bool Has(string name) => _glyphs.ContainsKey(name);
    public IEnumerable<string> Names => _glyphs.Keys;

    /// <summary>The glyph of a name, or null.</summary>
    public Glyph? Get(string? name) => name != null && _glyphs.TryGetValue(name, out var g) ? g : null;

    /// <summary>Distance to the glyph in unit-box units, or +infinity for an unknown name.</summary>
    public float Distance(string name, Vector2 p) => _glyphs.TryGetValue(name, out var g) ? g.Shape(p) : float.PositiveInfinity;
}
