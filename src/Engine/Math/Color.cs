/*
 * Holds a colour as four floats and converts it to and from bytes, hex text and the packed
 * integer. Arithmetic works on the raw floats and may leave 0..1; components are clamped only when
 * PackedRgba is read. Hex text goes through TryParseHex, which Hex wraps to throw on bad input,
 * and ends in FromBytes.
 */
using System.Globalization;
using System.Numerics;

namespace Kestavon.Engine;

/// <summary>A linear RGBA colour with components 0..1.</summary>
public struct Color : IEquatable<Color>
{
    public float R, G, B, A;

    public Color(float r, float g, float b, float a = 1f) { R = r; G = g; B = b; A = a; }

    public static Color White => new(1, 1, 1, 1);
    public static Color Black => new(0, 0, 0, 1);
    public static Color Clear => new(0, 0, 0, 0);
    public static Color Red => new(1, 0, 0, 1);
    public static Color Green => new(0, 1, 0, 1);
    public static Color Blue => new(0, 0, 1, 1);
    public static Color Yellow => new(1, 0.92f, 0.016f, 1);
    public static Color Grey => new(0.5f, 0.5f, 0.5f, 1);

    public Color WithAlpha(float a) => new(R, G, B, a);

    public static Color Lerp(Color a, Color b, float t)
    {
        // Clamping t keeps the result between a and b; LerpUnclamped extrapolates outside 0..1.
        t = System.Math.Clamp(t, 0f, 1f);
        return LerpUnclamped(a, b, t);
    }

    public static Color LerpUnclamped(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    /// <summary>
    /// Scales alpha too, so dimming a colour this way also makes it more transparent.
    /// </summary>
    public static Color operator *(Color a, float s) => new(a.R * s, a.G * s, a.B * s, a.A * s);
    public static bool operator ==(Color a, Color b) => a.Equals(b);
    public static bool operator !=(Color a, Color b) => !a.Equals(b);

    /// <summary>Packed as 0xAABBGGRR (byte order R, G, B, A in memory), the layout textures and vertices use.</summary>
    public readonly uint PackedRgba
    {
        get
        {
            // Rounds, then clamps, so an out-of-range channel can't spill into its neighbour's
            // bits: 0.92 gives 235, 1.5 gives 382 and then 255.
            static uint P(float v) => (uint)System.Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
            return P(R) | (P(G) << 8) | (P(B) << 16) | (P(A) << 24);
        }
    }

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Parses "#RRGGBB", "#RRGGBBAA", "RRGGBB" or "RRGGBBAA".</summary>
    public static bool TryParseHex(string? text, out Color color)
    {
        // A failed parse leaves the caller with White, not transparent black.
        color = White;
        if (string.IsNullOrEmpty(text)) return false;
        var s = text.StartsWith('#') ? text[1..] : text;
        if (s.Length != 6 && s.Length != 8) return false;
        if (!uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
        // Six digits carry no alpha, so they move up a byte and get an opaque one: FF8000 becomes
        // FF8000FF, read below as 255, 128, 0, 255.
        if (s.Length == 6) v = (v << 8) | 0xFF;
        color = FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    public static Color Hex(string text) => TryParseHex(text, out var c) ? c : throw new FormatException($"not a colour: {text}");

    /// <summary>
    /// Gives RRGGBBAA without '#', which TryParseHex accepts. Components must be within 0..1, as
    /// nothing is clamped here and X2 is only a minimum width.
    /// </summary>
    public readonly string ToHex() =>
        $"{(int)MathF.Round(R * 255):X2}{(int)MathF.Round(G * 255):X2}{(int)MathF.Round(B * 255):X2}{(int)MathF.Round(A * 255):X2}";

    /// <summary>
    /// Exact float comparison, so colours that pack to the same bytes can still differ.
    /// </summary>
    public readonly bool Equals(Color o) => R == o.R && G == o.G && B == o.B && A == o.A;
    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(R, G, B, A);
    public override readonly string ToString() => $"RGBA({R:0.###}, {G:0.###}, {B:0.###}, {A:0.###})";
}
