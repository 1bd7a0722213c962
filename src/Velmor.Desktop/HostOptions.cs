/*
 * Turns the command line and a few environment variables into one immutable options record, or
 * into an error message. Parse works in two passes: a loop sorts the arguments by name into a set
 * of flags and a dictionary of raw text values, then the values are converted, checked against
 * each other and copied into the record. The first problem found ends parsing with null, so
 * spelling mistakes are reported before bad numbers. DefaultWindowSize stands apart from parsing
 * and supplies a size from the display's when WindowSize is null.
 */
using System.Globalization;

namespace Velmor.Desktop;

/// <summary>
/// Everything the command line and the environment can change about the desktop host. This is the
/// only place that reads either, so <see cref="HelpText"/> is the complete list.
/// </summary>
public sealed record HostOptions
{
    /// <summary>
    /// Appended to the XDG or home base folder only; a folder given by option is used exactly as
    /// given. Changing it moves the default folders, so existing preferences and saves would no
    /// longer be found there.
    /// </summary>
    public const string AppFolderName = "velmor-solitaire";

    /// <summary>
    /// Inclusive lower bound for a requested side, and also the floor for a side computed from a
    /// small display.
    /// </summary>
    public const int MinimumWindowSide = 200;

    /// <summary>
    /// Inclusive upper bound for a requested side; DefaultWindowSize does not apply it.
    /// </summary>
    public const int MaximumWindowSide = 16384;

    /// <summary>
    /// Written by hand, not built from the parser: an option added to Parse must be added here too,
    /// and the defaults quoted here must follow XdgFolder and DefaultWindowSize.
    /// </summary>
    public const string HelpText = """
        Usage: velmor-solitaire [options]

        Options:
          --config-dir DIR          Folder of the preferences file.
                                    Default: $XDG_CONFIG_HOME/velmor-solitaire, or ~/.config/velmor-solitaire.
          --data-dir DIR            Folder of saved games, statistics and velmor.log.
                                    Default: $XDG_DATA_HOME/velmor-solitaire, or ~/.local/share/velmor-solitaire.
          --cache-dir DIR           Folder of the drawn art kept between runs (safe to delete).
                                    Default: $XDG_CACHE_HOME/velmor-solitaire, or ~/.cache/velmor-solitaire.
          --window-size WxH         Initial client size in pixels, for example 1280x720.
                                    Default: 1280x800, or 80% of the display when that does not fit.
          --mute                    Run without sound.
          --screenshot PATH         Write the drawn frame as PNG to PATH after --after-frames frames;
                                    the game keeps running.
          --after-frames N          The frame (counted from 1) that --screenshot captures.
          --exit-after-frames N     Quit after N drawn frames, as closing the window does.
          --layout-dump PATH        Every 10 frames, replace PATH with a JSON file of the screen
                                    rectangles of the named views that show something or take input.
          --perf                    Log update and draw CPU time per frame, averaged over 600 frames.
          --check-redraw            After every frame drawn in part, draw it whole too and log whether
                                    the two pictures match pixel for pixel (slow; for checking).
          --write-icons DIR         Write the game's icon as PNGs at the desktop's icon sizes and as SVG
                                    into DIR, then exit (the installer and the packaging use it).
          --version                 Show the version and exit.
          -h, --help                Show this text and exit.

        Keys: F11 or Alt+Enter switches full screen on and off. The window's place, size and
        state are kept in window.json in the config folder; --window-size overrides them.

        Options take their value as the next argument or after '=' (--window-size=1280x720).
        Invalid options print a message and exit with status 2.

        Environment: XDG_CONFIG_HOME, XDG_DATA_HOME, XDG_CACHE_HOME and HOME choose the default folders;
        LANGUAGE, LC_ALL, LC_MESSAGES and LANG choose the language at the first start.
        SIGTERM and SIGINT (Ctrl+C) quit the game as closing its window does, saving first.
        One game runs per --config-dir and --data-dir: a second start says the game is already open and
        exits with status 0, touching no file.

        """;

    /// <summary>
    /// An absolute path when it comes from Parse, as are the other folders and output paths.
    /// </summary>
    public required string ConfigDir { get; init; }

    public required string DataDir { get; init; }

    /// <summary>Where drawn art is kept between runs; null in options made by hand means no disk cache.</summary>
    public string? CacheDir { get; init; }

    /// <summary>The requested client size; none lets the host fit the window to the display.</summary>
    public (int Width, int Height)? WindowSize { get; init; }

    public bool Mute { get; init; }

    public string? ScreenshotPath { get; init; }

    /// <summary>
    /// Counted from 1; Parse leaves 0 here when no screenshot was asked for, a value the option
    /// itself refuses.
    /// </summary>
    public int ScreenshotAfterFrames { get; init; }

    /// <summary>
    /// Null means no frame limit was given.
    /// </summary>
    public int? ExitAfterFrames { get; init; }

    public string? LayoutDumpPath { get; init; }

    public bool Perf { get; init; }

    /// <summary>Compare every partial redraw with a whole one (--check-redraw).</summary>
    public bool CheckRedraw { get; init; }

    /// <summary>
    /// Only recorded by Parse, which still checks the remaining arguments: --help with an unknown
    /// option yields the error, not a record.
    /// </summary>
    public bool ShowHelp { get; init; }

    public bool ShowVersion { get; init; }

    public string? WriteIconsDir { get; init; }

    /// <summary>Parses the arguments; on failure returns null and a message that names the bad option.</summary>
    /// <param name="args">The command-line arguments, without the program name.</param>
    /// <param name="environment">Reads an environment variable (XDG_CONFIG_HOME, XDG_DATA_HOME, XDG_CACHE_HOME, HOME).</param>
    public static HostOptions? Parse(IReadOnlyList<string> args, Func<string, string?> environment, out string? error)
    {
        error = null;
        // Raw text by option name. Ordinal comparison makes names case-sensitive, so --Perf is
        // unknown.
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        var flags = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (arg is "-h" or "--help")
            {
                // The result of Add is ignored, so -h and --help may be repeated or combined,
                // unlike the flags below.
                flags.Add("--help");
                continue;
            }

            if (!arg.StartsWith("--", StringComparison.Ordinal))
            {
                error = "unexpected argument '" + arg + "'";
                return null;
            }

            var name = arg;
            string? inlineValue = null;
            // Only the first '=' splits, so --data-dir=/a=b gives the value /a=b. The argument
            // starts with two dashes here, so a found '=' is at index 2 or later.
            var eq = arg.IndexOf('=', StringComparison.Ordinal);
            if (eq > 0)
            {
                name = arg[..eq];
                inlineValue = arg[(eq + 1)..];
            }

            if (name is "--mute" or "--perf" or "--check-redraw" or "--version")
            {
                if (inlineValue is not null)
                {
                    error = name + " takes no value";
                    return null;
                }

                if (!flags.Add(name))
                {
                    error = name + " given twice";
                    return null;
                }

                continue;
            }

            // A new option that takes a value must be listed here, and a new flag in the test
            // above; otherwise it is rejected as unknown.
            if (name is not ("--config-dir" or "--data-dir" or "--cache-dir" or "--window-size" or "--screenshot" or "--after-frames" or "--exit-after-frames" or "--layout-dump" or "--write-icons"))
            {
                error = "unknown option '" + name + "'";
                return null;
            }

            string value;
            if (inlineValue is not null)
            {
                value = inlineValue;
            }
            else if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
            {
                // Stepping i past the value keeps the loop from reading it as an argument of its
                // own. A following argument that starts with two dashes is not taken, so
                // --screenshot --mute reports a missing value; a path that starts that way needs
                // the '=' form.
                value = args[++i];
            }
            else
            {
                error = name + " needs a value";
                return null;
            }

            // Catches both --data-dir= and an empty next argument, so later code can rely on
            // non-empty text.
            if (value.Length == 0)
            {
                error = name + " needs a value";
                return null;
            }

            if (!values.TryAdd(name, value))
            {
                error = name + " given twice";
                return null;
            }
        }

        // An empty HOME counts as unset and falls back to the user profile folder the runtime
        // reports.
        var home = environment("HOME") is { Length: > 0 } h ? h : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);

        (int, int)? windowSize = null;
        if (values.TryGetValue("--window-size", out var sizeText))
        {
            windowSize = ParseSize(sizeText);
            if (windowSize is null)
            {
                error = "--window-size must be WIDTHxHEIGHT with each side " + MinimumWindowSide + " to " + MaximumWindowSide + ", not '" + sizeText + "'";
                return null;
            }
        }

        // Null stands for both an absent and an invalid option, so error has to be checked before
        // either result is used.
        var afterFrames = ParseFrames(values, "--after-frames", ref error);
        var exitAfter = ParseFrames(values, "--exit-after-frames", ref error);
        if (error is not null)
        {
            return null;
        }

        values.TryGetValue("--screenshot", out var screenshot);
        // True when exactly one of the two is present. Invalid counts have already returned above,
        // so null can only mean absent here.
        if ((screenshot is null) != (afterFrames is null))
        {
            error = "--screenshot and --after-frames go together";
            return null;
        }

        values.TryGetValue("--layout-dump", out var layoutDump);
        return new HostOptions
        {
            ConfigDir = FullPath(values.GetValueOrDefault("--config-dir") ?? XdgFolder(environment("XDG_CONFIG_HOME"), home, ".config")),
            DataDir = FullPath(values.GetValueOrDefault("--data-dir") ?? XdgFolder(environment("XDG_DATA_HOME"), home, Path.Combine(".local", "share"))),
            CacheDir = FullPath(values.GetValueOrDefault("--cache-dir") ?? XdgFolder(environment("XDG_CACHE_HOME"), home, ".cache")),
            WindowSize = windowSize,
            Mute = flags.Contains("--mute"),
            Perf = flags.Contains("--perf"),
            CheckRedraw = flags.Contains("--check-redraw"),
            ShowHelp = flags.Contains("--help"),
            ShowVersion = flags.Contains("--version"),
            WriteIconsDir = values.TryGetValue("--write-icons", out var icons) ? FullPath(icons) : null,
            ScreenshotPath = screenshot is null ? null : FullPath(screenshot),
            ScreenshotAfterFrames = afterFrames ?? 0,
            ExitAfterFrames = exitAfter,
            LayoutDumpPath = layoutDump is null ? null : FullPath(layoutDump),
        };
    }

    /// <summary>The window size when none was asked for: 1280x800, shrunk to 80% of a display too small for it.</summary>
    public static (int Width, int Height) DefaultWindowSize(int displayWidth, int displayHeight)
    {
        const int PreferredWidth = 1280;
        const int PreferredHeight = 800;
        // Without a usable display size there is nothing to fit to, so the preferred size stands.
        if (displayWidth <= 0 || displayHeight <= 0)
        {
            return (PreferredWidth, PreferredHeight);
        }

        // Leave room for panels and window borders: the preferred size must fit inside 90% of the display.
        if (PreferredWidth <= displayWidth * 0.9 && PreferredHeight <= displayHeight * 0.9)
        {
            return (PreferredWidth, PreferredHeight);
        }

        // Both sides are scaled even if only one was too small. On 1366x768 the height limit is
        // 691.2, below 800, so the result is 1092x614, fractions cut off. A 240 pixel side would
        // give 192 and is raised to 200.
        return (Math.Max(MinimumWindowSide, (int)(displayWidth * 0.8)), Math.Max(MinimumWindowSide, (int)(displayHeight * 0.8)));
    }

    /// <summary>
    /// Null for anything but two plain numbers in range around one x or X. NumberStyles.None allows
    /// digits only, so signs, spaces and separators fail, as does the empty half of "1280x".
    /// </summary>
    private static (int, int)? ParseSize(string text)
    {
        var parts = text.Split('x', 'X');
        if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var hh)
            || w is < MinimumWindowSide or > MaximumWindowSide
            || hh is < MinimumWindowSide or > MaximumWindowSide)
        {
            return null;
        }

        return (w, hh);
    }

    /// <summary>
    /// Does nothing once error is set, so with two bad counts the message names the first one
    /// checked. Zero, signs and numbers too large for an int are refused with a message.
    /// </summary>
    private static int? ParseFrames(Dictionary<string, string> values, string name, ref string? error)
    {
        if (error is not null || !values.TryGetValue(name, out var text))
        {
            return null;
        }

        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= 1)
        {
            return n;
        }

        error = name + " must be a whole number of frames, 1 or more, not '" + text + "'";
        return null;
    }

    // The XDG base-directory rules say relative paths in these variables are invalid and must be ignored.
    private static string XdgFolder(string? variable, string home, string fallback) =>
        Path.Combine(variable is { Length: > 0 } v && Path.IsPathRooted(v) ? v : Path.Combine(home, fallback), AppFolderName);

    /// <summary>
    /// Resolves a relative path against the working directory at parse time, so a later change of
    /// directory does not move the files.
    /// </summary>
    private static string FullPath(string path) => Path.GetFullPath(path);
}
