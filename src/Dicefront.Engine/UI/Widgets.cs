using System.Numerics;

namespace Dicefront.Engine;

/// <summary>A drawable UI element. Only graphics with <see cref="RaycastTarget"/> take pointers.</summary>
public abstract class Graphic : Component
{
    /// <summary>Colour the element is drawn with.</summary>
    public Color Color { get; set; } = Color.White;
    /// <summary>Only graphics that are raycast targets take pointers.</summary>
    public bool RaycastTarget { get; set; } = true;
    /// <summary>The element's layout, or null.</summary>
    public RectTransform? Rect => GetComponent<RectTransform>();
}

/// <summary>How an image fills its rectangle.</summary>
public enum ImageType
{
    /// <summary>Stretched over the rectangle.</summary>
    Simple,
    /// <summary>Corners kept, edges and middle stretched.</summary>
    Sliced,
    /// <summary>Drawn from the left up to the fill amount.</summary>
    Filled,
}

/// <summary>An image: a sprite key the art kit draws (panels, icons, bars) and its colour.</summary>
public sealed class Image : Graphic
{
    /// <summary>The sprite key the art kit draws.</summary>
    public string Sprite { get; set; } = "panel";
    /// <summary>How the sprite fills the rectangle.</summary>
    public ImageType Type { get; set; } = ImageType.Sliced;
    /// <summary>0..1 for filled images (bars), drawn from the left.</summary>
    public float FillAmount { get; set; } = 1f;
    /// <summary>Variant of the sprite (a char's kind id, a block's row picture), as the art kit reads it.</summary>
    public int Variant { get; set; }
    /// <summary>Level drawn on the sprite (a char's pips); 0 draws none.</summary>
    public int Level { get; set; }
    /// <summary>Turn of the picture about its centre, in degrees, counter-clockwise (a wheel).</summary>
    public float Rotation { get; set; }
}

/// <summary>Horizontal alignment of a label.</summary>
public enum TextAlign
{
    /// <summary>Left-aligned.</summary>
    Left,
    /// <summary>Centred.</summary>
    Center,
    /// <summary>Right-aligned.</summary>
    Right,
}

/// <summary>Text on the canvas.</summary>
public sealed class Label : Graphic
{
    /// <summary>A label that lets pointers through.</summary>
    public Label() => RaycastTarget = false;

    /// <summary>The text shown (the translation of Key when one is set).</summary>
    public string Text { get; set; } = "";
    /// <summary>Font size in canvas units.</summary>
    public float FontSize { get; set; } = 48f;
    /// <summary>Horizontal alignment.</summary>
    public TextAlign Alignment { get; set; } = TextAlign.Center;
    /// <summary>Drawn with the bold face.</summary>
    public bool Bold { get; set; }
    /// <summary>A localization key; when set, the host shows the translated text of the key.</summary>
    public string? Key { get; set; }
    /// <summary>Draws a dark outline for text over busy backgrounds.</summary>
    public bool Outline { get; set; }
}

/// <summary>Fades a subtree and controls whether it takes pointers.</summary>
public sealed class CanvasGroup : Component
{
    /// <summary>Opacity of the whole subtree.</summary>
    public float Alpha { get; set; } = 1f;
    /// <summary>False switches off every control below.</summary>
    public bool Interactable { get; set; } = true;
    /// <summary>False lets pointers pass through the whole subtree.</summary>
    public bool BlocksRaycasts { get; set; } = true;
}

/// <summary>A control that can be switched off; it also respects the canvas groups above it.</summary>
public abstract class Selectable : Component
{
    /// <summary>The control's own switch.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>True when the control and every canvas group above it are interactable.</summary>
    public bool IsInteractable()
    {
        if (!Interactable || !IsActiveAndEnabled) return false;
        for (var o = GameObject; o is not null; o = o.Parent)
        {
            var g = o.GetComponent<CanvasGroup>();
            if (g is { Interactable: false }) return false;
        }
        return true;
    }
}

/// <summary>A button: clicks call its listeners while it is interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler
{
    private readonly List<Action> _onClick = new();

    /// <summary>True while the pointer is held down on the button.</summary>
    public bool Pressed { get; private set; }

    /// <summary>Calls the handler on every click.</summary>
    public void AddListener(Action handler) => _onClick.Add(handler);
    /// <summary>Forgets every handler.</summary>
    public void RemoveAllListeners() => _onClick.Clear();

    /// <summary>Clicks the button as the player would (does nothing when not interactable).</summary>
    public void Click()
    {
        if (!IsInteractable()) return;
        foreach (var h in _onClick.ToArray()) h();
    }

    void IPointerClickHandler.OnPointerClick(PointerEventData e) => Click();
    void IPointerDownHandler.OnPointerDown(PointerEventData e) => Pressed = IsInteractable();
    void IPointerUpHandler.OnPointerUp(PointerEventData e) => Pressed = false;
}

/// <summary>An on/off switch; a click flips it.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;

    /// <summary>Raised with the new value.</summary>
    public event Action<bool>? ValueChanged;

    /// <summary>The value; setting it raises ValueChanged when it changes.</summary>
    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            _isOn = value;
            ValueChanged?.Invoke(value);
        }
    }

    /// <summary>Sets the value without raising the change event.</summary>
    public void SetIsOnWithoutNotify(bool value) => _isOn = value;

    void IPointerClickHandler.OnPointerClick(PointerEventData e)
    {
        if (IsInteractable()) IsOn = !IsOn;
    }
}

/// <summary>A horizontal slider; pressing or dragging on it sets the value from the pointer.</summary>
public sealed class Slider : Selectable, IPointerDownHandler, IDragHandler, IBeginDragHandler
{
    private float _value;

    /// <summary>The lowest value.</summary>
    public float MinValue { get; set; }
    /// <summary>The highest value.</summary>
    public float MaxValue { get; set; } = 1f;
    /// <summary>Values are rounded to whole numbers.</summary>
    public bool WholeNumbers { get; set; }
    /// <summary>Raised with the new value.</summary>
    public event Action<float>? ValueChanged;

    /// <summary>The value, kept between the bounds.</summary>
    public float Value
    {
        get => _value;
        set
        {
            float v = Math.Clamp(value, MinValue, MaxValue);
            if (WholeNumbers) v = MathF.Round(v);
            if (v == _value) return;
            _value = v;
            ValueChanged?.Invoke(v);
        }
    }

    /// <summary>The value as a fraction of the range.</summary>
    public float NormalizedValue => MaxValue > MinValue ? (_value - MinValue) / (MaxValue - MinValue) : 0f;

    /// <summary>Sets the value without raising ValueChanged.</summary>
    public void SetValueWithoutNotify(float value) => _value = Math.Clamp(value, MinValue, MaxValue);

    private void SetFromPointer(Vector2 p)
    {
        if (!IsInteractable()) return;
        var rt = GetComponent<RectTransform>();
        if (rt is null) return;
        var r = rt.CanvasRect;
        float t = r.Width <= 0 ? 0 : Math.Clamp((p.X - r.X) / r.Width, 0f, 1f);
        Value = MinValue + (MaxValue - MinValue) * t;
    }

    void IPointerDownHandler.OnPointerDown(PointerEventData e) => SetFromPointer(e.Position);
    void IBeginDragHandler.OnBeginDrag(PointerEventData e) => SetFromPointer(e.Position);
    void IDragHandler.OnDrag(PointerEventData e) => SetFromPointer(e.Position);
}

/// <summary>
/// A vertical scroll view: the content (a child) moves inside the viewport. 1 shows the top, 0 the bottom.
/// Dragging and the mouse wheel scroll it.
/// </summary>
public sealed class ScrollView : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private float _normalized = 1f;

    /// <summary>The child that moves inside the view.</summary>
    public RectTransform? Content { get; set; }
    /// <summary>Raised with the new position.</summary>
    public event Action<float>? ValueChanged;

    /// <summary>1 shows the top of the content, 0 the bottom.</summary>
    public float VerticalNormalizedPosition
    {
        get => _normalized;
        set
        {
            float v = Math.Clamp(value, 0f, 1f);
            if (v == _normalized) return;
            _normalized = v;
            ApplyToContent();
            ValueChanged?.Invoke(v);
        }
    }

    /// <summary>How far the content reaches beyond the viewport, in canvas units.</summary>
    public float Overflow
    {
        get
        {
            var view = GetComponent<RectTransform>();
            if (view is null || Content is null) return 0f;
            return Math.Max(0f, Content.CanvasRect.Height - view.CanvasRect.Height);
        }
    }

    /// <summary>Places the content for the current value (call after the content's size changes).</summary>
    public void ApplyToContent()
    {
        if (Content is null) return;
        // content anchored at the top of the viewport: offset 0 shows the top, Overflow shows the bottom
        Content.AnchoredPosition = new Vector2(Content.AnchoredPosition.X, (1f - _normalized) * Overflow);
    }

    private void ScrollBy(float canvasUnits)
    {
        float overflow = Overflow;
        if (overflow <= 0f) return;
        VerticalNormalizedPosition = _normalized - canvasUnits / overflow;
    }

    void IBeginDragHandler.OnBeginDrag(PointerEventData e) { }
    void IDragHandler.OnDrag(PointerEventData e) => ScrollBy(e.Delta.Y);
    void IEndDragHandler.OnEndDrag(PointerEventData e) { }
    void IScrollHandler.OnScroll(PointerEventData e) => ScrollBy(-e.ScrollDelta * 120f);
}

/// <summary>
/// A window: shown and closed through its animator ("show", "close") so the renderer can scale and fade
/// it; closing hides it after <see cref="CloseDelay"/> seconds. An open window sits on the world's
/// <see cref="WindowStack"/>: the newest on top, which answers the back action first.
/// </summary>
public sealed class Window : Component
{
    /// <summary>Seconds the close animation takes before the window hides.</summary>
    public float CloseDelay { get; set; } = 0.25f;
    /// <summary>True while shown and not closing.</summary>
    public bool IsOpen => GameObject.ActiveSelf && !_closing;
    private bool _closing;

    /// <summary>A modal window keeps pointers from everything under it while it is open.</summary>
    public bool Modal { get; set; }

    /// <summary>What the back action does while this window is on top; null closes the window.</summary>
    public Action? OnBack { get; set; }

    /// <summary>Raised when the window is shown.</summary>
    public event Action? Opened;
    /// <summary>Raised when the window has hidden.</summary>
    public event Action? Closed;

    /// <summary>Shows the window on top of the stack.</summary>
    public void Show()
    {
        _closing = false;
        CancelInvoke(Hide);
        GameObject.SetActive(true);
        World.Windows.Push(this);
        GetComponent<Animator>()?.SetTrigger("show");
        Opened?.Invoke();
    }

    /// <summary>Closes the window; it hides after its close delay.</summary>
    public void Close()
    {
        if (!GameObject.ActiveSelf || _closing) return;
        _closing = true;
        // a closing window no longer answers the back action nor holds pointers
        World.Windows.Remove(this);
        GetComponent<Animator>()?.SetTrigger("close");
        // a paused game's clock stands still, so a window closed during a pause hides at once
        if (CloseDelay <= 0f || World.Clock.TimeScale <= 0f) Hide();
        else Invoke(Hide, CloseDelay);
    }

    // A window built switched on is open from the start.
    /// <inheritdoc/>
    protected override void OnEnable()
    {
        if (!_closing && GameObject.ActiveSelf) World.Windows.Join(this);
    }

    // Switched off mid-close (its panel hidden, say): the timed hide would never run, and the window
    // would come back open with its panel. Finish the close now instead.
    /// <inheritdoc/>
    protected override void OnDisable()
    {
        // switched off itself rather than through a parent: no longer open
        if (!GameObject.ActiveSelf && !_closing) World.Windows.Remove(this);
        if (!_closing) return;
        CancelInvoke(Hide);
        Hide();
    }

    /// <inheritdoc/>
    protected override void OnDestroy() => World.Windows.Remove(this);

    private void Hide()
    {
        _closing = false;
        GameObject.SetActive(false);
        World.Windows.Remove(this);
        Closed?.Invoke();
    }
}
