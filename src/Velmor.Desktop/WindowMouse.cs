using System.Runtime.InteropServices;
using Microsoft.Xna.Framework.Input;
using Velmor.Platform;

namespace Velmor.Desktop;

/// <summary>
/// The mouse as the window's events last placed it. MonoGame reports SDL's global pointer position,
/// which SDL refreshes only on raw input events; pointer moves injected through the X server (remote
/// desktops, xdotool) make none, so during a drag the position froze until the button was released.
/// SDL's window-relative state follows the ordinary motion events and stays current; buttons and
/// the wheel still come from MonoGame.
/// </summary>
internal static partial class WindowMouse
{
    private static bool _unavailable;

    public static MouseState Read(EngineLog log)
    {
        var state = Mouse.GetState();
        if (_unavailable)
        {
            return state;
        }

        try
        {
            // The buttons it returns come from MonoGame's state above; only the position is wanted.
            _ = SDL_GetMouseState(out var x, out var y);
            return new MouseState(x, y, state.ScrollWheelValue, state.LeftButton, state.MiddleButton, state.RightButton, state.XButton1, state.XButton2, state.HorizontalScrollWheelValue);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _unavailable = true;
            log.Warning("SDL's window mouse state is not reachable (" + e.Message + "); using MonoGame's pointer position");
            return state;
        }
    }

    // The same SDL library MonoGame has already loaded; its name is the one MonoGame ships.
    [DllImport("libSDL2-2.0.so.0", CallingConvention = CallingConvention.Cdecl)]
    private static extern uint SDL_GetMouseState(out int x, out int y);
}
