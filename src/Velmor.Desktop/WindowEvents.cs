using System.Runtime.InteropServices;
using Velmor.Platform;

namespace Velmor.Desktop;

/// <summary>What the window system told the window, in the order it happened.</summary>
public enum WindowEventKind
{
    PointerMove = 0,
    LeftDown = 1,
    LeftUp = 2,
    RightDown = 3,
    RightUp = 4,
    Wheel = 5,

    /// <summary>The window's contents were lost (uncovered, mapped again): they must be drawn again.</summary>
    Exposed = 6,

    /// <summary>Minimised or unmapped: nothing it draws can be seen.</summary>
    Hidden = 7,

    /// <summary>Restored, mapped or maximised: it can be seen again.</summary>
    Shown = 8,
}

/// <summary>One window event; X and Y are client pixels, Wheel is in notches (up positive).</summary>
public readonly record struct WindowEvent(WindowEventKind Kind, int X = 0, int Y = 0, float Wheel = 0f);

/// <summary>
/// The window's mouse buttons, pointer moves, wheel and visibility, read as SDL queues them rather than
/// polled once a frame: polling misses a press and release that fall inside one frame (a quick click, a
/// touchpad tap, xdotool's click), so here every press and release counts, in order. SDL calls the watch
/// when it pumps the window system's events on the game thread; MonoGame still reads the same queue.
/// It also lets the loop sleep until the next event comes.
/// </summary>
public sealed class WindowEvents : IDisposable
{
    private const string Sdl = "libSDL2-2.0.so.0";
    private const uint SdlWindowEvent = 0x200;
    private const uint SdlMouseMotion = 0x400;
    private const uint SdlMouseButtonDown = 0x401;
    private const uint SdlMouseButtonUp = 0x402;
    private const uint SdlMouseWheel = 0x403;
    private const byte SdlButtonLeft = 1;
    private const byte SdlButtonRight = 3;
    private const uint SdlWheelFlipped = 1;

    // SDL_WindowEventID values.
    private const byte Shown = 1;
    private const byte Hidden = 2;
    private const byte Exposed = 3;
    private const byte Minimized = 7;
    private const byte Maximized = 8;
    private const byte Restored = 9;

    private static readonly EventFilter Watch = OnSdlEvent;
    private static readonly IntPtr WatchPointer = Marshal.GetFunctionPointerForDelegate(Watch);
    private static WindowEvents? _current;

    private readonly Lock _lock = new();
    private readonly List<WindowEvent> _queue = [];
    private readonly uint _windowId;
    private bool _disposed;

    /// <summary>A queue for the window with this SDL id; <see cref="Start"/> also hooks it to SDL.</summary>
    public WindowEvents(uint windowId) => _windowId = windowId;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int EventFilter(IntPtr userData, IntPtr sdlEvent);

    /// <summary>Events are waiting to be taken.</summary>
    public bool Pending
    {
        get
        {
            lock (_lock)
            {
                return _queue.Count > 0;
            }
        }
    }

    /// <summary>Starts watching the window; none when SDL cannot be reached (the host then polls the mouse).</summary>
    public static WindowEvents? Start(IntPtr windowHandle, EngineLog log)
    {
        try
        {
            var events = new WindowEvents(SDL_GetWindowID(windowHandle));
            _current = events;
            SDL_AddEventWatch(WatchPointer, IntPtr.Zero);
            return events;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            log.Warning("SDL's event queue is not reachable (" + e.Message + "); the mouse is polled once a frame");
            return null;
        }
    }

    /// <summary>Takes the events queued so far, oldest first, into the list given.</summary>
    public void TakeAll(List<WindowEvent> into)
    {
        lock (_lock)
        {
            into.AddRange(_queue);
            _queue.Clear();
        }
    }

    /// <summary>Sleeps until the window system has an event or the time is up; true when an event came.</summary>
    public static bool WaitForEvent(double seconds)
    {
        var milliseconds = (int)Math.Clamp(Math.Ceiling(seconds * 1000.0), 0, int.MaxValue);
        return milliseconds > 0 && SDL_WaitEventTimeout(IntPtr.Zero, milliseconds) == 1;
    }

    /// <summary>Adds an event as the watch does; moves in a row keep only the latest, as the pointer is where it ended.</summary>
    public void Add(WindowEvent e)
    {
        lock (_lock)
        {
            if (e.Kind == WindowEventKind.PointerMove && _queue.Count > 0 && _queue[^1].Kind == WindowEventKind.PointerMove)
            {
                _queue[^1] = e;
            }
            else
            {
                _queue.Add(e);
            }
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        if (ReferenceEquals(_current, this))
        {
            SDL_DelEventWatch(WatchPointer, IntPtr.Zero);
            _current = null;
        }
    }

    /// <summary>Turns one SDL event (the raw SDL_Event union) into ours, or none for events we do not use.</summary>
    public static WindowEvent? Translate(IntPtr sdlEvent, uint windowId)
    {
        var type = (uint)Marshal.ReadInt32(sdlEvent, 0);
        if (type is < SdlWindowEvent or > SdlMouseWheel || (type > SdlWindowEvent && type < SdlMouseMotion))
        {
            return null;
        }

        if ((uint)Marshal.ReadInt32(sdlEvent, 8) != windowId)
        {
            return null; // another window of the process (MonoGame keeps a hidden one)
        }

        switch (type)
        {
            case SdlWindowEvent:
                return Marshal.ReadByte(sdlEvent, 12) switch
                {
                    Exposed => new WindowEvent(WindowEventKind.Exposed),
                    Hidden or Minimized => new WindowEvent(WindowEventKind.Hidden),
                    Shown or Restored or Maximized => new WindowEvent(WindowEventKind.Shown),
                    _ => null,
                };
            case SdlMouseMotion:
                return new WindowEvent(WindowEventKind.PointerMove, Marshal.ReadInt32(sdlEvent, 20), Marshal.ReadInt32(sdlEvent, 24));
            case SdlMouseButtonDown or SdlMouseButtonUp:
                var down = type == SdlMouseButtonDown;
                WindowEventKind? kind = Marshal.ReadByte(sdlEvent, 16) switch
                {
                    SdlButtonLeft => down ? WindowEventKind.LeftDown : WindowEventKind.LeftUp,
                    SdlButtonRight => down ? WindowEventKind.RightDown : WindowEventKind.RightUp,
                    _ => null,
                };
                return kind is { } k ? new WindowEvent(k, Marshal.ReadInt32(sdlEvent, 20), Marshal.ReadInt32(sdlEvent, 24)) : null;
            default:
                var notches = Marshal.ReadInt32(sdlEvent, 20);
                if ((uint)Marshal.ReadInt32(sdlEvent, 24) == SdlWheelFlipped)
                {
                    notches = -notches;
                }

                return notches == 0 ? null : new WindowEvent(WindowEventKind.Wheel, Wheel: notches);
        }
    }

    private static int OnSdlEvent(IntPtr userData, IntPtr sdlEvent)
    {
        // Called from native code: nothing may escape.
        try
        {
            if (_current is { } events && Translate(sdlEvent, events._windowId) is { } e)
            {
                events.Add(e);
            }
        }
        catch (Exception)
        {
            // A malformed event is dropped; MonoGame still sees it in its own queue.
        }

        return 1;
    }

    [DllImport(Sdl, CallingConvention = CallingConvention.Cdecl)]
    private static extern uint SDL_GetWindowID(IntPtr window);

    [DllImport(Sdl, CallingConvention = CallingConvention.Cdecl)]
    private static extern void SDL_AddEventWatch(IntPtr filter, IntPtr userData);

    [DllImport(Sdl, CallingConvention = CallingConvention.Cdecl)]
    private static extern void SDL_DelEventWatch(IntPtr filter, IntPtr userData);

    [DllImport(Sdl, CallingConvention = CallingConvention.Cdecl)]
    private static extern int SDL_WaitEventTimeout(IntPtr sdlEvent, int timeout);
}
