using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;
using Velmor.Desktop.Art;
using Velmor.Platform;

namespace Velmor.Desktop;

/// <summary>
/// The window's desktop side: the game's icon, the smallest size at which every label stays readable,
/// full screen, and the place, size and state it had last time. MonoGame's window is an SDL window,
/// so what MonoGame does not offer is asked of SDL directly.
/// </summary>
public sealed class DesktopWindow : IWindowService
{
    /// <summary>Below this the bar's captions and the smallest labels fall under about 11 pixels.</summary>
    public const int MinimumWidth = 640;

    public const int MinimumHeight = 640;

    private const string Sdl = "libSDL2-2.0.so.0"; // the library MonoGame itself loads
    private const uint SdlWindowFullScreen = 0x00000001;
    private const uint SdlWindowMaximized = 0x00000080;
    private const uint SdlPixelFormatAbgr8888 = 0x16762004; // bytes R, G, B, A in memory

    private readonly Game _game;
    private readonly GraphicsDeviceManager _graphics;
    private readonly EngineLog _log;
    private WindowPlacement _normal;

    public DesktopWindow(Game game, GraphicsDeviceManager graphics, EngineLog log, WindowPlacement start)
    {
        _game = game;
        _graphics = graphics;
        _log = log;
        _normal = start;
    }

    public bool IsFullScreen => _graphics.IsFullScreen;

    /// <summary>Sets the icon and the minimum size, and puts the window where it was last time.</summary>
    public void SetUp(WindowPlacement saved, bool restorePlace)
    {
        var handle = _game.Window.Handle;
        try
        {
            SDL_SetWindowMinimumSize(handle, MinimumWidth, MinimumHeight);
            SetIcon(handle);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _log.Error("The window's icon and minimum size could not be set: " + e.Message);
            return;
        }

        if (!restorePlace)
        {
            return;
        }

        if (saved.X is { } x && saved.Y is { } y)
        {
            MoveFrameTo(x, y);
        }

        if (saved.Maximized)
        {
            SDL_MaximizeWindow(handle);
        }

        if (saved.FullScreen)
        {
            SetFullScreen(true);
        }
    }

    public void SetFullScreen(bool fullScreen)
    {
        if (fullScreen == _graphics.IsFullScreen)
        {
            return;
        }

        if (fullScreen)
        {
            Remember();
        }

        // Borderless on the desktop's own mode: no mode switch, so leaving it is instant and safe.
        // The way back is taken now: the resize on the way out is noted while the frame is still missing.
        var back = _normal;
        _graphics.HardwareModeSwitch = false;
        _graphics.IsFullScreen = fullScreen;
        if (!fullScreen)
        {
            _graphics.PreferredBackBufferWidth = back.Width;
            _graphics.PreferredBackBufferHeight = back.Height;
        }

        _graphics.ApplyChanges();
        if (!fullScreen && back.X is { } x && back.Y is { } y)
        {
            _normal = back;
            MoveFrameTo(x, y);
        }
    }

    /// <summary>Notes the window's place and size while it is an ordinary window, to come back to.</summary>
    public void Remember()
    {
        var flags = Flags();
        if ((flags & (SdlWindowFullScreen | SdlWindowMaximized)) != 0 || _graphics.IsFullScreen)
        {
            return;
        }

        var bounds = _game.Window.ClientBounds;
        if (bounds.Width > 0 && bounds.Height > 0)
        {
            var (left, top) = Borders();
            _normal = _normal with { X = bounds.X - left, Y = bounds.Y - top, Width = bounds.Width, Height = bounds.Height };
        }
    }

    /// <summary>
    /// Puts the window's frame (its title bar's corner) at the given point. SDL places the client area and
    /// takes off the borders it knows of; before the window manager has framed the window it knows none, and
    /// the manager then puts the frame where the client was asked to go. Adding the borders SDL knows now
    /// makes both cases ask the manager for the same frame corner, so a window opens where it was closed.
    /// </summary>
    private void MoveFrameTo(int x, int y)
    {
        var (left, top) = Borders();
        _game.Window.Position = new Point(x + left, y + top);
        _log.Info("DesktopWindow - frame's corner put at " + x + "," + y);
    }

    /// <summary>The window manager's frame at the left and the top, as SDL knows it now (none without a manager).</summary>
    private (int Left, int Top) Borders()
    {
        try
        {
            return SDL_GetWindowBordersSize(_game.Window.Handle, out var top, out var left, out _, out _) == 0 ? (left, top) : (0, 0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return (0, 0);
        }
    }

    /// <summary>What to store at quit: the ordinary place and size, and whether the window was maximised or full screen.</summary>
    public WindowPlacement Placement()
    {
        Remember();
        return _normal with { Maximized = (Flags() & SdlWindowMaximized) != 0, FullScreen = _graphics.IsFullScreen };
    }

    private uint Flags()
    {
        try
        {
            return SDL_GetWindowFlags(_game.Window.Handle);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return 0;
        }
    }

    private void SetIcon(IntPtr window)
    {
        const int Size = 64;
        var pixels = AppIcon.Rgba(Size);
        var pinned = GCHandle.Alloc(pixels, GCHandleType.Pinned);
        try
        {
            var surface = SDL_CreateRGBSurfaceWithFormatFrom(pinned.AddrOfPinnedObject(), Size, Size, 32, Size * 4, SdlPixelFormatAbgr8888);
            if (surface == IntPtr.Zero)
            {
                _log.Error("The window's icon could not be made");
                return;
            }

            // SDL copies the pixels into the window's icon property, so the surface can go at once.
            SDL_SetWindowIcon(window, surface);
            SDL_FreeSurface(surface);
        }
        finally
        {
            pinned.Free();
        }
    }

    [DllImport(Sdl, CallingConvention = CallingConvention.Cdecl)]
    private static extern void SDL_SetWindowMinimumSize(IntPtr window, int minW, int minH);

    [DllImport(Sdl, CallingConvention = CallingConvention.Cdecl)]
    private static extern void SDL_SetWindowIcon(IntPtr window, IntPtr icon);

    [DllImport(Sdl, CallingConvention = CallingConvention.Cdecl)]
    private static extern IntPtr SDL_CreateRGBSurfaceWithFormatFrom(IntPtr pixels, int width, int height, int depth, int pitch, uint format);

    [DllImport(Sdl, CallingConvention = CallingConvention.Cdecl)]
    private static extern void SDL_FreeSurface(IntPtr surface);

    [DllImport(Sdl, CallingConvention = CallingConvention.Cdecl)]
    private static extern uint SDL_GetWindowFlags(IntPtr window);

    [DllImport(Sdl, CallingConvention = CallingConvention.Cdecl)]
    private static extern void SDL_MaximizeWindow(IntPtr window);

    [DllImport(Sdl, CallingConvention = CallingConvention.Cdecl)]
    private static extern int SDL_GetWindowBordersSize(IntPtr window, out int top, out int left, out int bottom, out int right);
}
