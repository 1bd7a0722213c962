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

    private const uint SdlInitVideo = 0x00000020;
    private const string VideoDriverHint = "SDL_VIDEODRIVER";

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

    /// <summary>
    /// Why no window can be opened here, or null when one can. Left to itself SDL falls back to a driver
    /// that draws off screen when no desktop answers, and the game would run unseen, holding its folders:
    /// so unless SDL_VIDEODRIVER names a driver, only the desktops the environment names are tried (X11
    /// for DISPLAY, Wayland for WAYLAND_DISPLAY). Looked at before the game takes its folders, so a start
    /// without a desktop leaves them as they were.
    /// </summary>
    public static string? FindNoDisplay(Func<string, string?> environment)
    {
        var asked = !string.IsNullOrWhiteSpace(environment("SDL_VIDEODRIVER"));
        string[] desktops = [.. new[] { ("DISPLAY", "x11"), ("WAYLAND_DISPLAY", "wayland") }
            .Where(d => !string.IsNullOrEmpty(environment(d.Item1)))
            .Select(d => d.Item2)];
        if (!asked && desktops.Length == 0)
        {
            return NoDisplayAdvice(environment);
        }

        try
        {
            if (!asked)
            {
                _ = SDL_SetHint(CString(VideoDriverHint), CString(string.Join(',', desktops)));
            }

            try
            {
                if (SDL_InitSubSystem(SdlInitVideo) != 0)
                {
                    return NoDisplayAdvice(environment);
                }

                // MonoGame starts video again with its own settings.
                SDL_QuitSubSystem(SdlInitVideo);
                return null;
            }
            finally
            {
                if (!asked)
                {
                    _ = SDL_ResetHint(CString(VideoDriverHint));
                }
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No SDL to ask: the window's own start will say what is missing.
            return null;
        }
    }

    /// <summary>The one line for a start without a desktop: it names the display that did not answer.</summary>
    public static string NoDisplayAdvice(Func<string, string?> environment)
    {
        var display = environment("DISPLAY");
        var wayland = environment("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(display) && string.IsNullOrEmpty(wayland))
        {
            return "Velmor Solitaire found no desktop to open its window on (neither DISPLAY nor WAYLAND_DISPLAY is set): " +
                "start it from a graphical session (X11, or Wayland with XWayland), or set DISPLAY to a running X server.";
        }

        var named = string.Join(" or ", new[] { ("DISPLAY", display), ("WAYLAND_DISPLAY", wayland) }
            .Where(d => !string.IsNullOrEmpty(d.Item2))
            .Select(d => "\"" + d.Item2 + "\" (" + d.Item1 + ")"));
        return "Velmor Solitaire could not open its window: no display server answers on " + named +
            ". Start it from a graphical session (X11, or Wayland with XWayland), or set DISPLAY to a running X server.";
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

    [DllImport("libSDL2-2.0.so.0", CallingConvention = CallingConvention.Cdecl)]
    private static extern int SDL_InitSubSystem(uint flags);

    [DllImport("libSDL2-2.0.so.0", CallingConvention = CallingConvention.Cdecl)]
    private static extern void SDL_QuitSubSystem(uint flags);

    [DllImport("libSDL2-2.0.so.0", CallingConvention = CallingConvention.Cdecl)]
    private static extern int SDL_SetHint(byte[] name, byte[] value);

    [DllImport("libSDL2-2.0.so.0", CallingConvention = CallingConvention.Cdecl)]
    private static extern int SDL_ResetHint(byte[] name);

    private static byte[] CString(string text) => System.Text.Encoding.UTF8.GetBytes(text + "\0");

    [DllImport("libX11.so.6", CallingConvention = CallingConvention.Cdecl)]
    private static extern unsafe IntPtr XSetErrorHandler(delegate* unmanaged[Cdecl]<IntPtr, XErrorEvent*, int> handler);
}
