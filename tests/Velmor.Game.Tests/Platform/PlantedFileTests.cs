/*
 * Puts pipes, folders, links and damaged text where the game expects its own files, then checks
 * the returned states, the log lines and what is on disk. Planted creates the odd entry, and its
 * OutsideChanged tells whether anything was written through a link; NoHang wraps the calls that
 * could block on a pipe. The recovery tests use two fixtures on the same folders: the first writes
 * files, the test damages them, and the second has to cope with them at its start.
 */
using System.Text;
using Velmor.Platform;
using Xunit;

namespace Velmor.Tests.Platform;

/// <summary>
/// What stands at a player file's name may be anything: a named pipe, a folder, a link out of the game's
/// folders. The game never waits on it, never writes through it, and says so in one line.
/// </summary>
public sealed class PlantedFileTests
{
    /// <summary>Far longer than any open takes, even on a loaded machine: only a hang reaches it.</summary>
    private static readonly TimeSpan Hang = TimeSpan.FromSeconds(60);

    /// <summary>
    /// Runs the work on another thread, so a blocked open fails the test after the time limit
    /// instead of stopping the whole run. An exception in the work comes out of Wait wrapped in an
    /// AggregateException.
    /// </summary>
    private static T NoHang<T>(Func<T> work, string what)
    {
        var task = Task.Run(work);
        Assert.True(task.Wait(Hang), what + " hung");
        return task.Result;
    }

    [Fact]
    public void A_read_never_waits_on_a_pipe_and_takes_only_a_regular_file()
    {
        using var f = new EngineFixture();
        var planted = new Planted(f.Root);
        var expected = new Dictionary<string, PlayerFileState>
        {
            ["pipe"] = PlayerFileState.Unreadable,
            ["folder"] = PlayerFileState.Unreadable,
            ["link to a file outside"] = PlayerFileState.Sound, // reading through a link writes nothing
            ["dangling link"] = PlayerFileState.Absent,
            ["link to a folder outside"] = PlayerFileState.Unreadable,
        };
        foreach (var (kind, state) in expected)
        {
            // Each kind gets its own folder, for example "link-to-a-file-outside", so one planted
            // entry cannot stand in the way of the next.
            var path = Path.Combine(f.Root, "planted", kind.Replace(' ', '-'), "save.sv");
            planted.At(path, kind);
            // The "is var" pattern matches any value, so the default branch is never taken. It is
            // there to make the call run first and fill error before both results are put in the
            // tuple.
            var read = NoHang(() => PlayerFile.ReadBytes(path, out _, out var error) is var s ? (s, error) : default, "reading " + kind);
            Assert.True(state == read.s, kind + ": " + read.s + " (" + read.error + ")");
        }

        Assert.Null(planted.OutsideChanged());
    }

    [Fact]
    public void The_lock_file_takes_no_link_and_no_pipe_and_the_game_runs_without_it()
    {
        foreach (var kind in Planted.Kinds)
        {
            using var f = new EngineFixture();
            var planted = new Planted(f.Root);
            planted.At(Path.Combine(f.DataFolder, InstanceLock.FileName), kind);
            // Planting already created the data folder as the parent of the lock file, so only the
            // config folder is still to be made.
            Directory.CreateDirectory(f.ConfigFolder);

            // Tuple items are evaluated from left to right, so h and u are filled by the call
            // before they are read.
            var (instance, held, unlockable) = NoHang(() => (InstanceLock.TryAcquire([f.ConfigFolder, f.DataFolder], out var h, out var u), h, u), "the lock at " + kind);
            // This instance holds the config folder's lock, so it has to be released before the
            // same folder is locked again below. A null instance is allowed here and reaches the
            // assertion.
            using (instance)
            {
                Assert.True(instance is not null, kind + ": the game would not start");
                Assert.Null(held);
                // An entry starts with the folder's full path, then ": " and more text; only the
                // path is compared. The config folder must not be listed, since its lock file was
                // left alone.
                Assert.Equal([Path.GetFullPath(f.DataFolder)], unlockable.Select(u => u[..u.IndexOf(": ", StringComparison.Ordinal)]));
                Assert.Null(planted.OutsideChanged());
            }

            // The other folder's lock is real: a second start is still refused there.
            using var first = InstanceLock.TryAcquire([f.ConfigFolder], out _, out _);
            Assert.NotNull(first);
            // Runs while first still holds the lock; the refusal is a null result, with the folder
            // in question in the out parameter.
            Assert.Null(InstanceLock.TryAcquire([f.ConfigFolder], out var second, out _));
            Assert.Equal(Path.GetFullPath(f.ConfigFolder), second);
        }
    }

    [Fact]
    public void Analytics_are_appended_only_to_a_regular_file_of_the_game_and_a_refusal_is_logged_once()
    {
        foreach (var kind in Planted.Kinds)
        {
            var root = Directory.CreateTempSubdirectory("velmor-planted-").FullName;
            try
            {
                var planted = new Planted(root);
                var data = Path.Combine(root, "data");
                planted.At(Path.Combine(data, "analytics.jsonl"), kind);
                // The entry is planted before the start, and the start itself runs under NoHang,
                // because it could already touch the file.
                var f = NoHang(() => new SceneFixture(configFolder: Path.Combine(root, "config"), dataFolder: data), "a start with " + kind + " at analytics.jsonl");
                using (f)
                {
                    for (var i = 0; i < 5; i++)
                    {
                        // Five reports against one expected log line: a refusal that was logged
                        // each time would give five, a silent one none.
                        AnalyticsSender.Report("planted_" + i);
                    }

                    // The link to a file outside is refused here although reading through one is
                    // allowed, because an append would change the file it leads to.
                    Assert.Null(planted.OutsideChanged());
                    Assert.Equal(1, f.Log.Count("AnalyticsSender - could not record"));
                }
            }
            finally
            {
                Directory.Delete(root, recursive: true);
            }
        }
    }

    [Fact]
    public void A_log_line_about_a_broken_file_names_the_place_and_quotes_it_short()
    {
        // A mistyped literal: the parser's own message would quote the whole rest of the file.
        using var first = new SceneFixture(seeds: [424242]);
        // Quitting comes first, so that whatever it writes is already on disk and does not replace
        // the damaged text.
        first.Engine.Quit();
        var save = Path.Combine(first.DataFolder, "save.sv");
        // Each piece is 25 characters, so the tail is 100,000 characters long, with control
        // characters in every piece. A message quoting it would break both checks at the end.
        var rest = string.Concat(Enumerable.Repeat("{\"x\":1,\"secret\":\"\u0007\u001b[2J\"},", 4000));
        File.WriteAllText(save, "{\"IsCountable\":fakse,\"States\":[" + rest + "]}");
        // With the good copy left in place, the second run could restore the save from it.
        File.Delete(save + ".good");
        // The text is a valid JSON object, so the trouble lies in single values: "bad" and "worse"
        // do not have the form that FirstPlay has. Two are dropped, hence one named and "and 1
        // more".
        File.WriteAllText(Path.Combine(first.ConfigFolder, KeyValueStore.FileName), "{\"FirstPlay\":{\"int\":1},\"bad\":{\"string\":" + new string('[', 20) + new string(']', 20) + "},\"worse\":[" + new string('7', 100_000) + "]}");
        File.Delete(Path.Combine(first.ConfigFolder, KeyValueStore.FileName + ".good"));

        using var second = new SceneFixture(seeds: [424242], configFolder: first.ConfigFolder, dataFolder: first.DataFolder);
        var saveLine = Assert.Single(second.Log.Lines, l => l.Line.Contains("save.sv", StringComparison.Ordinal) && l.Level == LogLevel.Error).Line;
        Assert.Contains("line 1, column", saveLine, StringComparison.Ordinal);
        var dropped = Assert.Single(second.Log.Lines, l => l.Line.Contains("dropped the value of", StringComparison.Ordinal)).Line;
        Assert.Contains("and 1 more", dropped, StringComparison.Ordinal);
        foreach (var line in new[] { saveLine, dropped })
        {
            Assert.True(line.Length < 500, "a long line: " + line.Length + " characters");
            Assert.DoesNotContain(line, c => c < ' '); // the file's control characters are escaped, never sent to a terminal
        }
    }

    [Fact]
    public void Unusable_preferences_come_back_from_the_generation_before_theirs()
    {
        using var first = new EngineFixture();
        var store = first.Engine.Store;
        store.SetInt("CurrentPlayerXPLevel", 14);
        store.SetInt("win_count", 41);
        // The frame lets the store write, which makes 14 and 41 a generation of their own; the
        // next frame writes 42 and leaves 41 as the good copy.
        first.Runner.RunFrames(1);
        store.SetInt("win_count", 42); // the last generation: written whole, but say it was wrong for the game
        first.Runner.RunFrames(1);
        var path = store.FilePath!;
        // Valid JSON but an array, so the file parses and is still unusable as preferences.
        File.WriteAllText(path, "[\"not an object\"]");

        using var second = new EngineFixture(first.ConfigFolder, first.DataFolder);
        Assert.Equal((14, 41), (second.Engine.Store.GetInt("CurrentPlayerXPLevel"), second.Engine.Store.GetInt("win_count")));
        Assert.Equal("[\"not an object\"]", File.ReadAllText(path + ".bad"));
        Assert.Contains(second.Memory.Lines, l => l.Line.Contains("restored from the last good copy preferences.json.good", StringComparison.Ordinal));
        // A new store reads the folder itself, so the value cannot come from what the second
        // engine holds in memory.
        Assert.Equal(41, new KeyValueStore(first.ConfigFolder, new EngineLog()).GetInt("win_count")); // back on disk too
    }

    [Fact]
    public void A_deleted_file_leaves_no_copy_to_come_back_from()
    {
        using var f = new EngineFixture();
        var data = f.Engine.Data;
        data.WriteAllText("//save.sv", "{\"a\":1}");
        // The first write has no older content to keep; this one turns it into the good copy,
        // which the next check needs before the delete.
        data.WriteAllText("//save.sv", "{\"a\":2}");
        Assert.True(File.Exists(data.PathOf("//save.sv") + ".good"));
        data.Delete("//save.sv"); // a won game
        Assert.False(File.Exists(data.PathOf("//save.sv") + ".good"));

        File.WriteAllText(data.PathOf("//save.sv"), "broken");
        // The parser refuses only "broken" and returns "x" for other bytes, so a copy that had
        // survived the delete would be accepted and the state would not be Corrupt.
        var read = data.Read("//save.sv", b => Encoding.UTF8.GetString(b) == "broken" ? null : "x");
        Assert.Equal(PlayerFileState.Corrupt, read.State);
    }
}
