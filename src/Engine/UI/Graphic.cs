using System.Numerics;

namespace Kestavon.Engine;

/// <summary>Base of everything a canvas draws. A graphic with <see cref="RaycastTarget"/> takes pointer hits
/// inside its rectangle.</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;
    public bool RaycastTarget { get; set; } = true;
    public TextureVariant Variant { get; set; }
    public BlendMode Blend { get; set; }
    public RectTransform RectTransform => GameObject.RectTransform;

    protected internal override void Awake() => GameObject.EnsureRectTransform();

    /// <summary>Adds this graphic's meshes and texts to the frame.</summary>
    public abstract void Populate(DrawContext ctx);

    /// <summary>True when the canvas-space point hits this graphic.</summary>
    public virtual bool HitTest(Vector2 canvasWorldPoint) => RectTransform.ContainsWorldPoint(canvasWorldPoint);

    public float Alpha
    {
        get => Color.A;
        set => Color = Color.WithAlpha(value);
    }
}

/// <summary>A sprite (or a flat colour when no sprite is set) stretched over the rectangle.</summary>
public class Image : Graphic
{
    public Sprite? Sprite { get; set; }
    public bool PreserveAspect { get; set; }

    public override void Populate(DrawContext ctx)
    {
        if (Color.A <= 0) return;
        var r = RectTransform.Rect;
        if (PreserveAspect && Sprite != null && Sprite.Rect.Height > 0 && r.Height > 0)
        {
            float sa = Sprite.Rect.Width / Sprite.Rect.Height, ra = r.Width / r.Height;
            if (ra > sa) { float w = r.Height * sa; r = new Rect(r.X + (r.Width - w) * RectTransform.Pivot.X, r.Y, w, r.Height); }
            else { float h = r.Width / sa; r = new Rect(r.X, r.Y + (r.Height - h) * RectTransform.Pivot.Y, r.Width, h); }
        }
        if (Sprite != null && Sprite.Border != System.Numerics.Vector4.Zero && !PreserveAspect) ctx.SlicedQuad(Transform, r, Sprite, Color, Variant, Blend);
        else ctx.Quad(Transform, r, Sprite, Color, Variant, Blend);
    }

    public void SetNativeSize()
    {
        if (Sprite != null) RectTransform.SizeDelta = Sprite.Size;
    }
}

public enum TextAnchor
{
    UpperLeft = 0, UpperCenter = 1, UpperRight = 2,
    MiddleLeft = 3, MiddleCenter = 4, MiddleRight = 5,
    LowerLeft = 6, LowerCenter = 7, LowerRight = 8,
}

/// <summary>Text laid out in its rectangle by the installed measurer; lines break at '\n' and, when
/// <see cref="Wrap"/> is on, at spaces (or anywhere in CJK text) to fit the width.</summary>
public class Text : Graphic
{
    private string _text = string.Empty;
    private readonly List<(string text, float width)> _lines = new();
    private string? _laidText;
    private float _laidWidth = -1, _laidSize = -1;
    private FontStyle _laidStyle;

    public string Value { get => _text; set => _text = value ?? string.Empty; }
    public float FontSize { get; set; } = 36;
    public FontStyle Style { get; set; }
    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;
    public bool Wrap { get; set; } = true;
    public Color OutlineColor { get; set; } = Color.Clear;
    public float OutlineWidth { get; set; }
    public float LineSpacing { get; set; } = 1f;

    public Text() { RaycastTarget = false; }

    public float PreferredWidth => TextMetrics.Measurer.MeasureWidth(_text, FontSize, Style);

    public float PreferredHeight
    {
        get
        {
            Layout(RectTransform.Rect.Width);
            return _lines.Count * TextMetrics.Measurer.LineHeight(FontSize) * LineSpacing;
        }
    }

    protected void Layout(float width)
    {
        if (ReferenceEquals(_laidText, _text) && _laidWidth == width && _laidSize == FontSize && _laidStyle == Style) return;
        _laidText = _text; _laidWidth = width; _laidSize = FontSize; _laidStyle = Style;
        _lines.Clear();
        var m = TextMetrics.Measurer;
        int lineStart = 0;
        for (int i = 0; i <= _text.Length; i++)
        {
            if (i < _text.Length && _text[i] != '\n') continue;
            BreakLine(lineStart, i - lineStart, width, m);
            lineStart = i + 1;
        }
    }

    private void BreakLine(int start, int length, float width, ITextMeasurer m)
    {
        var span = _text.AsSpan(start, length);
        float full = m.MeasureWidth(span, FontSize, Style);
        if (!Wrap || full <= width || length <= 1) { _lines.Add((_text.Substring(start, length), full)); return; }
        int s = 0;
        while (s < length)
        {
            int best = -1, lastBreak = -1;
            for (int e = s + 1; e <= length; e++)
            {
                float w = m.MeasureWidth(span.Slice(s, e - s), FontSize, Style);
                if (w > width && best >= 0) break;
                best = e;
                if (e < length && (span[e] == ' ' || span[e - 1] > 0x2E80)) lastBreak = e;
            }
            int end = best;
            if (end < length && lastBreak > s) end = lastBreak;
            if (end <= s) end = s + 1;
            var piece = span.Slice(s, end - s).TrimEnd(' ');
            _lines.Add((piece.ToString(), m.MeasureWidth(piece, FontSize, Style)));
            s = end;
            while (s < length && span[s] == ' ') s++;
        }
    }

    public override void Populate(DrawContext ctx)
    {
        if (_text.Length == 0 || Color.A <= 0) return;
        var r = RectTransform.Rect;
        Layout(r.Width);
        var m = TextMetrics.Measurer;
        float lh = m.LineHeight(FontSize) * LineSpacing;
        float total = lh * _lines.Count;
        int col = (int)Alignment % 3, row = (int)Alignment / 3;
        float top = row switch { 0 => r.YMax, 1 => r.Center.Y + total / 2, _ => r.YMin + total };
        var lossy = Transform.LossyScale;
        float scale = lossy.Y * ctx.Scale;
        float angle = -Transform.Angle * Mathf.Deg2Rad;
        for (int i = 0; i < _lines.Count; i++)
        {
            var (line, w) = _lines[i];
            if (line.Length == 0) continue;
            float x = col switch { 0 => r.XMin, 1 => r.Center.X - w / 2, _ => r.XMax - w };
            float y = top - lh * i - (lh - FontSize) * 0.5f;
            var origin = ctx.ToDraw(Transform.TransformPoint(new Vector2(x, y)));
            ctx.List.AddText(new TextRun
            {
                Text = line, Position = origin, Size = FontSize, Color = ctx.Tint(Color), Style = Style,
                OutlineColor = ctx.Tint(OutlineColor), OutlineWidth = OutlineWidth, Rotation = angle, Scale = scale,
            });
        }
    }
}

