using System.Text.Json.Serialization;

namespace Kestavon.Engine;

/// <summary>
/// How one sprite is painted: the atlas and name it is found by, a recipe kind and its parameters. Read from the
/// JSON files under data/sprites (property names in lower case, as in
/// {"atlas": "Atlas_UI_Common", "name": "Common_Btn_Green", "recipe": "button", "w": 160, "h": 96, "color": "#3DBE5A"}).
/// Sizes are pixels; colours "#RRGGBB" or "#RRGGBBAA".
/// </summary>
public sealed class SpriteRecipe
{
    [JsonPropertyName("atlas")] public string Atlas { get; set; } = "";
    [JsonPropertyName("name")] public string Name { get; set; } = "";
    /// <summary>roundbox, panel, button, block, enemy, frame, circle, reddot, badge, progress, gradient, icon, or the name
    /// of a glyph of the painter's glyph set for a coloured icon of that glyph.</summary>
    [JsonPropertyName("recipe")] public string Recipe { get; set; } = "roundbox";
    [JsonPropertyName("w")] public int W { get; set; } = 64;
    [JsonPropertyName("h")] public int H { get; set; } = 64;
    /// <summary>Corner radius in pixels; negative picks the recipe's default.</summary>
    [JsonPropertyName("radius")] public float Radius { get; set; } = -1;
    [JsonPropertyName("color")] public string? Color { get; set; }
    /// <summary>Second colour: the bottom of a gradient, a frame's inner line, a coin's emboss.</summary>
    [JsonPropertyName("color2")] public string? Color2 { get; set; }
    /// <summary>Outline width in pixels (drawn inside the edge, in a darker shade unless <see cref="OutlineColor"/>).</summary>
    [JsonPropertyName("outline")] public float Outline { get; set; } = -1;
    [JsonPropertyName("outlineColor")] public string? OutlineColor { get; set; }
    /// <summary>Height of the darker bottom edge of buttons and blocks, pixels.</summary>
    [JsonPropertyName("bottom")] public float Bottom { get; set; } = -1;
    /// <summary>Soft shadow size below the shape, pixels.</summary>
    [JsonPropertyName("shadow")] public float Shadow { get; set; }
    /// <summary>Outer glow size, pixels (legendary frames).</summary>
    [JsonPropertyName("glow")] public float Glow { get; set; }
    [JsonPropertyName("glowColor")] public string? GlowColor { get; set; }
    /// <summary>Lighter header band height of panels, pixels.</summary>
    [JsonPropertyName("header")] public float Header { get; set; }
    [JsonPropertyName("headerColor")] public string? HeaderColor { get; set; }
    /// <summary>Frame thickness, pixels.</summary>
    [JsonPropertyName("thickness")] public float Thickness { get; set; } = -1;
    /// <summary>Border ring width of circles (the red dot's white border), pixels.</summary>
    [JsonPropertyName("ring")] public float Ring { get; set; }
    [JsonPropertyName("ringColor")] public string? RingColor { get; set; }
    [JsonPropertyName("glyph")] public string? Glyph { get; set; }
    [JsonPropertyName("glyphColor")] public string? GlyphColor { get; set; }
    /// <summary>Glyph size as a share of the shorter side.</summary>
    [JsonPropertyName("glyphScale")] public float GlyphScale { get; set; } = -1;
    /// <summary>Nine-slice border in pixels: left, bottom, right, top.</summary>
    [JsonPropertyName("border")] public float[]? Border { get; set; }
    [JsonPropertyName("pivot")] public float[]? Pivot { get; set; }
    [JsonPropertyName("ppu")] public float Ppu { get; set; } = 100;
    /// <summary>Two dot eyes (enemy blocks).</summary>
    [JsonPropertyName("eyes")] public bool Eyes { get; set; }
    /// <summary>A soft light sheen over the top half.</summary>
    [JsonPropertyName("gloss")] public bool? Gloss { get; set; }

    public override string ToString() => $"{Atlas}/{Name} ({Recipe} {W}x{H})";
}

/// <summary>A recipe file: either a list of recipes, or {"atlas": default atlas, "sprites": [...]}.</summary>
internal sealed class SpriteRecipeFile
{
    [JsonPropertyName("atlas")] public string? Atlas { get; set; }
    [JsonPropertyName("sprites")] public List<SpriteRecipe>? Sprites { get; set; }
}

/// <summary>Generated readers of the recipe files, so the first read at start-up spends no time on reflection.</summary>
[JsonSourceGenerationOptions(ReadCommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(List<SpriteRecipe>))]
[JsonSerializable(typeof(SpriteRecipeFile))]
internal sealed partial class SpriteRecipeJson : JsonSerializerContext { }
