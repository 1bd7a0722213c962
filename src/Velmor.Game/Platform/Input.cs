using System.Numerics;

namespace Velmor.Platform;

/// <summary>What a pointer handler is told.</summary>
public sealed class PointerEvent
{
    public Vector2 ScreenPosition { get; internal set; }

    public Vector3 WorldPosition { get; internal set; }

    /// <summary>Screen movement since the previous pointer event.</summary>
    public Vector2 ScreenDelta { get; internal set; }

    /// <summary>Where the button went down.</summary>
    public Vector2 PressScreenPosition { get; internal set; }

    public float ScrollDelta { get; internal set; }

    public Camera Camera { get; internal set; } = null!;

    public View? PressedView { get; internal set; }
}

public interface IPointerDownHandler
{
    void OnPointerDown(PointerEvent e);
}

public interface IPointerUpHandler
{
    void OnPointerUp(PointerEvent e);
}

public interface IPointerClickHandler
{
    void OnPointerClick(PointerEvent e);
}

/// <summary>
/// The second click of a double click. It goes to the view that took the first click, even when that
/// view has moved away meanwhile (a card the first click sent off), and replaces the click that the
/// second release would otherwise make on whatever lies under the pointer now.
/// </summary>
public interface IPointerDoubleClickHandler
{
    void OnPointerDoubleClick(PointerEvent e);
}

/// <summary>A press and release of the secondary (right) button on the same view.</summary>
public interface ISecondaryClickHandler
{
    void OnSecondaryClick(PointerEvent e);
}

public interface IBeginDragHandler
{
    void OnBeginDrag(PointerEvent e);
}

public interface IDragHandler
{
    void OnDrag(PointerEvent e);
}

public interface IEndDragHandler
{
    void OnEndDrag(PointerEvent e);
}

public interface IScrollHandler
{
    void OnScroll(PointerEvent e);
}

public interface IPointerEnterExitHandler
{
    void OnPointerEnter(PointerEvent e);

    void OnPointerExit(PointerEvent e);
}

public enum Key
{
    Unknown = 0,
    Escape,
    Enter,
    Backspace,
    Delete,
    Left,
    Right,
    Up,
    Down,
    Home,
    End,
    Tab,
    Space,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

public readonly record struct KeyPress(Key Key, bool Control = false, bool Shift = false, bool Alt = false);

/// <summary>Receives keys; return true when the key was used so nothing else gets it.</summary>
public interface IKeyHandler
{
    bool OnKey(KeyPress key);

    /// <summary>A typed character (text input).</summary>
    bool OnText(char character) => false;
}

/// <summary>
/// Turns the host's raw pointer and key events into view events. The host reports down, move and up
/// in screen pixels; here they become pointer down/up, click, begin-drag, drag and end-drag on the
/// topmost view under the pointer that takes input. Events are queued and dispatched at the start of
/// the next frame, so a press and release inside one host frame are both seen, in order.
/// </summary>
public sealed class InputSystem
{
    private readonly Engine _engine;
    private readonly Queue<Raw> _queue = new();
    private readonly PointerEvent _event = new();
    private readonly List<IKeyHandler> _keyHandlers = [];
    private View? _pressed;
    private View? _dragTarget;
    private View? _hover;
    private bool _down;
    private bool _dragging;
    private Vector2 _pressPosition;
    private Vector2 _lastPosition;

    // The last click, for telling a double click: its view, where and when (real time) it was.
    private View? _lastClickView;
    private Vector2 _lastClickPosition;
    private double _lastClickTime = double.NegativeInfinity;

    // Set by a press that is the second half of a double click on the view named.
    private View? _doubleClickView;
    private View? _secondaryPressed;
    private IKeyHandler? _focus;

    // Set while a key is handed round once something has acted on it; nobody after that gets the key.
    private bool _keyUsed;

    internal InputSystem(Engine engine) => _engine = engine;

    /// <summary>Movement in screen pixels before a press becomes a drag.</summary>
    public float DragThreshold { get; set; } = 6f;

    /// <summary>The longest real time from one click to the next press that still makes a double click.</summary>
    public double DoubleClickSeconds { get; set; } = 0.4;

    public Vector2 PointerPosition => _lastPosition;

    public bool IsPointerDown => _down;

    public bool IsDragging => _dragging;

    /// <summary>Events the host sent that the next frame has not dispatched yet.</summary>
    public bool HasPendingInput => _queue.Count > 0;

    /// <summary>Presses of a button or a key, and scrolls, handled so far: the player's own acts (a pointer that only moves is none).</summary>
    public long PlayerActions { get; private set; }

    /// <summary>The handler that gets keys before all others (a focused text field).</summary>
    public IKeyHandler? Focus
    {
        get => _focus;
        set
        {
            if (!ReferenceEquals(_focus, value))
            {
                // A field that takes or lets go of the keys has used the key that did it.
                _keyUsed = true;
            }

            _focus = value;
        }
    }

    /// <summary>Keys of the window itself (full screen), asked before the focus and every panel.</summary>
    public IKeyHandler? WindowKeys { get; set; }

    public void PointerDown(float x, float y) => _queue.Enqueue(new Raw(RawKind.Down, new Vector2(x, y), 0, default, '\0'));

    public void PointerMove(float x, float y) => _queue.Enqueue(new Raw(RawKind.Move, new Vector2(x, y), 0, default, '\0'));

    public void PointerUp(float x, float y) => _queue.Enqueue(new Raw(RawKind.Up, new Vector2(x, y), 0, default, '\0'));

    public void SecondaryDown(float x, float y) => _queue.Enqueue(new Raw(RawKind.SecondaryDown, new Vector2(x, y), 0, default, '\0'));

    public void SecondaryUp(float x, float y) => _queue.Enqueue(new Raw(RawKind.SecondaryUp, new Vector2(x, y), 0, default, '\0'));

    public void Scroll(float x, float y, float delta) => _queue.Enqueue(new Raw(RawKind.Scroll, new Vector2(x, y), delta, default, '\0'));

    public void KeyDown(KeyPress key) => _queue.Enqueue(new Raw(RawKind.Key, default, 0, key, '\0'));

    public void TextEntered(char c) => _queue.Enqueue(new Raw(RawKind.Text, default, 0, default, c));

    public void AddKeyHandler(IKeyHandler handler) => _keyHandlers.Add(handler);

    /// <summary>
    /// The key being handed round has acted (it opened or closed a panel, say): it goes to no one else,
    /// even when the handler that used it answers false. Outside a key's handling it does nothing.
    /// </summary>
    public void KeyUsed() => _keyUsed = true;

    public void RemoveKeyHandler(IKeyHandler handler) => _keyHandlers.Remove(handler);

    /// <summary>The topmost view under a screen point that takes pointer input, or none.</summary>
    public View? HitTest(Vector2 screen)
    {
        var world = _engine.Camera.ScreenToWorld(screen);
        return HitTest(_engine.Root, new Vector2(world.X, world.Y));
    }

    internal void Dispatch()
    {
        while (_queue.TryDequeue(out var raw))
        {
            try
            {
                Handle(raw);
            }
            catch (Exception e)
            {
                _engine.Log.Exception("Input handler failed", e);
            }
        }
    }

    private void Handle(Raw raw)
    {
        if (raw.Kind is RawKind.Down or RawKind.SecondaryDown or RawKind.Scroll or RawKind.Key)
        {
            PlayerActions++;
        }

        switch (raw.Kind)
        {
            case RawKind.Down:
                Prepare(raw.Position);
                _down = true;
                _dragging = false;
                _pressPosition = raw.Position;
                _event.PressScreenPosition = raw.Position;
                var hit = HitTest(raw.Position);
                _pressed = hit;
                _event.PressedView = hit;
                _dragTarget = FindHandler<IDragHandler>(hit) ?? FindHandler<IBeginDragHandler>(hit);
                _doubleClickView = IsSecondPress(raw.Position) ? _lastClickView : null;
                if (_focus is TextInput field && !IsWithin(hit, field.View))
                {
                    // A press anywhere but on the field being typed into ends the edit.
                    field.EndEdit();
                }

                Send<IPointerDownHandler>(hit, static (h, e) => h.OnPointerDown(e));
                break;
            case RawKind.Move:
                Prepare(raw.Position);
                UpdateHover(raw.Position);
                if (!_down)
                {
                    break;
                }

                if (!_dragging && _dragTarget is not null && Vector2.Distance(raw.Position, _pressPosition) >= DragThreshold)
                {
                    _dragging = true;
                    Send<IBeginDragHandler>(_dragTarget, static (h, e) => h.OnBeginDrag(e));
                }

                if (_dragging && _dragTarget is not null)
                {
                    Send<IDragHandler>(_dragTarget, static (h, e) => h.OnDrag(e));
                }

                break;
            case RawKind.Up:
                if (!_down)
                {
                    break;
                }

                Prepare(raw.Position);
                _down = false;
                Send<IPointerUpHandler>(_pressed, static (h, e) => h.OnPointerUp(e));
                if (_dragging)
                {
                    _dragging = false;
                    _lastClickView = null;
                    if (_dragTarget is not null)
                    {
                        Send<IEndDragHandler>(_dragTarget, static (h, e) => h.OnEndDrag(e));
                    }
                }
                else if (_doubleClickView is { } doubled)
                {
                    // A third quick click starts a new pair rather than making a second double click.
                    _lastClickView = null;
                    Send<IPointerDoubleClickHandler>(doubled, static (h, e) => h.OnPointerDoubleClick(e));
                }
                else
                {
                    // A click lands where it began: the handler under the release must be the pressed one.
                    var upHit = HitTest(raw.Position);
                    var clickHandler = FindHandler<IPointerClickHandler>(_pressed);
                    if (clickHandler is not null && ReferenceEquals(clickHandler, FindHandler<IPointerClickHandler>(upHit)))
                    {
                        _lastClickView = FindHandler<IPointerDoubleClickHandler>(clickHandler);
                        _lastClickPosition = raw.Position;
                        _lastClickTime = _engine.Clock.RealTime;
                        Send<IPointerClickHandler>(clickHandler, static (h, e) => h.OnPointerClick(e));
                    }
                    else
                    {
                        _lastClickView = null;
                    }
                }

                _pressed = null;
                _dragTarget = null;
                _doubleClickView = null;
                break;
            case RawKind.SecondaryDown:
                Prepare(raw.Position);
                _secondaryPressed = FindHandler<ISecondaryClickHandler>(HitTest(raw.Position));
                break;
            case RawKind.SecondaryUp:
                Prepare(raw.Position);
                if (_secondaryPressed is { } secondary && ReferenceEquals(secondary, FindHandler<ISecondaryClickHandler>(HitTest(raw.Position))))
                {
                    Send<ISecondaryClickHandler>(secondary, static (h, e) => h.OnSecondaryClick(e));
                }

                _secondaryPressed = null;
                break;
            case RawKind.Scroll:
                Prepare(raw.Position);
                _event.ScrollDelta = raw.Delta;
                Send<IScrollHandler>(HitTest(raw.Position), static (h, e) => h.OnScroll(e));
                break;
            case RawKind.Key:
                HandKeyRound(raw.KeyPress);
                break;
            case RawKind.Text:
                Focus?.OnText(raw.Char);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(raw), raw.Kind, "Unknown input kind");
        }
    }

    /// <summary>
    /// One press acts once: the window's keys, then the focused field, then the handlers, latest
    /// registered first (an open panel's keys win over the table's), until one uses it. A handler
    /// uses the key by answering true, by moving the focus (Enter that ends an edit) or by
    /// <see cref="KeyUsed"/> (a panel that opens or closes), so the Enter that ends an edit or opens
    /// a question is never also the Enter that answers it.
    /// </summary>
    private void HandKeyRound(KeyPress key)
    {
        _keyUsed = false;
        try
        {
            if (WindowKeys?.OnKey(key) == true || _keyUsed)
            {
                return;
            }

            if (_focus is { } focus && (focus.OnKey(key) || _keyUsed))
            {
                return;
            }

            for (var i = _keyHandlers.Count - 1; i >= 0; i--)
            {
                if (_keyHandlers[i].OnKey(key) || _keyUsed)
                {
                    return;
                }
            }
        }
        finally
        {
            _keyUsed = false;
        }
    }

    private bool IsSecondPress(Vector2 position) =>
        _lastClickView is { IsDestroyed: false } last
        && last.ActiveInHierarchy
        && _engine.Clock.RealTime - _lastClickTime <= DoubleClickSeconds
        && Vector2.Distance(position, _lastClickPosition) <= DragThreshold;

    private static bool IsWithin(View? view, View ancestor)
    {
        for (var v = view; v is not null; v = v.Parent)
        {
            if (ReferenceEquals(v, ancestor))
            {
                return true;
            }
        }

        return false;
    }

    private void UpdateHover(Vector2 position)
    {
        var hit = HitTest(position);
        var handler = FindHandler<IPointerEnterExitHandler>(hit);
        if (ReferenceEquals(handler, _hover))
        {
            return;
        }

        Send<IPointerEnterExitHandler>(_hover, static (h, e) => h.OnPointerExit(e));
        _hover = handler;
        Send<IPointerEnterExitHandler>(_hover, static (h, e) => h.OnPointerEnter(e));
    }

    private void Prepare(Vector2 screen)
    {
        _event.Camera = _engine.Camera;
        _event.ScreenDelta = screen - _lastPosition;
        _event.ScreenPosition = screen;
        _event.WorldPosition = _engine.Camera.ScreenToWorld(screen);
        _event.ScrollDelta = 0;
        _lastPosition = screen;
    }

    private void Send<T>(View? from, Action<T, PointerEvent> call)
        where T : class
    {
        var target = FindHandler<T>(from);
        if (target is null)
        {
            return;
        }

        // Copy: a handler may add or remove components of its own view.
        foreach (var c in target.Components.ToArray())
        {
            if (c is T handler && c.IsActiveAndEnabled)
            {
                call(handler, _event);
            }
        }
    }

    /// <summary>The view itself or its nearest ancestor with an enabled component handling T.</summary>
    private static View? FindHandler<T>(View? from)
    {
        for (var v = from; v is not null; v = v.Parent)
        {
            // An index loop: this runs for every pointer move, and a foreach would allocate each time.
            var components = v.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is T && components[i].IsActiveAndEnabled)
                {
                    return v;
                }
            }
        }

        return null;
    }

    private static View? HitTest(View view, Vector2 world)
    {
        if (!view.ActiveSelf || !view.BlocksInput || view.IsDestroyed)
        {
            return null;
        }

        if (view.ClipChildren && !view.ContainsWorldPoint(world))
        {
            return null;
        }

        var children = view.Children;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            if (HitTest(children[i], world) is { } hit)
            {
                return hit;
            }
        }

        return view.RaycastTarget && view.ContainsWorldPoint(world) ? view : null;
    }

    private enum RawKind
    {
        Down = 0,
        Move = 1,
        Up = 2,
        Scroll = 3,
        Key = 4,
        Text = 5,
        SecondaryDown = 6,
        SecondaryUp = 7,
    }

    private readonly record struct Raw(RawKind Kind, Vector2 Position, float Delta, KeyPress KeyPress, char Char);
}
