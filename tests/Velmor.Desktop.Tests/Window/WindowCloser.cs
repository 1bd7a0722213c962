using System.Runtime.InteropServices;

namespace Velmor.Desktop.Tests.Window;

/// <summary>
/// Asks a window to close the way a window manager does when the user clicks its close button: an ICCCM
/// WM_PROTOCOLS client message carrying WM_DELETE_WINDOW, sent to the window's own client.
/// </summary>
/// <remarks>
/// There is no window manager under Xvfb, so alt+F4 reaches nobody. Debian 12's xdotool (3.20160805) has
/// <c>windowclose</c>, but it calls XDestroyWindow: the window is torn away from the program, which is not what
/// a user's close does. <c>windowkill</c> cuts the program's X connection. Neither exercises the game's own
/// close path, so the harness sends the message itself through libX11.
/// </remarks>
internal static class WindowCloser
{
    private const string LibX11 = "libX11.so.6";
    private const int ClientMessage = 33;

    // Keeps Xlib's default error handler, which ends the whole process, out of the test host.
    private static readonly XErrorHandler IgnoreErrors = OnXError;
    private static int _lastErrorCode;

    /// <summary>Sends WM_DELETE_WINDOW to <paramref name="windowId"/>; explains any reason it could not.</summary>
    public static void RequestClose(string display, ulong windowId)
    {
        var connection = XOpenDisplay(CString(display));
        if (connection == IntPtr.Zero)
        {
            throw new InvalidOperationException($"Cannot open X display {display} to close window {windowId}.");
        }

        try
        {
            _ = XSetErrorHandler(IgnoreErrors);
            _lastErrorCode = 0;
            var wmProtocols = XInternAtom(connection, CString("WM_PROTOCOLS"), false);
            var wmDelete = XInternAtom(connection, CString("WM_DELETE_WINDOW"), false);

            if (XGetWMProtocols(connection, (nuint)windowId, out var protocols, out var count) == 0)
            {
                throw new InvalidOperationException(
                    $"Window {windowId} has no WM_PROTOCOLS property (or is gone), so it cannot be asked to close.");
            }

            var accepts = false;
            for (var i = 0; i < count; i++)
            {
                accepts |= (nuint)Marshal.ReadIntPtr(protocols, i * IntPtr.Size) == wmDelete;
            }

            _ = XFree(protocols);
            if (!accepts)
            {
                throw new InvalidOperationException($"Window {windowId} does not take part in WM_DELETE_WINDOW.");
            }

            var message = new XClientMessageEvent
            {
                Type = ClientMessage,
                Display = connection,
                Window = (nuint)windowId,
                MessageType = wmProtocols,
                Format = 32,
                Data0 = (nint)wmDelete,
                Data1 = 0, // CurrentTime
            };
            if (XSendEvent(connection, (nuint)windowId, false, 0, ref message) == 0)
            {
                throw new InvalidOperationException($"XSendEvent to window {windowId} failed.");
            }

            _ = XSync(connection, false);
            if (_lastErrorCode != 0)
            {
                throw new InvalidOperationException($"The X server refused the close request for window {windowId} (error {_lastErrorCode}).");
            }
        }
        finally
        {
            _ = XCloseDisplay(connection);
        }
    }

    private static byte[] CString(string text) => System.Text.Encoding.UTF8.GetBytes(text + "\0");

    private static int OnXError(IntPtr display, IntPtr errorEvent)
    {
        // XErrorEvent: int type; Display*; XID resourceid; unsigned long serial; unsigned char error_code; ...
        _lastErrorCode = Marshal.ReadByte(errorEvent, 4 + 4 + (3 * IntPtr.Size));
        return 0;
    }

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int XErrorHandler(IntPtr display, IntPtr errorEvent);

    // The XEvent union is 24 longs; only the client-message member is filled in.
    [StructLayout(LayoutKind.Sequential, Size = 24 * 8)]
    private struct XClientMessageEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public nuint Window;
        public nuint MessageType;
        public int Format;
        public nint Data0;
        public nint Data1;
        public nint Data2;
        public nint Data3;
        public nint Data4;
    }

    [DllImport(LibX11)]
    private static extern IntPtr XOpenDisplay(byte[] displayName);

    [DllImport(LibX11)]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport(LibX11)]
    private static extern nuint XInternAtom(IntPtr display, byte[] atomName, [MarshalAs(UnmanagedType.Bool)] bool onlyIfExists);

    [DllImport(LibX11)]
    private static extern int XGetWMProtocols(IntPtr display, nuint window, out IntPtr protocols, out int count);

    [DllImport(LibX11)]
    private static extern int XSendEvent(IntPtr display, nuint window, [MarshalAs(UnmanagedType.Bool)] bool propagate, nint eventMask, ref XClientMessageEvent sendEvent);

    [DllImport(LibX11)]
    private static extern int XSync(IntPtr display, [MarshalAs(UnmanagedType.Bool)] bool discard);

    [DllImport(LibX11)]
    private static extern int XFree(IntPtr data);

    [DllImport(LibX11)]
    private static extern IntPtr XSetErrorHandler(XErrorHandler handler);
}
