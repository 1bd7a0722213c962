/*
 * Pins down how the command line and environment become HostOptions, and how large the first
 * window is. Parse receives the environment as a lookup function, so tests hand it a dictionary's
 * GetValueOrDefault, which returns null for a missing name just as an unset variable would. It
 * gives back either options and a null error, or null and a message. Valid command lines are
 * compared through Describe, which flattens the options into one string, so a row also catches an
 * option that changed without being asked to.
 */
using Velmor.Desktop;
using Xunit;

namespace Velmor.Desktop.Tests.Host;

public sealed class HostOptionsTests
{
    private static readonly Dictionary<string, string> Desktop = new()
    {
        ["HOME"] = "/home/ada",
    };

    private static readonly Dictionary<string, string> WithXdg = new()
    {
        ["HOME"] = "/home/ada",
        ["XDG_CONFIG_HOME"] = "/xdg/config",
        ["XDG_DATA_HOME"] = "/xdg/data",
    };

    // The base directory rules say a relative XDG path is invalid and must be ignored.
    private static readonly Dictionary<string, string> RelativeXdg = new()
    {
        ["HOME"] = "/home/ada",
        ["XDG_CONFIG_HOME"] = "relative/config",
        ["XDG_DATA_HOME"] = string.Empty,
    };

    /// <summary>
    /// Each row holds a reason, the arguments, the environment and the text Describe must return.
    /// Values are given both as a separate argument and after an equals sign, since the parser
    /// takes either. Folders from the environment get the program's own subfolder, whereas folders
    /// from the command line are used as they stand.
    /// </summary>
    public static TheoryData<string, string[], Dictionary<string, string>, string> Good => new()
    {
        { "no options: defaults under home", [], Desktop, "config=/home/ada/.config/velmor-solitaire data=/home/ada/.local/share/velmor-solitaire size=fit mute=False perf=False shot=- exit=- dump=- help=False" },
        { "XDG folders win over home", [], WithXdg, "config=/xdg/config/velmor-solitaire data=/xdg/data/velmor-solitaire size=fit mute=False perf=False shot=- exit=- dump=- help=False" },
        { "relative or empty XDG folders are ignored", [], RelativeXdg, "config=/home/ada/.config/velmor-solitaire data=/home/ada/.local/share/velmor-solitaire size=fit mute=False perf=False shot=- exit=- dump=- help=False" },
        { "folders from the command line", ["--config-dir", "/t/c", "--data-dir=/t/d"], WithXdg, "config=/t/c data=/t/d size=fit mute=False perf=False shot=- exit=- dump=- help=False" },
        { "window size, both spellings of x", ["--window-size", "1280X720"], Desktop, "config=/home/ada/.config/velmor-solitaire data=/home/ada/.local/share/velmor-solitaire size=1280x720 mute=False perf=False shot=- exit=- dump=- help=False" },
        { "screenshot with its frame, exit, dump, flags", ["--screenshot", "/t/a.png", "--after-frames", "30", "--exit-after-frames=40", "--layout-dump", "/t/l.json", "--mute", "--perf"], Desktop, "config=/home/ada/.config/velmor-solitaire data=/home/ada/.local/share/velmor-solitaire size=fit mute=True perf=True shot=/t/a.png@30 exit=40 dump=/t/l.json help=False" },
        { "help, short form", ["-h"], Desktop, "config=/home/ada/.config/velmor-solitaire data=/home/ada/.local/share/velmor-solitaire size=fit mute=False perf=False shot=- exit=- dump=- help=True" },
        { "smallest window", ["--window-size", "200x200"], Desktop, "config=/home/ada/.config/velmor-solitaire data=/home/ada/.local/share/velmor-solitaire size=200x200 mute=False perf=False shot=- exit=- dump=- help=False" },
    };

    /// <summary>
    /// The second item is just the start of the message, so its ending can change freely. A
    /// following option is not taken as a value, so --data-dir --mute lacks one; -1 after
    /// --after-frames is taken and then refused as a number. A width of 100 is refused here, while
    /// 200x200 is accepted among the good rows.
    /// </summary>
    public static TheoryData<string[], string> Bad => new()
    {
        { ["--fullscreen"], "unknown option '--fullscreen'" },
        { ["extra"], "unexpected argument 'extra'" },
        { ["--config-dir"], "--config-dir needs a value" },
        { ["--data-dir", "--mute"], "--data-dir needs a value" },
        { ["--data-dir="], "--data-dir needs a value" },
        { ["--window-size", "1280"], "--window-size must be" },
        { ["--window-size", "1280x-720"], "--window-size must be" },
        { ["--window-size", "100x720"], "--window-size must be" },
        { ["--window-size", "1280x720x3"], "--window-size must be" },
        { ["--exit-after-frames", "0"], "--exit-after-frames must be a whole number" },
        { ["--exit-after-frames", "ten"], "--exit-after-frames must be a whole number" },
        { ["--screenshot", "/t/a.png"], "--screenshot and --after-frames go together" },
        { ["--after-frames", "5"], "--screenshot and --after-frames go together" },
        { ["--screenshot", "/t/a.png", "--after-frames", "-1"], "--after-frames must be a whole number" },
        { ["--mute", "--mute"], "--mute given twice" },
        { ["--mute=yes"], "--mute takes no value" },
        { ["--version=2"], "--version takes no value" },
        { ["--write-icons"], "--write-icons needs a value" },
        { ["--data-dir", "/a", "--data-dir", "/b"], "--data-dir given twice" },
    };

    [Theory]
    [MemberData(nameof(Good))]
    public void Valid_command_lines_parse_to_the_expected_options(string because, string[] args, Dictionary<string, string> environment, string expected)
    {
        var options = HostOptions.Parse(args, environment.GetValueOrDefault, out var error);

        // The parser's message joins the failure text, so a row that is wrongly refused shows why.
        Assert.True(options is not null, because + ": " + error);
        Assert.Null(error);
        Assert.Equal(expected, Describe(options));
    }

    [Theory]
    [MemberData(nameof(Bad))]
    public void Invalid_command_lines_are_refused_with_a_message_naming_the_option(string[] args, string message)
    {
        var options = HostOptions.Parse(args, Desktop.GetValueOrDefault, out var error);

        Assert.Null(options);
        Assert.NotNull(error);
        // Messages begin with the option or the complaint about it, and the comparison is ordinal
        // so that the machine's culture plays no part.
        Assert.StartsWith(message, error, StringComparison.Ordinal);
    }

    /// <summary>
    /// Attribute arguments must be constants, which a dictionary is not, so the environment is
    /// written as NAME=value pairs joined by semicolons.
    /// </summary>
    [Theory]
    [InlineData("home only", new string[0], "HOME=/home/ada", "/home/ada/.cache/velmor-solitaire")]
    [InlineData("XDG cache home", new string[0], "HOME=/home/ada;XDG_CACHE_HOME=/xdg/cache", "/xdg/cache/velmor-solitaire")]
    [InlineData("relative XDG cache home is ignored", new string[0], "HOME=/home/ada;XDG_CACHE_HOME=cache", "/home/ada/.cache/velmor-solitaire")]
    [InlineData("command line wins", new[] { "--cache-dir=/t/cache" }, "HOME=/home/ada;XDG_CACHE_HOME=/xdg/cache", "/t/cache")]
    public void The_art_cache_folder_follows_the_cache_home(string because, string[] args, string environment, string expected)
    {
        // Splitting HOME=/home/ada;XDG_CACHE_HOME=/xdg/cache gives two entries. A value in these
        // rows may contain neither a semicolon nor an equals sign, because only the part up to the
        // next one would be kept.
        var variables = environment.Split(';').Select(pair => pair.Split('=')).ToDictionary(p => p[0], p => p[1]);
        var options = HostOptions.Parse(args, variables.GetValueOrDefault, out var error);

        Assert.True(options is not null, because + ": " + error);
        Assert.Equal(expected, options.CacheDir);
    }

    [Fact]
    public void Relative_paths_are_made_absolute_against_the_working_folder()
    {
        // The frame count is there because a screenshot path without it is refused, which would
        // leave options null.
        var options = HostOptions.Parse(["--screenshot", "shot.png", "--after-frames", "1", "--data-dir", "d"], Desktop.GetValueOrDefault, out _);

        Assert.Equal(Path.Combine(Environment.CurrentDirectory, "shot.png"), options!.ScreenshotPath);
        Assert.Equal(Path.Combine(Environment.CurrentDirectory, "d"), options.DataDir);
    }

    [Fact]
    public void Every_option_the_parser_accepts_is_in_the_help_text()
    {
        // This list is kept by hand: an option added to the parser is not checked against the help
        // text until it is added here too.
        string[] options = ["--config-dir", "--data-dir", "--cache-dir", "--window-size", "--screenshot", "--after-frames", "--exit-after-frames", "--layout-dump", "--mute", "--perf", "--help", "--version", "--write-icons"];
        foreach (var option in options)
        {
            Assert.Contains(option, HostOptions.HelpText, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// The window is 1280x800 where that is smaller than the display both ways, and otherwise 80 %
    /// of the display, rounded down: 1366x768 gives 1092.8 and 614.4, so 1092x614. A display of
    /// 1280x800 also takes the second path, as an equal size does not count as fitting. An unknown
    /// display, 0x0, gets 1280x800.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 1280, 800)]
    [InlineData(1440, 900, 1280, 800)]
    [InlineData(1366, 768, 1092, 614)]
    [InlineData(1280, 800, 1024, 640)]
    [InlineData(0, 0, 1280, 800)]
    public void The_default_window_fits_the_display(int displayWidth, int displayHeight, int width, int height)
    {
        var size = HostOptions.DefaultWindowSize(displayWidth, displayHeight);

        Assert.Equal((width, height), size);
        // No window is smaller than a display of size zero, so the comparison is skipped for that
        // row.
        if (displayWidth > 0)
        {
            Assert.True(size.Width < displayWidth && size.Height < displayHeight);
        }
    }

    /// <summary>
    /// Spacing, order and the spelling of True and False must match the expected strings in Good
    /// exactly. An unset value prints as a dash, or as fit for the window size, and a screenshot
    /// joins its path and frame, as in /t/a.png@30. CacheDir is left out; the cache folder theory
    /// checks it.
    /// </summary>
    private static string Describe(HostOptions o) =>
        $"config={o.ConfigDir} data={o.DataDir} size={(o.WindowSize is { } s ? s.Width + "x" + s.Height : "fit")} mute={o.Mute} perf={o.Perf} " +
        $"shot={(o.ScreenshotPath is null ? "-" : o.ScreenshotPath + "@" + o.ScreenshotAfterFrames)} exit={(o.ExitAfterFrames?.ToString() ?? "-")} dump={o.LayoutDumpPath ?? "-"} help={o.ShowHelp}";
}
