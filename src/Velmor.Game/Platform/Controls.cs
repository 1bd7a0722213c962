using System.Numerics;

namespace Velmor.Platform;

/// <summary>A view and its ancestors all allow interaction.</summary>
internal static class Interaction
{
    public static bool Allowed(View view)
    {
        for (var v = view; v is not null; v = v.Parent)
        {
            if (!v.Interactable)
            {
                return false;
            }
        }

        return true;
    }
}

/// <summary>A clickable view. Darkens while pressed and brightens under the pointer.</summary>
public sealed class Button : Component, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler, IPointerEnterExitHandler
{
    private Rgba _normal = Rgba.White;
    private bool _pressed;
    private bool _hover;

    public Action? OnClick;

    public bool Interactable { get; set; } = true;

    /// <summary>The colour the view shows at rest; press and hover tints derive from it.</summary>
    public Rgba NormalColor
    {
        get => _normal;
        set
        {
            _normal = value;
            Refresh();
        }
    }

    public bool CanClick => Interactable && Interaction.Allowed(View);

    protected internal override void Awake()
    {
        View.RaycastTarget = true;
        _normal = View.Color;
    }

    public void OnPointerClick(PointerEvent e)
    {
        if (CanClick)
        {
            OnClick?.Invoke();
        }
    }

    public void OnPointerDown(PointerEvent e)
    {
        _pressed = true;
        Refresh();
    }

    public void OnPointerUp(PointerEvent e)
    {
        _pressed = false;
        Refresh();
    }

    public void OnPointerEnter(PointerEvent e)
    {
        _hover = true;
        Refresh();
    }

    public void OnPointerExit(PointerEvent e)
    {
        _hover = false;
        _pressed = false;
        Refresh();
    }

    /// <summary>Clicks the button as the pointer would (keyboard shortcuts, scripts).</summary>
    public void Click() => OnPointerClick(null!);

    private void Refresh()
    {
        if (View is null)
        {
            return;
        }

        var factor = !CanClick ? 0.55f : _pressed ? 0.8f : _hover ? 1.08f : 1f;
        View.Color = new Rgba(Math.Min(1f, _normal.R * factor), Math.Min(1f, _normal.G * factor), Math.Min(1f, _normal.B * factor), _normal.A);
    }

    protected internal override void Update()
    {
        // Interactable may be switched by game code at any time; keep the tint honest.
        Refresh();
    }
}

/// <summary>A two-state control; toggles in one group allow only one of them on.</summary>
public sealed class Toggle : Component, IPointerClickHandler
{
    private bool _isOn;

    public Action<bool>? OnValueChanged;

    public ToggleGroup? Group { get; set; }

    /// <summary>Shown while the toggle is on (a check mark, a highlight).</summary>
    public View? Checkmark { get; set; }

    public bool Interactable { get; set; } = true;

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    protected internal override void Awake() => View.RaycastTarget = true;

    public void OnPointerClick(PointerEvent e)
    {
        if (!Interactable || !Interaction.Allowed(View))
        {
            return;
        }

        if (Group is not null && _isOn && !Group.AllowSwitchOff)
        {
            return;
        }

        IsOn = !_isOn;
    }

    private void Set(bool value, bool notify)
    {
        if (value && Group is not null)
        {
            Group.TurnOthersOff(this, notify);
        }

        if (Checkmark is not null)
        {
            Checkmark.SetActive(value);
        }

        if (_isOn == value)
        {
            return;
        }

        _isOn = value;
        if (notify)
        {
            OnValueChanged?.Invoke(value);
        }
    }
}

public sealed class ToggleGroup
{
    private readonly List<Toggle> _toggles = [];

    public bool AllowSwitchOff { get; set; }

    public void Add(Toggle toggle)
    {
        _toggles.Add(toggle);
        toggle.Group = this;
    }

    internal void TurnOthersOff(Toggle on, bool notify)
    {
        foreach (var t in _toggles)
        {
            if (!ReferenceEquals(t, on) && t.IsOn)
            {
                if (notify)
                {
                    t.IsOn = false;
                }
                else
                {
                    t.SetIsOnWithoutNotify(false);
                }
            }
        }
    }
}

/// <summary>A horizontal slider: press or drag on the track to set the value.</summary>
public sealed class Slider : Component, IPointerDownHandler, IDragHandler, IBeginDragHandler
{
    private float _value;

    public Action<float>? OnValueChanged;

    public float MinValue { get; set; }

    public float MaxValue { get; set; } = 1f;

    public bool WholeNumbers { get; set; }

    /// <summary>The fill view whose width follows the value, if any.</summary>
    public View? Fill { get; set; }

    /// <summary>The handle view that sits at the value, if any.</summary>
    public View? Handle { get; set; }

    public bool Interactable { get; set; } = true;

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    protected internal override void Awake() => View.RaycastTarget = true;

    public void OnPointerDown(PointerEvent e) => FromPointer(e);

    public void OnBeginDrag(PointerEvent e) => FromPointer(e);

    public void OnDrag(PointerEvent e) => FromPointer(e);

    private void FromPointer(PointerEvent e)
    {
        if (!Interactable || !Interaction.Allowed(View))
        {
            return;
        }

        var (x, _, w, _) = View.WorldRect;
        var t = w <= 0 ? 0 : Math.Clamp((e.WorldPosition.X - x) / w, 0f, 1f);
        Value = MinValue + ((MaxValue - MinValue) * t);
    }

    private void Set(float value, bool notify)
    {
        var v = Math.Clamp(value, Math.Min(MinValue, MaxValue), Math.Max(MinValue, MaxValue));
        if (WholeNumbers)
        {
            v = MathF.Round(v);
        }

        var changed = v != _value;
        _value = v;
        Layout();
        if (changed && notify)
        {
            OnValueChanged?.Invoke(v);
        }
    }

    private void Layout()
    {
        var range = MaxValue - MinValue;
        var t = range == 0 ? 0 : (_value - MinValue) / range;
        var width = View.Size.X;
        if (Fill is not null)
        {
            Fill.Pivot = new Vector2(0, 0.5f);
            Fill.Size = new Vector2(width * t, Fill.Size.Y);
            Fill.LocalPosition = new Vector3(-width / 2f, 0, 0);
        }

        if (Handle is not null)
        {
            Handle.LocalPosition = new Vector3((-width / 2f) + (width * t), 0, 0);
        }
    }
}

/// <summary>
/// A vertical scrolling list: the view clips its content child, which scrolls with the wheel and by drag.
/// </summary>
public sealed class ScrollList : Component, IScrollHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private float _offset;

    /// <summary>The moving child; its height is the extent of the list.</summary>
    public View Content { get; private set; } = null!;

    /// <summary>World units scrolled by one wheel notch.</summary>
    public float WheelStep { get; set; } = 60f;

    public float Offset => _offset;

    protected internal override void Awake()
    {
        View.ClipChildren = true;
        View.RaycastTarget = true;
        Content = View.Find("Content") ?? View.AddChild("Content");
        Content.Pivot = new Vector2(0.5f, 1f);
        Clamp();
    }

    public void OnScroll(PointerEvent e) => ScrollBy(-e.ScrollDelta * WheelStep);

    public void OnBeginDrag(PointerEvent e)
    {
    }

    public void OnDrag(PointerEvent e) => ScrollBy(e.ScreenDelta.Y / e.Camera.PixelsPerUnit);

    public void OnEndDrag(PointerEvent e)
    {
    }

    /// <summary>Moves the content up by delta world units (down for negative), kept inside its extent.</summary>
    public void ScrollBy(float delta)
    {
        _offset += delta;
        Clamp();
    }

    public void ScrollToTop()
    {
        _offset = 0;
        Clamp();
    }

    protected internal override void LateUpdate() => Clamp();

    private void Clamp()
    {
        var max = Math.Max(0f, Content.Size.Y - View.Size.Y);
        _offset = Math.Clamp(_offset, 0f, max);
        Content.LocalPosition = new Vector3(0, (View.Size.Y / 2f) + _offset, 0);
    }
}

/// <summary>
/// A one-line text field: click to focus, type; Enter, Escape or a press elsewhere ends editing. The
/// key that ends an edit does nothing else: Enter runs the field's own <see cref="OnSubmit"/> and
/// never also presses a button of the panel the field is in.
/// </summary>
public sealed class TextInput : Component, IPointerClickHandler, IKeyHandler
{
    private string _text = string.Empty;
    private string _placeholder = string.Empty;

    public Action<string>? OnValueChanged;

    /// <summary>Editing has ended, however: Enter, Escape, a press elsewhere.</summary>
    public Action<string>? OnEndEdit;

    /// <summary>Enter in the field: editing ends and the text is to be used (after <see cref="OnEndEdit"/>).</summary>
    public Action<string>? OnSubmit;

    public int CharacterLimit { get; set; } = 24;

    /// <summary>Shown while the field is empty and not being typed into; a new one shows at once.</summary>
    public string Placeholder
    {
        get => _placeholder;
        set
        {
            _placeholder = value;
            Show();
        }
    }


    public bool IsFocused => ReferenceEquals(Engine.Input.Focus, this);

    public string Text
    {
        get => _text;
        set
        {
            _text = value ?? string.Empty;
            Show();
        }
    }

    protected internal override void Awake()
    {
        View.RaycastTarget = true;
        Show();
    }

    public void OnPointerClick(PointerEvent e)
    {
        if (Interaction.Allowed(View))
        {
            Engine.Input.Focus = this;
            Show();
        }
    }

    public bool OnKey(KeyPress key)
    {
        switch (key.Key)
        {
            case Key.Backspace when _text.Length > 0:
                // Remove a whole text element, not half of a surrogate pair.
                var elements = System.Globalization.StringInfo.ParseCombiningCharacters(_text);
                _text = _text[..elements[^1]];
                OnValueChanged?.Invoke(_text);
                Show();
                return true;
            case Key.Enter:
                EndEdit();
                OnSubmit?.Invoke(_text);
                return true;
            case Key.Escape:
                EndEdit();
                return true;
            default:
                return true; // a focused field keeps keys from the game
        }
    }

    public bool OnText(char character)
    {
        if (char.IsControl(character) || _text.Length >= CharacterLimit)
        {
            return true;
        }

        _text += character;
        OnValueChanged?.Invoke(_text);
        Show();
        return true;
    }

    public void EndEdit()
    {
        if (IsFocused)
        {
            Engine.Input.Focus = null;
        }

        Show();
        OnEndEdit?.Invoke(_text);
    }

    protected internal override void OnDisable()
    {
        if (IsFocused)
        {
            Engine.Input.Focus = null;
        }
    }

    private void Show()
    {
        if (View is null)
        {
            return;
        }

        var caret = Engine is not null && IsFocused ? "|" : string.Empty;
        View.Text = _text.Length == 0 && !IsFocused ? Placeholder : _text + caret;
    }
}

public enum LayoutAxis
{
    Vertical = 0,
    Horizontal = 1,
}

/// <summary>Stacks the active children along one axis with spacing, centred across it.</summary>
public sealed class LayoutGroup : Component
{
    public LayoutAxis Axis { get; set; } = LayoutAxis.Vertical;

    public float Spacing { get; set; } = 8f;

    public float Padding { get; set; }

    /// <summary>When true the view's own size along the axis grows to fit the children.</summary>
    public bool FitContent { get; set; }

    protected internal override void LateUpdate() => Arrange();

    protected internal override void Start() => Arrange();

    public void Arrange()
    {
        var total = Padding * 2;
        var count = 0;

        // Index loops: a foreach over the read-only list would allocate its enumerator every frame.
        var children = View.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (c.ActiveSelf)
            {
                total += (Axis == LayoutAxis.Vertical ? c.Size.Y : c.Size.X) + (count > 0 ? Spacing : 0);
                count++;
            }
        }

        if (FitContent)
        {
            View.Size = Axis == LayoutAxis.Vertical ? new Vector2(View.Size.X, total) : new Vector2(total, View.Size.Y);
        }

        // Children are laid from the start edge: the top for a column, the left for a row.
        var extent = Axis == LayoutAxis.Vertical ? View.Size.Y : View.Size.X;
        var pivot = Axis == LayoutAxis.Vertical ? View.Pivot.Y : View.Pivot.X;
        var cursor = Axis == LayoutAxis.Vertical ? (extent * (1 - pivot)) - Padding : (-extent * pivot) + Padding;
        for (var i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (!c.ActiveSelf)
            {
                continue;
            }

            if (Axis == LayoutAxis.Vertical)
            {
                var h = c.Size.Y;
                c.LocalPosition = new Vector3(0, cursor - (h * (1 - c.Pivot.Y)), c.LocalPosition.Z);
                cursor -= h + Spacing;
            }
            else
            {
                var w = c.Size.X;
                c.LocalPosition = new Vector3(cursor + (w * c.Pivot.X), 0, c.LocalPosition.Z);
                cursor += w + Spacing;
            }
        }
    }
}
