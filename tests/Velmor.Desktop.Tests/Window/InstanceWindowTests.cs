using System.Diagnostics;
using Xunit;
using Xunit.Abstractions;

namespace Velmor.Desktop.Tests.Window;

/// <summary>One game per folders: a second start while the first runs leaves everything to the first.</summary>
[Collection(WindowCollection.Name)]
public sealed class InstanceWindowTests(ITestOutputHelper output)
{
    [GameWindowFact]
    public void A_second_start_on_the_same_folders_says_the_game_is_open_exits_0_and_touches_no_file()
    {
        var folder = TestFolder.Create();
        using var game = GameWindow.StartGame(folder, output, new GameOptions { WindowSize = (1280, 720) });
        game.WaitForLayout(dump => dump.Has("PackDeck") && !dump.Has("LoadingScreen"), what: "the table, the loading screen gone");
        game.Click(game.ScreenPointOf("PackDeck")); // a move: the game in progress is on the disk
        Thread.Sleep(500);
        var before = Files(game);

        var second = new ProcessStartInfo(TestDisplay.DotnetHost)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in new[] { TestDisplay.GameAssemblyPath, "--config-dir", game.ConfigDir!, "--data-dir", game.DataDir! })
        {
            second.ArgumentList.Add(argument);
        }

        second.Environment["DISPLAY"] = game.Display;
        second.Environment["PATH"] = string.Empty; // the terminal is the message: no helper programs, so no desktop notice in a test
        using var process = Process.Start(second)!;
        var stderr = process.StandardError.ReadToEndAsync();
        game.Require(process.WaitForExit(30_000), "The second start did not end within 30 s.");
        game.Require(process.ExitCode == 0, $"The second start ended with {process.ExitCode}, not 0.");
        game.Require(stderr.Result.Contains("already open", StringComparison.Ordinal), "The second start said: " + stderr.Result);

        game.Require(!game.HasExited, "The first game ended when the second started.");
        var after = Files(game);
        game.Require(before.SequenceEqual(after), "The second start changed files:\n" + string.Join("\n", after.Except(before)));
        game.Require(game.CloseWindow() == 0, "The first game did not close cleanly.");
    }

    /// <summary>Every file of both folders with its length and time; the running game's own log is left out, it grows.</summary>
    private static List<string> Files(GameWindow game) =>
        [.. new[] { game.ConfigDir!, game.DataDir! }
            .SelectMany(dir => Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories))
            .Where(path => Path.GetFileName(path) is not "velmor.log" and not "analytics.jsonl" and not "layout.json")
            .Order(StringComparer.Ordinal)
            .Select(path => path + " " + new FileInfo(path).Length + " " + File.GetLastWriteTimeUtc(path).Ticks)];
}
