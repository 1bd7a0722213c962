using Microsoft.Xna.Framework.Input;
using Velmor.Platform;
using Key = Velmor.Platform.Key;

namespace Velmor.Desktop;

/// <summary>
/// Turns MonoGame's polled mouse and keyboard state into the engine's input events. Polling only sees
/// the state once a frame, so a press is reported when the button's state differs from the previous
/// frame's, never assumed to take one frame; a click shorter than a frame is invisible to polling.
/// </summary>
public sealed class InputFeed
{
    // One notch of a wheel is 120 units in MonoGame's scroll value.
    private const float WheelNotch = 120f;

    private Keys[] _keysDown = new Keys[16];
    private HashSet<Keys> _previousKeys = [];
    private HashSet<Keys> _currentKeys = [];
    private MouseState _previousMouse;
    private bool _hasMouse;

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

    /// <summary>Reports keys that went down since the previous frame, with the modifiers held with them.</summary>
    public void FeedKeyboard(InputSystem input, KeyboardState keyboard)
    {
        _currentKeys.Clear();
        var count = keyboard.GetPressedKeyCount();
        if (count > _keysDown.Length)
        {
            _keysDown = new Keys[count * 2];
        }

        keyboard.GetPressedKeys(_keysDown);
        for (var i = 0; i < count; i++)
        {
            _currentKeys.Add(_keysDown[i]);
        }

        var control = keyboard.IsKeyDown(Keys.LeftControl) || keyboard.IsKeyDown(Keys.RightControl);
        var shift = keyboard.IsKeyDown(Keys.LeftShift) || keyboard.IsKeyDown(Keys.RightShift);
        var alt = keyboard.IsKeyDown(Keys.LeftAlt) || keyboard.IsKeyDown(Keys.RightAlt);
        foreach (var k in _currentKeys)
        {
            if (!_previousKeys.Contains(k) && Map(k) is var key && key != Key.Unknown)
            {
                input.KeyDown(new KeyPress(key, control, shift, alt));
            }
        }

        (_previousKeys, _currentKeys) = (_currentKeys, _previousKeys);
    }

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
