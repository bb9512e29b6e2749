namespace Engine;

/// <summary>
/// A text in its rect: font, size, alignment, wrapping, line spacing and colour tags. The layout (one
/// <see cref="GlyphQuad"/> per drawn code point) is rebuilt only when something it depends on changed.
/// </summary>
public class Text : Graphic
{
    private readonly CachedLayout layout = new();
    private readonly CachedLayout preferred = new();
    private readonly List<StyledChar> chars = new();
    private string value = "";
    private int fontSize = 14;
    private float lineSpacing = 1f;
    private bool charsDirty = true;

    /// <summary>The text as written, tags included; null is the empty text.</summary>
    [SerializeField]
    public string Value
    {
        get => value;
        set
        {
            value ??= "";
            if (ReferenceEquals(this.value, value) || this.value == value) return;
            this.value = value;
            charsDirty = true;
        }
    }

    [SerializeField] public Font? Font { get; set; }

    [SerializeField]
    public int FontSize
    {
        get => fontSize;
        set => fontSize = Math.Max(0, value);
    }

    [SerializeField] public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;
    [SerializeField] public HorizontalWrapMode HorizontalOverflow { get; set; } = HorizontalWrapMode.Wrap;
    [SerializeField] public VerticalWrapMode VerticalOverflow { get; set; } = VerticalWrapMode.Truncate;

    [SerializeField]
    public float LineSpacing
    {
        get => lineSpacing;
        set => lineSpacing = float.IsFinite(value) ? value : 1f;
    }

    [SerializeField]
    public bool SupportRichText
    {
        get => richText;
        set { if (richText != value) { richText = value; charsDirty = true; } }
    }
    private bool richText = true;

    /// <summary>The code points as drawn, tags removed.</summary>
    public IReadOnlyList<StyledChar> Characters { get { Parse(); return chars; } }

    /// <summary>The glyphs of the current layout, in local rect space.</summary>
    public IReadOnlyList<GlyphQuad> Glyphs => Layout().Glyphs;

    public int LineCount => Layout().LineCount;

    /// <summary>The rect and every glyph cell, with half an em around for glyphs that reach beyond their cells.</summary>
    public override Rect DrawBounds
    {
        get
        {
            var r = RectTransform.Rect;
            float x0 = r.X, y0 = r.Y, x1 = r.XMax, y1 = r.YMax;
            var glyphs = Layout().Glyphs;
            for (var i = 0; i < glyphs.Count; i++)
            {
                var c = glyphs[i].Cell;
                x0 = MathF.Min(x0, c.X);
                y0 = MathF.Min(y0, c.Y);
                x1 = MathF.Max(x1, c.XMax);
                y1 = MathF.Max(y1, c.YMax);
            }
            var m = fontSize / 2f;
            return new Rect(x0 - m, y0 - m, x1 - x0 + 2 * m, y1 - y0 + 2 * m);
        }
    }

    /// <summary>Width of the text on unwrapped lines (hard breaks only).</summary>
    public float PreferredWidth => Preferred(wrap: false).Width;

    /// <summary>Height of the text wrapped at the rect's current width (when wrapping is on).</summary>
    public float PreferredHeight => Preferred(wrap: HorizontalOverflow == HorizontalWrapMode.Wrap).Height;

    /// <summary>The colour a glyph is drawn with: its tag's colour or the text's, times the alphas above.</summary>
    public Color ColorOf(in GlyphQuad g)
    {
        var baseColor = Color;
        var a = CanvasGroup.InheritedAlpha(Transform);
        if (HidesGlyph(g)) a = 0;
        return g.Tagged ? g.Color with { A = g.Color.A * baseColor.A * a } : baseColor with { A = baseColor.A * a };
    }

    /// <summary>The text that is laid out: the value itself, or what a subclass puts in its place.</summary>
    protected virtual string LayoutText => value;

    /// <summary>A glyph a subclass keeps invisible (its place stays in the layout).</summary>
    protected virtual bool HidesGlyph(in GlyphQuad g) => false;

    /// <summary>Called when the layout was built anew, with its glyphs.</summary>
    protected virtual void OnLayoutBuilt(IReadOnlyList<GlyphQuad> glyphs) { }

    /// <summary>The laid-out text changed for a reason of the subclass's own (a setting of its substitute text).</summary>
    protected void InvalidateLayout() => charsDirty = true;

    private ITextMeasurer Measurer => FontMeasurer.For(World);

    private TextSettings Settings => new(Font, fontSize, RectTransform.Rect, Alignment, HorizontalOverflow, VerticalOverflow, lineSpacing);

    private void Parse()
    {
        if (!charsDirty) return;
        chars.Clear();
        RichText.Parse(LayoutText, richText, chars);
        charsDirty = false;
        layout.Invalidate();
        preferred.Invalidate();
    }

    private TextLayout Layout()
    {
        Parse();
        var built = layout.For(chars, Settings, Measurer, out var fresh);
        if (fresh) OnLayoutBuilt(built.Glyphs);
        return built;
    }

    private TextLayout Preferred(bool wrap)
    {
        Parse();
        var s = Settings with
        {
            Horizontal = wrap ? HorizontalWrapMode.Wrap : HorizontalWrapMode.Overflow,
            Vertical = VerticalWrapMode.Overflow,
            Alignment = TextAnchor.UpperLeft,
        };
        return preferred.For(chars, s, Measurer, out _);
    }

    /// <summary>A layout kept until the characters, the settings or the measurer it was built for change.</summary>
    private sealed class CachedLayout
    {
        private readonly TextLayout layout = new();
        private TextSettings builtFor;
        private ITextMeasurer? builtWith;
        private bool valid;

        public void Invalidate() => valid = false;

        public TextLayout For(IReadOnlyList<StyledChar> chars, in TextSettings s, ITextMeasurer m, out bool fresh)
        {
            fresh = !valid || s != builtFor || m != builtWith;
            if (fresh)
            {
                layout.Build(chars, s, m);
                builtFor = s;
                builtWith = m;
                valid = true;
            }
            return layout;
        }
    }
}
