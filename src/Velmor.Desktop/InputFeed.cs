using Microsoft.Xna.Framework.Input;
using Velmor.Platform;
using Key = Velmor.Platform.Key;

namespace Velmor.Desktop;

/// <summary>
/// Turns the window's mouse events and key events into the engine's input events. The mouse comes as
/// events from <see cref="WindowEvents"/>, every press and release in order; where SDL's queue cannot be
/// reached it is polled once a frame instead (<see cref="FeedMouse"/>): a press is then reported when the
/// button's state differs from the previous frame's, and a click shorter than a frame is lost.
/// </summary>
public sealed class InputFeed
{
    // One notch of a wheel is 120 units in MonoGame's scroll value.
    private const float WheelNotch = 120f;

    private readonly HashSet<Keys> _heldKeys = [];
    private MouseState _previousMouse;
    private bool _hasMouse;
    private int _pointerX = int.MinValue;
    private int _pointerY = int.MinValue;

    /// <summary>One mouse event from the window, in the order it came.</summary>
    public void Feed(InputSystem input, WindowEvent e)
    {
        switch (e.Kind)
        {
            case WindowEventKind.PointerMove:
                MoveTo(input, e.X, e.Y);
                break;
            case WindowEventKind.LeftDown:
                MoveTo(input, e.X, e.Y);
                input.PointerDown(e.X, e.Y);
                break;
            case WindowEventKind.LeftUp:
                MoveTo(input, e.X, e.Y);
                input.PointerUp(e.X, e.Y);
                break;
            case WindowEventKind.RightDown:
                MoveTo(input, e.X, e.Y);
                input.SecondaryDown(e.X, e.Y);
                break;
            case WindowEventKind.RightUp:
                MoveTo(input, e.X, e.Y);
                input.SecondaryUp(e.X, e.Y);
                break;
            case WindowEventKind.Wheel when _pointerX != int.MinValue:
                input.Scroll(_pointerX, _pointerY, e.Wheel);
                break;
            default:
                break; // the window's own state; the host handles it
        }
    }

    private void MoveTo(InputSystem input, int x, int y)
    {
        if (x == _pointerX && y == _pointerY)
        {
            return;
        }

        _pointerX = x;
        _pointerY = y;
        input.PointerMove(x, y);
    }

    public void FeedMouse(InputSystem input, MouseState mouse)
    {
        if (!_hasMouse)
        {
            // The first frame only records where things are; a button held at start is not a press.
            _previousMouse = mouse;
            _hasMouse = true;
            input.PointerMove(mouse.X, mouse.Y);
            return;
        }

        var previous = _previousMouse;
        _previousMouse = mouse;
        float x = mouse.X;
        float y = mouse.Y;
        if (mouse.X != previous.X || mouse.Y != previous.Y)
        {
            input.PointerMove(x, y);
        }

        var wasDown = previous.LeftButton == ButtonState.Pressed;
        var isDown = mouse.LeftButton == ButtonState.Pressed;
        if (isDown && !wasDown)
        {
            input.PointerDown(x, y);
        }
        else if (!isDown && wasDown)
        {
            input.PointerUp(x, y);
        }

        var wheel = mouse.ScrollWheelValue - previous.ScrollWheelValue;
        if (wheel != 0)
        {
            input.Scroll(x, y, wheel / WheelNotch);
        }
    }

    /// <summary>
    /// A key event from the window. Keys come as events, not polled state: a tap shorter than a frame
    /// (a fast typist, a test tool) still arrives. The window repeats a held key; only the first press counts.
    /// </summary>
    public void KeyDown(InputSystem input, Keys key)
    {
        if (!_heldKeys.Add(key))
        {
            return;
        }

        if (Map(key) is var mapped && mapped != Key.Unknown)
        {
            var control = _heldKeys.Contains(Keys.LeftControl) || _heldKeys.Contains(Keys.RightControl);
            var shift = _heldKeys.Contains(Keys.LeftShift) || _heldKeys.Contains(Keys.RightShift);
            var alt = _heldKeys.Contains(Keys.LeftAlt) || _heldKeys.Contains(Keys.RightAlt);
            input.KeyDown(new KeyPress(mapped, control, shift, alt));
        }
    }

    public void KeyUp(Keys key) => _heldKeys.Remove(key);

    /// <summary>Keys released while the window had no focus never report it; forget them all.</summary>
    public void ReleaseAllKeys() => _heldKeys.Clear();

    /// <summary>The engine's key for a MonoGame key; Unknown for keys the game has no name for.</summary>
    public static Key Map(Keys key) => key switch
    {
        Keys.Escape => Key.Escape,
        Keys.Enter => Key.Enter,
        Keys.Back => Key.Backspace,
        Keys.Delete => Key.Delete,
        Keys.Left => Key.Left,
        Keys.Right => Key.Right,
        Keys.Up => Key.Up,
        Keys.Down => Key.Down,
        Keys.Home => Key.Home,
        Keys.End => Key.End,
        Keys.Tab => Key.Tab,
        Keys.Space => Key.Space,
        >= Keys.A and <= Keys.Z => Key.A + (key - Keys.A),
        >= Keys.F1 and <= Keys.F12 => Key.F1 + (key - Keys.F1),
        _ => Key.Unknown,
    };
}
