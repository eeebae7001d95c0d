/*
 * Turns a string with optional tags into positioned runs and adds them to the draw list. Parse
 * strips the tags into plain text plus style marks; Layout picks the font size and has LayoutAt
 * break the plain text into lines, which AddLine cuts into segments wherever a mark changes the
 * style. Populate then aligns those lines in the rectangle and emits one run per non-empty
 * segment. The parsed text, lines and segments are shared state that each step overwrites, so
 * callers go through Parse or Layout before reading them.
 */
using System.Numerics;

namespace Kestavon.Engine;

/// <summary>
/// Populate does arithmetic on these numbers: the value modulo 3 is the column and the value
/// divided by 3 is the row. The order must therefore stay as it is.
/// </summary>
public enum TextAnchor
{
    UpperLeft = 0, UpperCenter = 1, UpperRight = 2,
    MiddleLeft = 3, MiddleCenter = 4, MiddleRight = 5,
    LowerLeft = 6, LowerCenter = 7, LowerRight = 8,
}

public enum HorizontalWrapMode { Wrap = 0, Overflow = 1 }
public enum VerticalWrapMode { Truncate = 0, Overflow = 1 }

/// <summary>
/// Text laid out in its rectangle by the installed measurer (<see cref="TextMetrics.Measurer"/>). Lines break at
/// '\n' and, when <see cref="Wrap"/> is on, at spaces (or anywhere in CJK text) to fit the width. With
/// <see cref="RichText"/>, <c>&lt;color=#RRGGBB&gt;</c> (or #RRGGBBAA) ... <c>&lt;/color&gt;</c> and
/// <c>&lt;b&gt;</c> ... <c>&lt;/b&gt;</c> split the text into coloured and bold runs; other tags stay as text.
/// Best fit picks the largest size from <see cref="MinSize"/> to <see cref="MaxSize"/> that fits the rectangle.
/// The layout is cached until the text, size or width changes, so drawing allocates nothing.
/// </summary>
public class Text : Graphic, ILayoutElement
{
    /// <summary>
    /// One run of a single style within a line. X is the offset from the left end of its line, and
    /// a null Color means the text's own colour is used when drawing.
    /// </summary>
    private struct Segment
    {
        public string Text;
        public float X;
        public float Width;
        public Color? Color;
        public FontStyle Style;
    }

    /// <summary>
    /// A laid-out line, held as a range of Count entries in _segments beginning at First. An empty
    /// line has Count 0 but still takes up its height.
    /// </summary>
    private struct Line
    {
        public int First, Count;
        public float Width;
    }

    /// <summary>
    /// The complete style in force from Index in the plain text onwards, not a change relative to
    /// the mark before it.
    /// </summary>
    private struct StyleMark
    {
        public int Index;
        public Color? Color;
        public bool Bold;
    }

    private string _text = string.Empty;
    private readonly List<Segment> _segments = new();
    private readonly List<Line> _lines = new();
    private readonly List<StyleMark> _marks = new();
    private string _plain = string.Empty;
    /// <summary>
    /// Null until the first parse. _text is never null, so the first comparison fails and the parse
    /// runs; _laidText and _prefText work the same way.
    /// </summary>
    private string? _parsedText;
    private bool _parsedRich;
    private string? _laidText;
    private float _laidWidth = -1, _laidSize = -1, _laidHeight = -1;
    private FontStyle _laidStyle;
    private bool _laidWrap, _laidRich, _laidBest;
    private int _laidMin, _laidMax;
    private float _fittedSize;
    private string? _prefText;
    private float _prefSize = -1, _prefWidth;
    private FontStyle _prefStyle;

    /// <summary>
    /// The caches compare strings by reference. Assigning an equal but distinct string costs a new
    /// layout and gives the same result.
    /// </summary>
    public string Value { get => _text; set => _text = value ?? string.Empty; }
    public float FontSize { get; set; } = 36;
    public FontStyle Style { get; set; }
    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;
    public bool Wrap { get; set; } = true;
    public Color OutlineColor { get; set; } = Color.Clear;
    public float OutlineWidth { get; set; }
    public float LineSpacing { get; set; } = 1f;
    public bool RichText { get; set; } = true;
    public bool BestFit { get; set; }
    public int MinSize { get; set; } = 10;
    public int MaxSize { get; set; } = 40;
    public VerticalWrapMode VerticalOverflow { get; set; } = VerticalWrapMode.Overflow;

    public HorizontalWrapMode HorizontalOverflow
    {
        get => Wrap ? HorizontalWrapMode.Wrap : HorizontalWrapMode.Overflow;
        set => Wrap = value == HorizontalWrapMode.Wrap;
    }

    /// <summary>The size the text is drawn at (the best-fit size when best fit is on).</summary>
    public float DrawnFontSize { get { EnsureLayout(); return _fittedSize; } }

    /// <summary>The text without its rich-text tags.</summary>
    public string PlainText { get { Parse(); return _plain; } }

    public Text() { RaycastTarget = false; }

    // ---- layout element ----

    public virtual void CalculateLayoutInputHorizontal() { }
    public virtual void CalculateLayoutInputVertical() { }
    public float MinWidth => 0;
    public float FlexibleWidth => -1;
    public float MinHeight => 0;
    public float FlexibleHeight => -1;
    public int LayoutPriority => 0;

    /// <summary>The width of the longest line without wrapping.</summary>
    public float PreferredWidth
    {
        get
        {
            Parse();
            // Parse replaces _plain only when the text or the RichText flag changes, so an
            // unchanged reference means unchanged content.
            if (ReferenceEquals(_prefText, _plain) && _prefSize == FontSize && _prefStyle == Style) return _prefWidth;
            var m = TextMetrics.Of(GameObject.World);
            float best = 0;
            int start = 0;
            // The loop runs one step past the end so that the text after the last line break is
            // measured too.
            for (int i = 0; i <= _plain.Length; i++)
            {
                if (i < _plain.Length && _plain[i] != '\n') continue;
                best = MathF.Max(best, m.MeasureWidth(_plain.AsSpan(start, i - start), FontSize, Style));
                start = i + 1;
            }
            _prefText = _plain; _prefSize = FontSize; _prefStyle = Style; _prefWidth = best;
            return best;
        }
    }

    /// <summary>The height of the lines laid out at the current width and font size.</summary>
    public float PreferredHeight
    {
        get
        {
            var r = RectTransform.Rect;
            // Laid out at FontSize even when BestFit is on. This overwrites the shared lines, so
            // with best fit the next draw finds a different cached mode and lays the text out
            // again.
            Layout(r.Width, r.Height, false);
            return _lines.Count * TextMetrics.Of(GameObject.World).LineHeight(FontSize) * LineSpacing;
        }
    }

    // ---- parsing ----

    private void Parse()
    {
        if (ReferenceEquals(_parsedText, _text) && _parsedRich == RichText) return;
        _parsedText = _text;
        _parsedRich = RichText;
        _marks.Clear();
        // Without tags the plain text is the same string instance, and the empty mark list means
        // one style throughout.
        if (!RichText || _text.IndexOf('<') < 0) { _plain = _text; return; }
        var sb = new System.Text.StringBuilder(_text.Length);
        // Open colours are stacked so that closing an inner one brings back the outer one. Bold is
        // a counter for the same reason, and a closing tag with nothing open is dropped from the
        // text without effect.
        var colors = new Stack<Color>();
        int bold = 0;
        int i = 0;
        while (i < _text.Length)
        {
            char ch = _text[i];
            if (ch == '<')
            {
                int close = _text.IndexOf('>', i + 1);
                if (close > i)
                {
                    var tag = _text.AsSpan(i + 1, close - i - 1);
                    bool known = true;
                    if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
                    {
                        // Skips the six characters of "color=" and any quotes around the value. A
                        // value that is not a colour leaves the tag in the text as written.
                        var value = tag[6..].Trim('"').ToString();
                        if (TryColor(value, out var c)) colors.Push(c); else known = false;
                    }
                    else if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase)) { if (colors.Count > 0) colors.Pop(); }
                    else if (tag.Equals("b", StringComparison.OrdinalIgnoreCase)) bold++;
                    else if (tag.Equals("/b", StringComparison.OrdinalIgnoreCase)) { if (bold > 0) bold--; }
                    else known = false;
                    if (known)
                    {
                        var mark = new StyleMark { Index = sb.Length, Color = colors.Count > 0 ? colors.Peek() : null, Bold = bold > 0 };
                        // Tags that follow each other with no text between them share an index.
                        // The later mark replaces the earlier one, which loses nothing because a
                        // mark holds the whole style, and it keeps the indexes strictly rising for
                        // StyleAt. For "<color=red>Hi</color> <b>x</b>" the plain text is "Hi x",
                        // with marks at 0 (red), 2 (plain), 3 (bold) and 4 (plain).
                        if (_marks.Count > 0 && _marks[^1].Index == sb.Length) _marks[^1] = mark; else _marks.Add(mark);
                        i = close + 1;
                        continue;
                    }
                }
            }
            // Reached for ordinary characters and for a '<' that opens no known tag. Only this one
            // character is copied, so a real tag further along is still recognised.
            sb.Append(ch);
            i++;
        }
        _plain = sb.ToString();
    }

    private static bool TryColor(string value, out Color c)
    {
        if (value.StartsWith('#')) return Color.TryParseHex(value, out c);
        switch (value.ToLowerInvariant())
        {
            case "white": c = Color.White; return true;
            case "black": c = Color.Black; return true;
            case "red": c = Color.Red; return true;
            case "green": c = Color.Green; return true;
            case "blue": c = Color.Blue; return true;
            case "yellow": c = Color.Yellow; return true;
            case "grey": case "gray": c = Color.Grey; return true;
            default: c = Color.White; return false;
        }
    }

    // ---- layout ----

    private void EnsureLayout()
    {
        var r = RectTransform.Rect;
        Layout(r.Width, r.Height, BestFit);
    }

    /// <summary>Lays the text out for a rectangle (kept until something changes).</summary>
    protected void Layout(float width) => Layout(width, RectTransform.Rect.Height, BestFit);

    private void Layout(float width, float height, bool bestFit)
    {
        Parse();
        // Height and the size limits count only with best fit, and FontSize only without it, so a
        // change to a setting that the current mode ignores does not force a new layout.
        if (ReferenceEquals(_laidText, _text) && _laidWidth == width && _laidStyle == Style && _laidWrap == Wrap && _laidRich == RichText
            && _laidBest == bestFit && (bestFit ? _laidHeight == height && _laidMin == MinSize && _laidMax == MaxSize : _laidSize == FontSize)) return;
        _laidText = _text; _laidWidth = width; _laidHeight = height; _laidSize = FontSize; _laidStyle = Style;
        _laidWrap = Wrap; _laidRich = RichText; _laidBest = bestFit; _laidMin = MinSize; _laidMax = MaxSize;
        if (!bestFit) { LayoutAt(width, FontSize); return; }
        // The limits may be given in either order, and the smallest size tried is 1. Starting best
        // at the low end means that size is used when nothing fits.
        int lo = System.Math.Max(1, System.Math.Min(MinSize, MaxSize)), hi = System.Math.Max(MinSize, MaxSize), best = lo;
        // Binary search over whole sizes, relying on a larger size not fitting once a smaller one
        // fails. From 10 to 40 it tries 25 first, then 33 if that fits or 17 if it does not, and
        // needs at most five tries.
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            LayoutAt(width, mid);
            if (Fits(width, height, mid)) { best = mid; lo = mid + 1; }
            else hi = mid - 1;
        }
        // The last size tried may be one that failed, so the lines are rebuilt at the chosen size.
        LayoutAt(width, best);
    }

    private bool Fits(float width, float height, float size)
    {
        float lh = TextMetrics.Of(GameObject.World).LineHeight(size) * LineSpacing;
        // The 0.01 margin, here and for the width, keeps float rounding from rejecting text that
        // fits exactly.
        if (_lines.Count * lh > height + 0.01f) return false;
        foreach (var l in _lines) if (l.Width > width + 0.01f) return false;
        return true;
    }

    private void LayoutAt(float width, float size)
    {
        _fittedSize = size;
        _lines.Clear();
        _segments.Clear();
        var m = TextMetrics.Of(GameObject.World);
        int lineStart = 0;
        // Running to the length inclusive closes the last line. Empty text therefore gives one
        // empty line, and "a\n" gives two lines.
        for (int i = 0; i <= _plain.Length; i++)
        {
            if (i < _plain.Length && _plain[i] != '\n') continue;
            BreakLine(lineStart, i - lineStart, width, size, m);
            lineStart = i + 1;
        }
    }

    /// <summary>
    /// Splits one paragraph greedily: each line takes the longest prefix that fits, then backs up
    /// to the last place where a break is allowed. If "hello big w" is all that fits of "hello big
    /// world", the break falls back to the space at 9, giving "hello big" and "world".
    /// </summary>
    private void BreakLine(int start, int length, float width, float size, ITextMeasurer m)
    {
        var span = _plain.AsSpan(start, length);
        float full = m.MeasureWidth(span, size, Style);
        if (!Wrap || full <= width || length <= 1) { AddLine(start, length, size, m); return; }
        int s = 0;
        while (s < length)
        {
            int best = -1, lastBreak = -1;
            for (int e = s + 1; e <= length; e++)
            {
                float w = m.MeasureWidth(span.Slice(s, e - s), size, Style);
                // The first character is accepted even if it is wider than the rectangle, so each
                // line takes at least one character and the loop moves on.
                if (w > width && best >= 0) break;
                best = e;
                // A break may come before a space or after a character above 0x2E80. With no such
                // place, a long word is cut where it stops fitting.
                if (e < length && (span[e] == ' ' || span[e - 1] > 0x2E80)) lastBreak = e;
            }
            int end = best;
            if (end < length && lastBreak > s) end = lastBreak;
            if (end <= s) end = s + 1;
            // Spaces at the break are left out of the line's width, which keeps centred and
            // right-aligned lines true, and the next line does not begin with them.
            int len = end - s;
            while (len > 0 && span[s + len - 1] == ' ') len--;
            AddLine(start + s, len, size, m);
            s = end;
            while (s < length && span[s] == ' ') s++;
        }
    }

    /// <summary>Adds one line of the plain text, split into runs where the style changes.</summary>
    private void AddLine(int start, int length, float size, ITextMeasurer m)
    {
        var line = new Line { First = _segments.Count };
        float x = 0;
        int pos = start, end = start + length;
        while (pos < end)
        {
            // The next mark lies beyond pos, so each pass consumes at least one character.
            StyleAt(pos, out var color, out bool bold, out int next);
            int segEnd = System.Math.Min(end, next);
            // A bold run uses FontStyle.Bold in place of Style, and is measured in the style it is
            // drawn with.
            var style = bold ? FontStyle.Bold : Style;
            var piece = _plain.AsSpan(pos, segEnd - pos);
            float w = m.MeasureWidth(piece, size, style);
            _segments.Add(new Segment { Text = piece.ToString(), X = x, Width = w, Color = color, Style = style });
            x += w;
            pos = segEnd;
        }
        line.Count = _segments.Count - line.First;
        line.Width = x;
        _lines.Add(line);
    }

    /// <summary>
    /// Finds the last mark at or before the index, and where the following one begins. The early
    /// exit depends on the marks being in rising order. Before the first mark the style is plain,
    /// and with no later mark the run may extend to the end.
    /// </summary>
    private void StyleAt(int index, out Color? color, out bool bold, out int next)
    {
        color = null; bold = false; next = int.MaxValue;
        for (int i = 0; i < _marks.Count; i++)
        {
            var mk = _marks[i];
            if (mk.Index <= index) { color = mk.Color; bold = mk.Bold; }
            else { next = mk.Index; break; }
        }
    }

    // ---- drawing ----

    public override void Populate(DrawContext ctx)
    {
        var baseColor = DrawColor;
        if (_text.Length == 0 || baseColor.A <= 0) return;
        var r = RectTransform.Rect;
        // Must come before _fittedSize and _lines are read, since a PreferredHeight call may have
        // left a layout for another size in them.
        Layout(r.Width, r.Height, BestFit);
        float size = _fittedSize;
        var m = TextMetrics.Of(GameObject.World);
        float lh = m.LineHeight(size) * LineSpacing;
        int count = _lines.Count;
        // Keeps only whole lines: a height of 100 with lines of 40 shows 2. The total below uses
        // the reduced count, so alignment applies to the lines shown.
        if (VerticalOverflow == VerticalWrapMode.Truncate && lh > 0)
            count = System.Math.Min(count, System.Math.Max(0, (int)MathF.Floor((r.Height + 0.01f) / lh)));
        float total = lh * count;
        int col = (int)Alignment % 3, row = (int)Alignment / 3;
        // Y grows upwards and lines go down from top. Two lines of 40 centred on 0 start at 40,
        // with the second at 0.
        float top = row switch { 0 => r.YMax, 1 => r.Center.Y + total / 2, _ => r.YMin + total };
        var lossy = Transform.LossyScale;
        float scale = lossy.Y * ctx.Scale;
        // Shrunk to nothing (a part growing in from zero): drawn as nothing, like an image at that scale. A run's
        // zero scale would be taken as unscaled and draw the text at full size.
        if (MathF.Abs(scale) < 1e-6f) return;
        float angle = -Transform.Angle * Mathf.Deg2Rad;
        uint outline = ctx.Tint(OutlineColor);
        for (int i = 0; i < count; i++)
        {
            var line = _lines[i];
            if (line.Count == 0) continue;
            // Each line is aligned by its own width.
            float x = col switch { 0 => r.XMin, 1 => r.Center.X - line.Width / 2, _ => r.XMax - line.Width };
            // Half the difference between line height and font size goes above the run: 6 for a
            // line of 48 at size 36.
            float y = top - lh * i - (lh - size) * 0.5f;
            for (int s = line.First; s < line.First + line.Count; s++)
            {
                var seg = _segments[s];
                if (seg.Text.Length == 0) continue;
                // A tag's colour keeps its own alpha but is multiplied by the widget's, so tagged
                // runs fade with the rest: 0.5 and 0.5 give 0.25.
                var c = seg.Color.HasValue ? seg.Color.Value.WithAlpha(seg.Color.Value.A * baseColor.A) : baseColor;
                // Only the origin goes through the transform. Size and width stay in local units,
                // so the run carries the scale and rotation separately.
                var origin = ctx.ToDraw(Transform.TransformPoint(new Vector2(x + seg.X, y)));
                ctx.List.AddText(new TextRun
                {
                    Text = seg.Text, Position = origin, Size = size, Color = ctx.Tint(c), Style = seg.Style,
                    OutlineColor = outline, OutlineWidth = OutlineWidth, Rotation = angle, Scale = scale, Width = seg.Width,
                });
            }
        }
    }
}
