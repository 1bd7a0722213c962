using SkiaSharp;
using Xunit;

namespace Velmor.Desktop.Tests.Window;

/// <summary>A machine that lacks something the game needs: the player reads one line saying what and how to install it.</summary>
[Collection(WindowCollection.Name)]
public sealed class EnvironmentFaultTests
{
    private static ToolResult RunGame(TestFolder folder, out string dataDir, string[] environment, params string[] arguments)
    {
        dataDir = folder.NewFolder("data");
        var display = TestDisplay.Name ?? throw new Xunit.Sdk.XunitException("No test display.");
        string[] command =
        [
            .. environment, TestDisplay.DotnetHost, TestDisplay.GameAssemblyPath,
            "--config-dir", folder.NewFolder("config"), "--data-dir", dataDir, "--mute", .. arguments,
        ];
        return ExternalTool.Run("env", command, TimeSpan.FromSeconds(90), display);
    }

    private static string[] Errors(string dataDir) =>
        [.. File.ReadAllLines(Path.Combine(dataDir, "velmor.log")).Where(l => l.Contains(" ERROR ", StringComparison.Ordinal))];

    [GameWindowFact]
    public void Without_an_OpenGL_driver_the_game_says_what_to_install_and_exits_1()
    {
        var folder = TestFolder.Create();
        var result = RunGame(folder, out var data, ["LIBGL_DRIVERS_PATH=/nonexistent", "LIBGL_ALWAYS_SOFTWARE=1"], "--exit-after-frames", "30");

        Assert.Equal(1, result.ExitCode);
        var errors = Errors(data);
        Assert.True(errors.Length == 1, "expected one error line, the log has: " + string.Join("\n", errors));
        Assert.Contains("needs a working OpenGL driver", errors[0], StringComparison.Ordinal);
        Assert.Contains("apt install libgl1-mesa-dri", errors[0], StringComparison.Ordinal);
        Assert.Contains(errors[0].Trim(), result.StandardError, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", result.StandardError, StringComparison.Ordinal);
    }

    /// <summary>No display server: the environment given to the game, and what its one line must say.</summary>
    public static TheoryData<string[], string> NoDisplayCases => new()
    {
        { ["-u", "DISPLAY", "-u", "WAYLAND_DISPLAY"], "found no desktop" },

        // A display nobody serves; SDL asked for X11 by name must not end in the OpenGL advice.
        { ["-u", "WAYLAND_DISPLAY", "SDL_VIDEODRIVER=x11", "DISPLAY=" + UnservedDisplay], "\"" + UnservedDisplay + "\" (DISPLAY)" },
        { ["-u", "WAYLAND_DISPLAY", "-u", "SDL_VIDEODRIVER", "DISPLAY=" + UnservedDisplay], "\"" + UnservedDisplay + "\" (DISPLAY)" },
    };

    private const string UnservedDisplay = ":1017";

    [GameWindowTheory]
    [MemberData(nameof(NoDisplayCases))]
    public void Without_a_display_the_game_says_so_in_one_line_exits_1_and_leaves_its_folders_alone(string[] environment, string said)
    {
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
        Assert.True(written.Length == 0, "The start wrote " + string.Join(", ", written));
    }

    [GameWindowFact]
    public void Without_fonts_the_game_says_so_and_draws_its_text_with_its_own_font()
    {
        var folder = TestFolder.Create();
        var config = folder.File("no-fonts.conf");
        File.WriteAllText(config, $"<?xml version=\"1.0\"?><fontconfig><cachedir>{folder.File("fc-cache")}</cachedir></fontconfig>");
        var shot = folder.File("no-fonts.png");
        var result = RunGame(folder, out var data, ["FONTCONFIG_FILE=" + config], "--window-size", "1280x720", "--screenshot", shot, "--after-frames", "150", "--exit-after-frames", "151");

        Assert.Equal(0, result.ExitCode);
        var errors = Errors(data);
        Assert.True(errors.Length == 1, "expected one error line, the log has: " + string.Join("\n", errors));
        Assert.Contains("No fonts were found", errors[0], StringComparison.Ordinal);
        Assert.Contains("fonts-noto-core", errors[0], StringComparison.Ordinal);

        // A first start: the tutorial's first page, whose white lines of text are the only white there.
        using var bitmap = SKBitmap.Decode(shot);
        var white = 0;
        for (var y = 345; y < 430; y++)
        {
            for (var x = 380; x < 900; x++)
            {
                var c = bitmap.GetPixel(x, y);
                white += c.Red > 230 && c.Green > 230 && c.Blue > 230 ? 1 : 0;
            }
        }

        Assert.True(white > 500, $"the tutorial shows no text ({white} white pixels)");
    }
}
