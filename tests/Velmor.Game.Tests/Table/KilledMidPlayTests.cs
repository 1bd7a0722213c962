using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json;
using Xunit;

namespace Velmor.Tests.Table;

/// <summary>
/// kill -9 at random moments of play: a child process plays the real scene headless on its own folders
/// and is killed with SIGKILL at a random time, again and again; every next start must find every file,
/// no kept-aside copy, and the table as it was after the last move the child announced as saved.
/// VELMOR_KILL_RUNS sets how many kills in all (docs/testing.md).
/// </summary>
[Collection(TimedProcessCollection.Name)]
public sealed class KilledMidPlayTests
{
    private const int DefaultKills = 120;

    private static readonly string[] PlayerFiles = ["config/preferences.json", "data/save.sv", "data/dailyGoals.sv", "data/pvpreplay.sv"];

    [Fact]
    public void Kill_nine_at_random_moments_loses_no_file_keeps_no_bad_copy_and_restores_the_last_saved_move()
    {
        var kills = int.TryParse(Environment.GetEnvironmentVariable("VELMOR_KILL_RUNS"), out var asked) && asked > 0 ? asked : DefaultKills;
        var lanes = Math.Clamp(Environment.ProcessorCount / 2, 1, 8);
        var failures = new ConcurrentQueue<string>();
        var restoredChecks = 0;
        var roots = Enumerable.Range(0, lanes).Select(_ => Directory.CreateTempSubdirectory("velmor-kill-").FullName).ToArray();
        try
        {
            Parallel.For(0, lanes, new ParallelOptions { MaxDegreeOfParallelism = lanes }, lane =>
                Interlocked.Add(ref restoredChecks, KillRepeatedly(roots[lane], lane, kills / lanes + (lane < kills % lanes ? 1 : 0), failures)));

            // A last start of each lane in this process (scenes run one at a time): the files read cleanly.
            for (var lane = 0; lane < lanes && failures.IsEmpty; lane++)
            {
                using var f = new SceneFixture(configFolder: Path.Combine(roots[lane], "config"), dataFolder: Path.Combine(roots[lane], "data"));
                if (f.Log.Lines.FirstOrDefault(l => l.Line.Contains("unreadable", StringComparison.Ordinal) || l.Line.Contains("cannot read", StringComparison.Ordinal)) is { Line: { } bad })
                {
                    failures.Enqueue("lane " + lane + ": the last start logged: " + bad);
                }
            }
        }
        finally
        {
            foreach (var root in roots)
            {
                Directory.Delete(root, recursive: true);
            }
        }

        Assert.True(failures.IsEmpty, string.Join("\n", failures.Take(10)));
        Assert.True(restoredChecks > kills / 3, "only " + restoredChecks + " restarts were checked against a saved table");
    }

    /// <summary>Starts and kills the child again and again on one pair of folders; returns how many restarts were compared with a saved table.</summary>
    private static int KillRepeatedly(string root, int lane, int kills, ConcurrentQueue<string> failures)
    {
        var random = new Random(1000 + lane);
        var save = Path.Combine(root, "data", "save.sv");

        // What the next start may show: the last table announced as saved, or the one before when the kill
        // came between the announcement and the rename; null when anything goes (nothing saved yet, a win).
        HashSet<string>? expected = null;
        var checks = 0;
        for (var run = 0; run < kills && failures.IsEmpty; run++)
        {
            var existed = PlayerFiles.Where(name => File.Exists(Path.Combine(root, name))).ToList();
            var saveExisted = File.Exists(save);
            // Most kills land in play, timed from the child's first table, so that a busy machine that starts
            // the child slowly still has it killed mid-play; the others are timed from launch and may land in its start.
            var lines = RunAndKill(root, random.Next(), random.Next(100, 1400), fromFirstTable: random.Next(4) != 0, out var ownExit);
            var where = "lane " + lane + " run " + run + ": ";
            if (ownExit is { } crash)
            {
                failures.Enqueue(where + "the child ended by itself: " + crash);
                break;
            }

            var restored = lines.FirstOrDefault(l => l.StartsWith("restored ", StringComparison.Ordinal))?["restored ".Length..];
            if (restored is not null && saveExisted && expected is not null)
            {
                checks++;
                if (!expected.Contains(restored))
                {
                    failures.Enqueue(where + "the restart showed\n  " + restored + "\nnot one of\n  " + string.Join("\n  ", expected));
                }
            }

            // Replay what the child said: a "pending" table is a write about to happen at the end of its
            // frame; any later line comes from a later frame, so that write is done by then. A table
            // without "pending" changed and was not saved: a restart must still show it, so that is a fault.
            var won = false;
            var unsavedAllowed = false; // between a win and the next deal nothing is saved, rightly
            string? pending = null;
            foreach (var line in lines)
            {
                if (pending is not null)
                {
                    expected = [pending];
                    pending = null;
                }

                if (line == "won")
                {
                    won = true;
                    unsavedAllowed = true;
                    expected = null; // the saved game is deleted with a win; the next start deals anew
                }
                else if (line.StartsWith("table ", StringComparison.Ordinal))
                {
                    var table = line["table ".Length..];
                    if (table.EndsWith(" pending", StringComparison.Ordinal))
                    {
                        pending = table[..^" pending".Length];
                        unsavedAllowed = false;
                    }
                    else if (!unsavedAllowed)
                    {
                        expected = [table];
                    }
                }
            }

            if (pending is not null)
            {
                // Killed with this write under way: the file holds it or still the one before.
                expected = expected is null ? null : [.. expected, pending];
            }

            CheckFiles(root, existed, won, where, failures);
        }

        return checks;
    }

    /// <summary>No kept-aside copy anywhere, every file that was there is still there (save.sv may go with a win), and each parses.</summary>
    private static void CheckFiles(string root, List<string> existed, bool won, string where, ConcurrentQueue<string> failures)
    {
        foreach (var bad in Directory.EnumerateFiles(root, "*.bad*", SearchOption.AllDirectories))
        {
            failures.Enqueue(where + "a kept-aside copy appeared: " + Path.GetRelativePath(root, bad));
        }

        foreach (var name in existed)
        {
            var path = Path.Combine(root, name);
            if (!File.Exists(path))
            {
                if (!(won && name.EndsWith("save.sv", StringComparison.Ordinal)))
                {
                    failures.Enqueue(where + name + " is gone");
                }

                continue;
            }

            if (name.EndsWith(".json", StringComparison.Ordinal) || name.EndsWith("save.sv", StringComparison.Ordinal) || name.EndsWith("dailyGoals.sv", StringComparison.Ordinal))
            {
                try
                {
                    using var _ = JsonDocument.Parse(File.ReadAllBytes(path));
                }
                catch (JsonException e)
                {
                    failures.Enqueue(where + name + " does not parse: " + e.Message);
                }
            }
        }
    }

    /// <summary>
    /// Runs the child for the given time (from launch, or from its first table), then SIGKILL; its
    /// announcements in order. ownExit says why when it ended first.
    /// </summary>
    private static List<string> RunAndKill(string root, int seed, int milliseconds, bool fromFirstTable, out string? ownExit)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(ChildPath);
        start.ArgumentList.Add(Path.Combine(root, "config"));
        start.ArgumentList.Add(Path.Combine(root, "data"));
        start.ArgumentList.Add(seed.ToString(System.Globalization.CultureInfo.InvariantCulture));

        var lines = new List<string>();
        var errors = new List<string>();
        using var firstTable = new ManualResetEventSlim();
        using var child = new Process { StartInfo = start };
        child.OutputDataReceived += (_, e) =>
        {
            if (e.Data is { } line)
            {
                lock (lines)
                {
                    lines.Add(line);
                }

                if (line.StartsWith("restored ", StringComparison.Ordinal))
                {
                    firstTable.Set();
                }
            }
        };
        child.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is { } line)
            {
                lock (errors)
                {
                    errors.Add(line);
                }
            }
        };
        child.Start();
        child.BeginOutputReadLine();
        child.BeginErrorReadLine();
        ownExit = null;
        if (fromFirstTable)
        {
            // A child that ends before its first table is caught below, as one that ends by itself.
            var giveUp = Stopwatch.StartNew();
            while (!firstTable.Wait(20) && !child.HasExited && giveUp.Elapsed < TimeSpan.FromMinutes(2))
            {
            }
        }

        if (child.WaitForExit(milliseconds))
        {
            child.WaitForExit();
            ownExit = "exit code " + child.ExitCode + "; " + string.Join(" / ", errors.Take(5));
        }
        else
        {
            child.Kill(); // SIGKILL: no handler runs, nothing is flushed or saved on the way out
            child.WaitForExit();
        }

        lock (lines)
        {
            return [.. lines];
        }
    }

    /// <summary>The headless player, built beside this test assembly's project in the same configuration.</summary>
    private static string ChildPath
    {
        get
        {
            // .../tests/Velmor.Game.Tests/bin/<Configuration>/<framework>/
            var framework = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd('/'));
            var configuration = framework.Parent!;
            var tests = configuration.Parent!.Parent!.Parent!;
            var path = Path.Combine(tests.FullName, "Velmor.CrashPlayer", "bin", configuration.Name, framework.Name, "Velmor.CrashPlayer.dll");
            Assert.True(File.Exists(path), "the headless player is not built: " + path);
            return path;
        }
    }
}
