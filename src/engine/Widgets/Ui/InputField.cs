namespace Engine;

public enum ContentType { Standard, IntegerNumber, DecimalNumber, Alphanumeric }

/// <summary>
/// A one-line text entry: selected by a press, it takes the world's typed text (Backspace deletes, Return or
/// a press elsewhere ends the edit). Content type and character limit apply to typed text and to text set by
/// code alike; every real change of the text runs the change event, and the end of an edit runs end-edit.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler, IUpdateSelectedHandler
{
    // Saved as fields: loading or copying an input field must not run its change event.
    [SerializeField] private string text = "";
    [SerializeField] private int characterLimit;
    [SerializeField] private ContentType contentType;
    private InputFieldEvent onValueChanged = new(), onEndEdit = new();

    /// <summary>The text widget that shows the entry.</summary>
    [SerializeField] public Text? TextComponent { get; set; }

    /// <summary>Shown while the entry is empty.</summary>
    [SerializeField] public Graphic? Placeholder { get; set; }

    [SerializeField]
    public InputFieldEvent OnValueChanged
    {
        get => onValueChanged;
        set => onValueChanged = value ?? new InputFieldEvent();
    }

    [SerializeField]
    public InputFieldEvent OnEndEdit
    {
        get => onEndEdit;
        set => onEndEdit = value ?? new InputFieldEvent();
    }

    /// <summary>Maximum characters; 0 for none.</summary>
    public int CharacterLimit
    {
        get => characterLimit;
        set { characterLimit = Math.Max(0, value); Text = text; }
    }

    public ContentType ContentType
    {
        get => contentType;
        set { contentType = value; Text = text; }
    }

    public string Text
    {
        get => text;
        set => Set(Filter(value ?? "", 0), notify: true);
    }

    public bool IsFocused { get; private set; }

    public void SetTextWithoutNotify(string value) => Set(Filter(value ?? "", 0), notify: false);

    protected override void Awake()
    {
        base.Awake();
        onValueChanged.World = onEndEdit.World = World;
        text = Filter(text ?? "", 0);
        Show();
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (e.Button != PointerButton.Left || !IsActiveAndEnabled || !IsInteractable()) return;
        EventSystem.Current(World)?.SetSelected(GameObject);
    }

    public override void OnSelect(EventSystem system)
    {
        base.OnSelect(system);
        IsFocused = IsInteractable();
    }

    public override void OnDeselect(EventSystem system)
    {
        base.OnDeselect(system);
        EndEdit();
    }

    public void OnUpdateSelected(EventSystem system)
    {
        if (!IsFocused || !IsInteractable()) return;
        var input = World.Input;
        var next = text;
        if (input.GetKeyDown(KeyCode.Backspace) && next.Length > 0)
            next = next[..(char.IsLowSurrogate(next[^1]) && next.Length > 1 ? next.Length - 2 : next.Length - 1)];
        if (input.TypedText.Length > 0) next += Filter(input.TypedText, next.Length, existing: next);
        Set(next, notify: true);
        if (input.GetKeyDown(KeyCode.Return)) system.SetSelected(null);
    }

    private void EndEdit()
    {
        if (!IsFocused) return;
        IsFocused = false;
        onEndEdit.Invoke(text);
    }

    private void Set(string value, bool notify)
    {
        if (value == text) return;
        text = value;
        Show();
        if (notify) onValueChanged.Invoke(text);
    }

    private void Show()
    {
        if (TextComponent.IsAlive()) TextComponent.Value = text;
        if (Placeholder.IsAlive()) Placeholder.Enabled = text.Length == 0;
    }

    /// <summary>The characters of <paramref name="s"/> the content type allows, cut at the limit.</summary>
    private string Filter(string s, int startLength, string existing = "")
    {
        var sb = new System.Text.StringBuilder(s.Length);
        var prefix = existing;
        foreach (var c in s)
        {
            if (c is '\n' or '\r' or '\t' || char.IsControl(c)) continue;
            if (!Allowed(c, prefix.Length + sb.Length, prefix, sb)) continue;
            sb.Append(c);
        }
        var result = sb.ToString();
        if (characterLimit > 0 && startLength + result.Length > characterLimit)
            result = result[..Math.Max(0, characterLimit - startLength)];
        return result;
    }

    private bool Allowed(char c, int position, string prefix, System.Text.StringBuilder added)
    {
        switch (contentType)
        {
            case ContentType.IntegerNumber:
                return char.IsAsciiDigit(c) || (c == '-' && position == 0);
            case ContentType.DecimalNumber:
                if (char.IsAsciiDigit(c)) return true;
                if (c == '-') return position == 0;
                return c == '.' && !prefix.Contains('.') && !added.ToString().Contains('.');
            case ContentType.Alphanumeric:
                return char.IsAsciiLetterOrDigit(c);
            default:
                return true;
        }
    }
}
