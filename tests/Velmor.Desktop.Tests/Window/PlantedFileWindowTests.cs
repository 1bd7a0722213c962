/*
 * Runs the game for a fixed 40 frames with something awkward at a path it uses, then checks that
 * it ended cleanly and left alone what it should not touch. The theory builds the game's three
 * folders, plants one obstacle, records everything outside those folders, runs the game and
 * compares. The second test holds a real window.json locked during the run and expects its text
 * unchanged. Plant makes the obstacle, Outside takes the record before and after, and RunGame
 * starts the process under a time limit.
 */
using System.Diagnostics;
using Xunit;
using Xunit.Abstractions;

namespace Velmor.Desktop.Tests.Window;

/// <summary>
/// Odd things planted where the window keeps its place and where the log goes: a named pipe, links out of
/// the game's folders, folders. The game never waits on one, never writes through one, and plays.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class PlantedFileWindowTests(ITestOutputHelper output)
{
    // A start that waits on a pipe never ends: any bound catches it, this one leaves room for a loaded machine.
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(90);

    /// <summary>Folder ("config" or "data"), file name, and what is planted there.</summary>
    public static TheoryData<string, string, string> Plants => new()
    {
        { "config", "window.json", "pipe" },
        { "config", "window.json", "link to a file outside" },
        { "config", "window.json", "dangling link" },
        { "config", "window.json", "link to a folder outside" },
        { "config", "window.json", "folder" },
        { "data", "velmor.log", "pipe" },
        { "data", "velmor.log", "link to a file outside" },
        { "data", "velmor.log", "dangling link" },
        { "data", "velmor.log", "link to a folder outside" },
        { "data", "velmor.log", "folder" },
        { "data", "velmor.log.1", "link to a file outside" },
        { "data", "velmor.log.1", "folder" },
    };

    [GameWindowTheory]
    [MemberData(nameof(Plants))]
    public void The_game_plays_past_a_planted_file_without_waiting_or_writing_outside_its_folders(string folderName, string fileName, string plant)
    {
        var folder = TestFolder.Create();
        var config = folder.NewFolder("config");
        var data = folder.NewFolder("data");
        var cache = folder.NewFolder("cache");
        var outsideFile = folder.File("outside.txt");
        File.WriteAllText(outsideFile, "not the game's");
        var outsideFolder = folder.NewFolder("outside-folder");
        // Only a path, with nothing created there: if it exists after the run, something was
        // written through the dangling link.
        var nowhere = folder.File("nowhere");
        var path = Path.Combine(folderName == "config" ? config : data, fileName);
        // Rows that plant velmor.log.1 keep this log, so the game starts with an earlier log
        // beside the obstacle; rows that plant velmor.log itself lose it on the next line.
        File.WriteAllText(Path.Combine(data, "velmor.log"), "the run before");
        // Plant needs a free path, as neither a pipe, a link nor a folder can be made over an
        // existing file. Deleting a file that is not there does nothing, which covers the
        // window.json rows.
        File.Delete(path);
        Plant(path, plant, outsideFile, outsideFolder, nowhere);
        // Taken after planting, so the test's own outside file and folder are in both records and
        // only the run can make them differ.
        var before = Outside(folder, config, data, cache);

        var result = RunGame(config, data, cache);

        Assert.True(result.ExitCode == 0, $"The game ended with {result.ExitCode}:\n{result.StandardError}");
        // Stack trace lines begin this way, so an exception that was printed but still led to exit
        // code 0 fails the test too.
        Assert.DoesNotContain("   at ", result.StandardError, StringComparison.Ordinal);
        Assert.Equal("not the game's", File.ReadAllText(outsideFile));
        Assert.Empty(Directory.EnumerateFileSystemEntries(outsideFolder));
        Assert.False(Path.Exists(nowhere), "The game created the dangling link's target " + nowhere);
        // Compares sizes and write times as well as names, so rewriting the outside file with the
        // same text is caught although the content check above passes.
        Assert.Equal(before, Outside(folder, config, data, cache));
        if (plant == "folder" && fileName == "window.json")
        {
            // A place that cannot be read is left as it is.
            Assert.Empty(Directory.EnumerateFileSystemEntries(path));
        }
    }

    [GameWindowFact]
    public void A_locked_window_place_is_left_as_it_is_and_not_written_over_at_quit()
    {
        var folder = TestFolder.Create();
        var config = folder.NewFolder("config");
        var path = Path.Combine(config, "window.json");
        const string Kept = "{\"X\": 40, \"Y\": 30, \"Width\": 1000, \"Height\": 700}";
        File.WriteAllText(path, Kept);

        // Another program holds it: every open of it for reading is refused while the lock stands.
        using (new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            // The whole run lies inside the using block, so the lock covers both the read at start
            // and any write at quit. The text is read back only after the block, since the lock
            // would refuse this process as well.
            var result = RunGame(config, folder.NewFolder("data"), folder.NewFolder("cache"));
            Assert.True(result.ExitCode == 0, $"The game ended with {result.ExitCode}:\n{result.StandardError}");
            Assert.Contains("window.json could not be used", result.StandardError, StringComparison.Ordinal);
        }

        Assert.Equal(Kept, File.ReadAllText(path));
        // The pattern also matches names such as window.json.tmp, so a temporary or set-aside copy
        // left beside the file fails the test.
        Assert.Equal(["window.json"], Directory.EnumerateFiles(config, "window.json*").Select(Path.GetFileName));
    }

    /// <summary>
    /// An unknown plant name throws, so a mistyped row in Plants fails instead of running with
    /// nothing planted.
    /// </summary>
    private static void Plant(string path, string plant, string outsideFile, string outsideFolder, string nowhere)
    {
        switch (plant)
        {
            case "pipe":
                // Nothing in the test opens the pipe's other end, so an ordinary blocking open for
                // reading would wait forever; that is the hang StartLimit bounds.
                var made = ExternalTool.Run("mkfifo", path);
                Assert.True(made.Succeeded, made.ToString());
                break;
            case "link to a file outside":
                File.CreateSymbolicLink(path, outsideFile);
                break;
            case "link to a folder outside":
                File.CreateSymbolicLink(path, outsideFolder);
                break;
            case "dangling link":
                // A symbolic link may be made to a target that does not exist.
                File.CreateSymbolicLink(path, nowhere);
                break;
            case "folder":
                Directory.CreateDirectory(path);
                break;
            default:
                throw new ArgumentException("No such plant: " + plant, nameof(plant));
        }
    }

    /// <summary>What lies in the test's folder outside the game's three folders, with sizes and times.</summary>
    private static List<string> Outside(TestFolder folder, params string[] gameFolders) =>
        [.. Directory.EnumerateFileSystemEntries(folder.Path, "*", SearchOption.AllDirectories)
            .Where(entry => !gameFolders.Any(game => entry == game || entry.StartsWith(game + "/", StringComparison.Ordinal)))
            .Order(StringComparer.Ordinal)
            .Select(entry => new FileInfo(entry) is { Exists: true } file ? $"{entry} {file.Length} {file.LastWriteTimeUtc.Ticks}" : entry)];

    private ToolResult RunGame(string config, string data, string cache)
    {
        var display = TestDisplay.Name ?? throw new Xunit.Sdk.XunitException("No test display.");
        var clock = Stopwatch.StartNew();
        // The game is told to quit by itself after 40 frames, so a normal run gives an exit code
        // and goes through its own shutdown, well before StartLimit.
        var result = ExternalTool.Run(
            TestDisplay.DotnetHost,
            [TestDisplay.GameAssemblyPath, "--config-dir", config, "--data-dir", data, "--cache-dir", cache, "--mute", "--window-size", "1280x720", "--exit-after-frames", "40"],
            StartLimit,
            display);
        // Written before the caller asserts anything, so a failed run still leaves its exit code,
        // duration and error output in the test log.
        output.WriteLine($"Exit {result.ExitCode} after {clock.Elapsed.TotalSeconds:0.0} s\n{result.StandardError}");
        return result;
    }
}
