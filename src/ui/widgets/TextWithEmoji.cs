using System.Numerics;
using System.Text;
using Engine;

namespace Quillbase;

/// <summary>
/// A text with colour emoji: shortcodes (":smile:") become emoji, the text is laid out with an invisible
/// placeholder in place of every emoji, and one emoji picture sits over each placeholder. Pictures are placed by the
/// character each glyph stands for, so blanks, line breaks, colour tags and characters outside the basic plane
/// cannot shift them. Pictures made at a rebuild show, and the old ones go, on the next frame.
/// </summary>
public sealed class TextWithEmoji : Text
{
    public const char Placeholder = '\uFFFD';

    /// <summary>While set, every rebuild writes a debug line.</summary>
    public static bool InputIsAppending;

    public static bool _verbose;

    public float _fontHeight, _fontWidth;
    public float ImageScale = 1;
    public Material? emojiiMaterial;
    public readonly List<GameObject> activateTheese = new();
    public readonly List<GameObject> deleteTheese = new();
    public GameObject? emojiContainer;

    private bool shortCodes = true;
    private string _prevText = "";
    private string _formattetText = "";
    private int charCount;

    /// <summary>The code points of the text laid out last, and which of them are emoji, by code point index.</summary>
    private readonly List<int> codePoints = new();
    private readonly List<bool> emojiAt = new();

    /// <summary>Shortcodes are turned into emoji.</summary>
    public bool shortCodesEnabled
    {
        get => shortCodes;
        set
        {
            if (shortCodes == value) return;
            shortCodes = value;
            InvalidateLayout();
        }
    }

    /// <summary>The text with its shortcodes turned into emoji (made again only when the text changes).</summary>
    public string TextEmojified => EmojifiedText;

    private string EmojifiedText
    {
        get
        {
            if (!shortCodes) return Value;
            if (_prevText.Length == 0 || _prevText != Value)
            {
                _prevText = Value;
                _formattetText = Value.Contains(':') ? EmojiShortcodes.Of(World).Emojify(Value) : Value;
            }
            return _formattetText;
        }
    }

    public string TextUnemojified => EmojiShortcodes.Of(World).Unemojify(EmojifiedText);

    /// <summary>Every emoji replaced by U+FFFD: the text that is laid out.</summary>
    public string TextWithEmojisAsReplacementChars => Variant(keepEmoji: true);

    public string TextAsStringWithOutEmojisInIT => Variant(keepEmoji: false);

    /// <summary>Walks the emojified text; for the layout (<paramref name="record"/>) it also notes the code points and the emoji among them.</summary>
    private string Variant(bool keepEmoji, bool record = false)
    {
        var source = EmojifiedText;
        if (record)
        {
            codePoints.Clear();
            emojiAt.Clear();
        }
        var sb = new StringBuilder(source.Length);
        Span<char> units = stackalloc char[2];
        foreach (var rune in source.EnumerateRunes())
        {
            var emoji = IsEmojiChar(rune.Value);
            if (record)
            {
                codePoints.Add(rune.Value);
                emojiAt.Add(emoji);
            }
            if (emoji)
            {
                if (keepEmoji) sb.Append(Placeholder);
                continue;
            }
            var n = rune.EncodeToUtf16(units);
            sb.Append(units[..n]);
            if (n > 1) World.Console.Error("Warning the string increasd more than one character");
        }
        return sb.ToString();
    }

    /// <summary>The emoji code points of the emojified text; <paramref name="numNormal"/> gets the others.</summary>
    public int CountNumberOfEmojiAvail(out int numNormal)
    {
        var emoji = 0;
        numNormal = 0;
        foreach (var rune in EmojifiedText.EnumerateRunes())
        {
            if (IsEmojiChar(rune.Value)) emoji++;
            else numNormal++;
        }
        return emoji;
    }

    public static bool IsEmojiChar(int codePoint) =>
        codePoint is >= 0x1F600 and <= 0x1F64F or >= 0x2700 and <= 0x27BF or >= 0x1F680 and <= 0x1F6C0 or >= 0x1F300 and <= 0x1F5FF;

    public int GetCharCnt() => charCount;
    public int GetCharCntVis() => charCount;

    public void CheckNeedsUpdate() { }

    /// <summary>The holder of the emoji pictures, made on first use under this text.</summary>
    public RectTransform? EmojiContainer
    {
        get
        {
            if (!emojiContainer.IsAlive())
            {
                if (_verbose) World.Console.Write("Creating EmojiContainer");
                emojiContainer = new GameObject(World, "EmojiContainer", rect: true, parent: Transform);
                var t = emojiContainer.Transform;
                t.LocalPosition = Vector3.Zero;
                t.LocalScale = Vector3.One;
                t.LocalRotation = Quaternion.Identity;
            }
            if (emojiContainer.Transform is RectTransform rt) return rt;
            World.Console.Error("no rect transform");
            return null;
        }
    }

    /// <summary>The placeholder text, with the emoji among its code points noted for hiding and placing.</summary>
    protected override string LayoutText => Variant(keepEmoji: true, record: true);

    private bool IsEmojiAt(int index) => index >= 0 && index < emojiAt.Count && emojiAt[index];

    protected override bool HidesGlyph(in GlyphQuad g) => IsEmojiAt(g.Index);

    /// <summary>A rebuild: the old pictures are marked to go and a new one is made, hidden, over each placeholder.</summary>
    protected override void OnLayoutBuilt(IReadOnlyList<GlyphQuad> glyphs)
    {
        if (InputIsAppending) World.Console.Write("input is changing text ignore it ");
        if (_verbose) World.Console.Write("New populate");
        charCount = Characters.Count;
        activateTheese.Clear();
        deleteTheese.Clear();
        var container = EmojiContainer;
        if (container is null) return;
        for (var i = 0; i < container.ChildCount; i++)
        {
            var child = container.GetChild(i).GameObject;
            if (child.GetComponent<EmojiImage>() is not null) deleteTheese.Add(child);
        }
        foreach (var g in glyphs)
        {
            if (!IsEmojiAt(g.Index)) continue;
            var w = MathF.Abs(g.Cell.Width);
            var h = MathF.Abs(g.Cell.Height);
            var go = new GameObject(World, "emoji", rect: true, parent: container, active: false);
            var image = go.AddComponent<Image>();
            image.RaycastTarget = false;
            go.AddComponent<EmojiImage>().CodePoint = codePoints[g.Index];
            var rt = (RectTransform)go.Transform;
            rt.SizeDelta = new Vector2(w, w);
            rt.LocalPosition = new Vector3(g.Cell.X + w / 2, g.Cell.YMax - h / 2, 0);
            activateTheese.Add(go);
        }
    }

    /// <summary>Every frame: the pictures of the last rebuild replace the ones before; then the layout is brought up to date.</summary>
    protected override void Update()
    {
        RefreshEmojis();
        _ = Glyphs;
    }

    public void RefreshEmojis()
    {
        foreach (var go in deleteTheese)
            if (go.IsAlive()) World.Destroy(go);
        deleteTheese.Clear();
        foreach (var go in activateTheese)
        {
            if (!go.IsAlive()) continue;
            go.GetComponent<EmojiImage>()?.Draw();
            go.SetActive(true);
        }
        activateTheese.Clear();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (emojiContainer.IsAlive()) emojiContainer.SetActive(true);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (emojiContainer.IsAlive()) emojiContainer.SetActive(false);
    }
}
