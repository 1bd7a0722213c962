using System.Runtime.InteropServices;
using Microsoft.Xna.Framework.Graphics;
using Velmor.Platform;

namespace Velmor.Desktop;

/// <summary>
/// The window cannot be opened: no display, or no working OpenGL. The player gets one line that says
/// what is missing and how to install it, on the terminal and in the log, instead of a stack trace or
/// an X error that ends the process before the game can say anything.
/// </summary>
public static class DisplayProblems
{
    public const string OpenGlAdvice =
        "Velmor Solitaire needs a working OpenGL driver and could not start one. Install the Mesa drivers " +
        "(Debian and Ubuntu: sudo apt install libgl1-mesa-dri libglx-mesa0; Fedora: sudo dnf install mesa-dri-drivers " +
        "mesa-libGL) or your graphics card's own driver, then start the game again.";

    public const string DisplayAdvice =
        "Velmor Solitaire found no desktop to open its window on: start it from a graphical session (X11 or Wayland " +
        "with XWayland), or set DISPLAY to a running X server.";

    public const string FontAdvice =
        "No fonts were found (fontconfig lists none): the game draws its text with its own Noto Sans, which covers " +
        "Latin and Cyrillic only. Install fonts for every language (Debian and Ubuntu: sudo apt install fontconfig " +
        "fonts-noto-core fonts-noto-cjk fonts-open-sans).";

    private static readonly List<string> XErrors = [];
    private static EngineLog? _log;
    private static bool _windowUp;

    /// <summary>From now on an X error is logged as it comes; before, it only explains a failed start.</summary>
    public static void WindowIsUp() => _windowUp = true;

    /// <summary>
    /// Keeps an X error (a graphics driver that fails inside GLX, most often) from ending the process:
    /// Xlib's own handler exits at once. The error is logged and the failure surfaces as a graphics
    /// device that could not be made, which <see cref="Explain"/> turns into advice.
    /// </summary>
    public static unsafe void CatchXErrors(EngineLog log, Func<string, string?> environment)
    {
        _log = log;
        if (string.IsNullOrEmpty(environment("DISPLAY")))
        {
            return;
        }

        try
        {
            XSetErrorHandler(&OnXError);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No Xlib: the window comes through Wayland or not at all; nothing to guard.
        }
    }

    /// <summary>The advice for an exception that ended the start, or null when it is not a display problem.</summary>
    public static string? Explain(Exception e)
    {
        for (var inner = e; inner is not null; inner = inner.InnerException)
        {
            if (inner is NoSuitableGraphicsDeviceException || IsGlFailure(inner.Message))
            {
                lock (XErrors)
                {
                    return XErrors.Count == 0 ? OpenGlAdvice : OpenGlAdvice + " (the X server answered: " + XErrors[0] + ")";
                }
            }

            if (inner.Message.Contains("No available video device", StringComparison.OrdinalIgnoreCase)
                || inner.Message.Contains("Unable to open display", StringComparison.OrdinalIgnoreCase))
            {
                return DisplayAdvice;
            }
        }

        return null;
    }

    private static bool IsGlFailure(string message) =>
        message.Contains("OpenGL", StringComparison.OrdinalIgnoreCase)
        || message.Contains("GLX", StringComparison.Ordinal)
        || message.Contains("graphics device", StringComparison.OrdinalIgnoreCase);

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static unsafe int OnXError(IntPtr display, XErrorEvent* error)
    {
        var text = "X error " + error->ErrorCode + " on request " + error->RequestCode + "." + error->MinorCode;
        lock (XErrors)
        {
            if (XErrors.Count < 5)
            {
                XErrors.Add(text);
                if (_windowUp)
                {
                    _log?.Warning(text + "; the game goes on without the failed request");
                }
            }
        }

        return 0;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XErrorEvent
    {
        public int Type;
        public IntPtr Display;
        public IntPtr ResourceId;
        public IntPtr Serial;
        public byte ErrorCode;
        public byte RequestCode;
        public byte MinorCode;
    }

    [DllImport("libX11.so.6", CallingConvention = CallingConvention.Cdecl)]
    private static extern unsafe IntPtr XSetErrorHandler(delegate* unmanaged[Cdecl]<IntPtr, XErrorEvent*, int> handler);
}
