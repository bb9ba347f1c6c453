namespace Dicefront.Engine;

/// <summary>
/// A one-line text box: a click gives it the keyboard, typed characters go in, Backspace takes the last
/// one out, Tab moves on and Enter submits. What it shows is written to its <see cref="Display"/> label
/// (dots for a password, the placeholder when empty, a caret while focused), so it draws like any label.
/// </summary>
public sealed class TextField : Selectable, IPointerClickHandler
{
    private string _text = "";

    /// <summary>The label that shows the field.</summary>
    public Label? Display { get; set; }

    /// <summary>Shown while the field is empty.</summary>
    public string Placeholder { get; set; } = "";

    /// <summary>Shows dots in place of the characters.</summary>
    public bool Password { get; set; }

    /// <summary>Longest text the field takes.</summary>
    public int MaxLength { get; set; } = 32;

    /// <summary>The field Tab moves to.</summary>
    public TextField? Next { get; set; }

    /// <summary>Raised when Enter is pressed in the field.</summary>
    public event Action? Submitted;

    /// <summary>The text typed so far.</summary>
    public string Text
    {
        get => _text;
        set
        {
            _text = Clean(value ?? "");
            Refresh();
        }
    }

    /// <summary>True while the field has the keyboard.</summary>
    public bool IsFocused => TextInput.Of(World).Focused == this;

    /// <summary>Gives the field the keyboard.</summary>
    public void Focus() => TextInput.Of(World).Focus(this);

    void IPointerClickHandler.OnPointerClick(PointerEventData e)
    {
        if (IsInteractable()) Focus();
    }

    internal void Type(char c)
    {
        if (!IsInteractable() || char.IsControl(c) || _text.Length >= MaxLength) return;
        _text += c;
        Refresh();
    }

    internal void Backspace()
    {
        if (_text.Length == 0 || !IsInteractable()) return;
        _text = _text[..^1];
        Refresh();
    }

    internal void Submit() => Submitted?.Invoke();

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        if (IsFocused) TextInput.Of(World).Focus(null);
    }

    private string Clean(string s)
    {
        var kept = new string(s.Where(c => !char.IsControl(c)).ToArray());
        return kept.Length > MaxLength ? kept[..MaxLength] : kept;
    }

    /// <summary>Rewrites the display label.</summary>
    public void Refresh()
    {
        if (Display is null) return;
        Display.Key = null;
        var shown = Password ? new string('\u2022', _text.Length) : _text;
        var caret = IsFocused && ((int)(World.Clock.UnscaledTime * 2) & 1) == 0 ? "|" : "";
        Display.Text = shown.Length == 0 && !IsFocused ? Placeholder : shown + caret;
        Display.Color = shown.Length == 0 && !IsFocused ? new Color(0.6f, 0.63f, 0.75f) : new Color(0.96f, 0.96f, 1f);
    }

    /// <inheritdoc/>
    protected override void Update(float dt)
    {
        if (IsFocused) Refresh();
    }
}

/// <summary>The world's keyboard text: which field has it. The host feeds typed characters here.</summary>
public sealed class TextInput
{
    private TextField? _focused;

    /// <summary>The field that has the keyboard, or null.</summary>
    public TextField? Focused => _focused is { IsActiveAndEnabled: true, IsDestroyed: false } ? _focused : null;

    /// <summary>The world's keyboard text.</summary>
    public static TextInput Of(World world)
    {
        if (world.Services.TryGet<TextInput>() is { } input) return input;
        input = new TextInput();
        world.Services.Set(input);
        return input;
    }

    /// <summary>Gives the keyboard to a field, or to none.</summary>
    public void Focus(TextField? field)
    {
        var old = _focused;
        _focused = field;
        old?.Refresh();
        field?.Refresh();
    }

    /// <summary>A typed character: Backspace, Tab and Enter steer the field; other control characters are dropped.</summary>
    public void Type(char c)
    {
        var field = Focused;
        if (field is null) return;
        switch (c)
        {
            case '\b': field.Backspace(); break;
            case '\t': if (field.Next is { } next) Focus(next); break;
            case '\r' or '\n': field.Submit(); break;
            default: field.Type(c); break;
        }
    }
}
