/*
 * Starts the game in environments that lack something and checks the exit code and the messages
 * the player gets. RunGame builds the command line around env, which alters the variables for that
 * one process, and gives each run its own config and data folders. The tests then read the error
 * stream, the log in the data folder, or both, and expect a single plain line with no stack trace
 * on the terminal. One test breaks a private copy of the game instead of the environment, and the
 * font test also inspects a screenshot.
 */
using SkiaSharp;
using Xunit;

namespace Velmor.Desktop.Tests.Window;

/// <summary>A machine that lacks something the game needs: the player reads one line saying what and how to install it.</summary>
[Collection(WindowCollection.Name)]
public sealed class EnvironmentFaultTests
{
    /// <summary>
    /// Runs the game assembly under test; the other overload takes a path so that a copy can be
    /// run.
    /// </summary>
    private static ToolResult RunGame(TestFolder folder, out string dataDir, string[] environment, params string[] arguments) =>
        RunGame(TestDisplay.GameAssemblyPath, folder, out dataDir, environment, arguments);

    private static ToolResult RunGame(string game, TestFolder folder, out string dataDir, string[] environment, params string[] arguments)
    {
        // Handed back to the caller because the log is written there.
        dataDir = folder.NewFolder("data");
        var display = TestDisplay.Name ?? throw new Xunit.Sdk.XunitException("No test display.");
        // The order is fixed: env takes its own options and NAME=value pairs up to the first other
        // word, here the dotnet host, and passes on everything after that. The test's arguments
        // come last, for the game.
        string[] command =
        [
            .. environment, TestDisplay.DotnetHost, game,
            "--config-dir", folder.NewFolder("config"), "--data-dir", dataDir, "--mute", .. arguments,
        ];
        // env edits the environment it is started with, so a case can still unset or replace the
        // display given here.
        return ExternalTool.Run("env", command, TimeSpan.FromSeconds(90), display);
    }

    /// <summary>
    /// Keeps the lines marked ERROR, so stack trace lines below them in the log are not counted.
    /// </summary>
    private static string[] Errors(string dataDir) =>
        [.. File.ReadAllLines(Path.Combine(dataDir, "velmor.log")).Where(l => l.Contains(" ERROR ", StringComparison.Ordinal))];

    [GameWindowFact]
    public void Without_an_OpenGL_driver_the_game_says_what_to_install_and_exits_1()
    {
        var folder = TestFolder.Create();
        // Mesa looks for its drivers in the given folder, and as it does not exist, even software
        // drawing finds none. The frame limit ends the run should the game start after all.
        var result = RunGame(folder, out var data, ["LIBGL_DRIVERS_PATH=/nonexistent", "LIBGL_ALWAYS_SOFTWARE=1"], "--exit-after-frames", "30");

        Assert.Equal(1, result.ExitCode);
        var errors = Errors(data);
        Assert.True(errors.Length == 1, "expected one error line, the log has: " + string.Join("\n", errors));
        Assert.Contains("needs a working OpenGL driver", errors[0], StringComparison.Ordinal);
        Assert.Contains("apt install libgl1-mesa-dri", errors[0], StringComparison.Ordinal);
        // The player at a terminal must see the very line that the log holds.
        Assert.Contains(errors[0].Trim(), result.StandardError, StringComparison.Ordinal);
        // .NET begins each line of a stack trace with these spaces and "at".
        Assert.DoesNotContain("   at ", result.StandardError, StringComparison.Ordinal);
    }

    /// <summary>
    /// The game beside a data folder of its own: its assemblies copied (the runtime finds the data next to the
    /// real file, not next to a link), its other folders linked, and its Data copied for the test to break.
    /// </summary>
    private static string CopyOfTheGame(TestFolder folder)
    {
        var shipped = Path.GetDirectoryName(TestDisplay.GameAssemblyPath)!;
        var copy = folder.NewFolder("game");
        foreach (var file in Directory.EnumerateFiles(shipped))
        {
            File.Copy(file, Path.Combine(copy, Path.GetFileName(file)));
        }

        // Data is left out because a link would let the test's edit reach the shipped files.
        foreach (var dir in Directory.EnumerateDirectories(shipped).Where(d => Path.GetFileName(d) != "Data"))
        {
            Directory.CreateSymbolicLink(Path.Combine(copy, Path.GetFileName(dir)), dir);
        }

        var data = Directory.CreateDirectory(Path.Combine(copy, "Data")).FullName;
        foreach (var file in Directory.EnumerateFiles(Path.Combine(shipped, "Data"), "*", SearchOption.AllDirectories))
        {
            // The relative path keeps subfolders: a file in Data/a lands in the copy's Data/a,
            // which is created when needed.
            var target = Path.Combine(data, Path.GetRelativePath(Path.Combine(shipped, "Data"), file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        // The copied assembly, not the shipped one, so that the run picks up the Data folder
        // beside it.
        return Path.Combine(copy, Path.GetFileName(TestDisplay.GameAssemblyPath));
    }

    [GameWindowFact]
    public void A_broken_shipped_data_file_is_one_line_naming_the_file_and_the_field_and_exit_1()
    {
        var folder = TestFolder.Create();
        var game = CopyOfTheGame(folder);
        var levels = Path.Combine(Path.GetDirectoryName(game)!, "Data", "levels.json");
        var json = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(levels))!;
        // Still valid JSON, but with text in the third entry where it cannot be read as a number.
        // The failure is thus about one field, which the message has to name.
        json["levels"]![2]!["xpRequired"] = "lots";
        File.WriteAllText(levels, json.ToJsonString());

        var result = RunGame(game, folder, out var data, [], "--exit-after-frames", "60");

        Assert.Equal(1, result.ExitCode);
        // Counted on the terminal here, since that is where the player looks; the stack trace is
        // expected in the log alone.
        var errors = result.StandardError.Split('\n').Where(l => l.Contains(" ERROR ", StringComparison.Ordinal)).ToList();
        Assert.True(errors.Count == 1, "expected one error line, the terminal has:\n" + result.StandardError);
        Assert.Contains("levels.json", errors[0], StringComparison.Ordinal);
        Assert.Contains("xpRequired", errors[0], StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", result.StandardError, StringComparison.Ordinal);
        Assert.Contains("   at ", File.ReadAllText(Path.Combine(data, "velmor.log")), StringComparison.Ordinal);
    }

    /// <summary>No display server: the environment given to the game, and what its one line must say.</summary>
    public static TheoryData<string[], string> NoDisplayCases => new()
    {
        { ["-u", "DISPLAY", "-u", "WAYLAND_DISPLAY"], "found no desktop" },

        // A display nobody serves; SDL asked for X11 by name must not end in the OpenGL advice.
        { ["-u", "WAYLAND_DISPLAY", "SDL_VIDEODRIVER=x11", "DISPLAY=" + UnservedDisplay], "\"" + UnservedDisplay + "\" (DISPLAY)" },
        { ["-u", "WAYLAND_DISPLAY", "-u", "SDL_VIDEODRIVER", "DISPLAY=" + UnservedDisplay], "\"" + UnservedDisplay + "\" (DISPLAY)" },
    };

    /// <summary>
    /// The leading colon is part of the display's name; the socket check below cuts it off.
    /// </summary>
    private const string UnservedDisplay = ":1017";

    [GameWindowTheory]
    [MemberData(nameof(NoDisplayCases))]
    public void Without_a_display_the_game_says_so_in_one_line_exits_1_and_leaves_its_folders_alone(string[] environment, string said)
    {
        // An X server for display :1017 would have its socket at X1017. If one exists the case
        // means nothing, so the test stops before starting the game.
        Assert.False(File.Exists("/tmp/.X11-unix/X" + UnservedDisplay[1..]), "Something serves " + UnservedDisplay);
        var folder = TestFolder.Create();
        var result = RunGame(folder, out _, environment, "--exit-after-frames", "30");

        Assert.Equal(1, result.ExitCode);
        var lines = result.StandardError.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(lines.Length == 1, "expected one line, the game said:\n" + result.StandardError);
        Assert.Contains(said, lines[0], StringComparison.Ordinal);
        Assert.DoesNotContain("OpenGL", lines[0], StringComparison.Ordinal);

        // Neither the lock nor the log: the next start with a desktop is not told the game is open.
        var written = Directory.GetFiles(folder.Path, "*", SearchOption.AllDirectories);
        // RunGame itself creates the config and data folders, so files are counted and empty
        // folders are not.
        Assert.True(written.Length == 0, "The start wrote " + string.Join(", ", written));
    }

    [GameWindowFact]
    public void Without_fonts_the_game_says_so_and_draws_its_text_with_its_own_font()
    {
        var folder = TestFolder.Create();
        var config = folder.File("no-fonts.conf");
        // The configuration names no font folder, so fontconfig has nothing to offer. Its cache is
        // kept in the test's folder as well.
        File.WriteAllText(config, $"<?xml version=\"1.0\"?><fontconfig><cachedir>{folder.File("fc-cache")}</cachedir></fontconfig>");
        var shot = folder.File("no-fonts.png");
        // The picture is taken after 150 frames and the game leaves one frame later, so the exit
        // does not come before the screenshot.
        var result = RunGame(folder, out var data, ["FONTCONFIG_FILE=" + config], "--window-size", "1280x720", "--screenshot", shot, "--after-frames", "150", "--exit-after-frames", "151");

        Assert.Equal(0, result.ExitCode);
        var errors = Errors(data);
        Assert.True(errors.Length == 1, "expected one error line, the log has: " + string.Join("\n", errors));
        Assert.Contains("No fonts were found", errors[0], StringComparison.Ordinal);
        Assert.Contains("fonts-noto-core", errors[0], StringComparison.Ordinal);

        // A first start: the tutorial's first page, whose white lines of text are the only white there.
        using var bitmap = SKBitmap.Decode(shot);
        var white = 0;
        // The area is 520 by 85 pixels, placed for the 1280x720 window asked for above; another
        // window size would move the text out of it.
        for (var y = 345; y < 430; y++)
        {
            for (var x = 380; x < 900; x++)
            {
                var c = bitmap.GetPixel(x, y);
                // All three channels must be above 230, so the blended edges of letters mostly do
                // not count.
                white += c.Red > 230 && c.Green > 230 && c.Blue > 230 ? 1 : 0;
            }
        }

        // 500 of the 44,200 pixels is a little over one percent: low enough for thin letters, too
        // high for a few stray bright pixels.
        Assert.True(white > 500, $"the tutorial shows no text ({white} white pixels)");
    }
}
