using System.Text;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Velmor.Controller;
using Velmor.Platform;
using Velmor.Tests.Platform;
using Xunit;

namespace Velmor.Tests.Scene;

/// <summary>
/// Whatever the player's folders hold, the game starts, logs what it could not use and puts a
/// playable table in front of the player. Sound files from a real session are mutated (cut short,
/// bits flipped, values of the wrong type, huge numbers, deep nesting, emptied, replaced by junk) and
/// the real scene is started on them. Each case is reproducible from its number; the count is
/// VELMOR_FUZZ_CASES (see docs/testing.md).
/// </summary>
public sealed partial class PlayerFileFuzzTests
{
    private const int DefaultCases = 1000;

    private static readonly string[] DataFiles = ["save.sv", "dailyGoals.sv", "pvpreplay.sv", "analytics.jsonl"];

    /// <summary>Every name the game library opens in its two folders, with the folder.</summary>
    private static readonly (string Folder, string Name)[] PlantNames =
    [
        ("config", KeyValueStore.FileName), ("config", InstanceLock.FileName),
        ("data", "save.sv"), ("data", "dailyGoals.sv"), ("data", "pvpreplay.sv"), ("data", "analytics.jsonl"), ("data", InstanceLock.FileName),
        ("config", KeyValueStore.FileName + ".good"), ("data", "save.sv.good"), ("data", "dailyGoals.sv.good"),
        ("config", KeyValueStore.FileName + ".tmp"), ("data", "save.sv.tmp"), ("data", "dailyGoals.sv.tmp"),
    ];

    /// <summary>A start that takes this long is hung: far beyond any start on a loaded machine.</summary>
    private static readonly TimeSpan Hang = TimeSpan.FromSeconds(120);

    /// <summary>
    /// A pipe, a folder, or a link (to a file outside the folders, to nothing, to a folder outside) at
    /// every name the game opens, its lock files and the temporary names of its next writes included:
    /// the start ends, the table plays, nothing outside the folders is written, each fault is at most one
    /// log line, and no line carries a stack trace.
    /// </summary>
    [Fact]
    public async Task Things_planted_at_every_file_name_never_hang_write_outside_or_crash_the_game()
    {
        var originals = SoundFiles();
        var failures = new List<string>();
        foreach (var (folder, name) in PlantNames)
        {
            foreach (var kind in Planted.Kinds)
            {
                string? problem;
                try
                {
                    problem = await Task.Run(() => Play(originals, (folder, name, kind))).WaitAsync(Hang);
                }
                catch (TimeoutException)
                {
                    // The hung thread keeps its folders; the rest would only wait behind it.
                    failures.Add(kind + " at " + folder + "/" + name + ": the start hung");
                    break;
                }

                if (problem is not null)
                {
                    failures.Add(kind + " at " + folder + "/" + name + ": " + problem);
                }
            }
        }

        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [Fact]
    public void Mutated_player_files_never_crash_the_game_and_always_leave_a_playable_table()
    {
        var cases = int.TryParse(Environment.GetEnvironmentVariable("VELMOR_FUZZ_CASES"), out var n) && n > 0 ? n : DefaultCases;
        var originals = SoundFiles();
        var failures = new List<string>();
        for (var i = 0; i < cases && failures.Count < 5; i++)
        {
            var random = new Random(i);
            var files = originals.ToDictionary(kv => kv.Key, kv => kv.Value);

            // Each file is mutated one time in two (at least one file a case). The preferences go less
            // often: once they are unreadable the game starts afresh and never reads the saves.
            var mutated = files.Keys.Where(name => random.Next(name == KeyValueStore.FileName ? 4 : 2) == 0).ToList();
            if (mutated.Count == 0)
            {
                mutated.Add(files.Keys.ElementAt(random.Next(files.Count)));
            }

            var how = new List<string>();
            foreach (var name in mutated)
            {
                var (bytes, what) = Mutate(files[name], random);
                files[name] = bytes;
                how.Add(name + ": " + what);
            }

            if (Play(files) is { } problem)
            {
                failures.Add("case " + i + " (" + string.Join("; ", how) + "): " + problem);
            }
        }

        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    /// <summary>Starts the game on the files, then checks the table and plays a step. Null when all is well.</summary>
    private static string? Play(Dictionary<string, byte[]> files, (string Folder, string Name, string Kind)? plant = null)
    {
        var root = Directory.CreateTempSubdirectory("velmor-fuzz-").FullName;
        try
        {
            var config = Path.Combine(root, "config");
            var data = Path.Combine(root, "data");
            Directory.CreateDirectory(config);
            Directory.CreateDirectory(data);
            File.WriteAllBytes(Path.Combine(config, KeyValueStore.FileName), files[KeyValueStore.FileName]);
            foreach (var name in DataFiles)
            {
                File.WriteAllBytes(Path.Combine(data, name), files[name]);
            }

            Planted? planted = null;
            if (plant is var (folder, plantName, kind))
            {
                planted = new Planted(root);
                var at = Path.Combine(root, folder, plantName);
                if (plantName.EndsWith(".tmp", StringComparison.Ordinal))
                {
                    // The temporary names the next writes of this process take ("NAME.PID.N.tmp"; other tests
                    // write meanwhile, so a run of them).
                    var next = AtomicFile.WritesSoFar;
                    for (var i = 1; i <= 64; i++)
                    {
                        planted.At(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{at[..^4]}.{Environment.ProcessId}.{next + i}.tmp"), kind);
                    }
                }
                else
                {
                    if (File.Exists(at))
                    {
                        File.Delete(at);
                    }

                    planted.At(at, kind);
                }
            }

            // As the host does: the lock of both folders first; a folder without one is a line in the log.
            using var instance = plant is null ? null : InstanceLock.TryAcquire([config, data], out _, out var unlockable);
            if (plant is not null && instance is null)
            {
                return "the game would not start: its own lock refused it";
            }

            // The preferences decide whether this is a first start: the fixture adds nothing.
            using var f = new SceneFixture(firstStart: true, configFolder: config, dataFolder: data, showLoadingScreen: true);
            // A first start lays out the tutorial's table as the loading screen goes; a restart has its table at once.
            f.Runner.RunUntil(() => f.Table.AllDeckArray.Sum(p => p.GetCardNums()) == 52 || !f.Refs.Loading.IsShowing, 600);
            f.RunFrames(5);
            if (Crash(f) is { } early)
            {
                return early;
            }

            var cards = f.Table.AllDeckArray.SelectMany(p => p.CardsArray).Select(c => c.CardNumber).ToList();
            if (cards.Count != 52 || cards.Distinct().Count() != 52)
            {
                return cards.Count + " cards on the table, " + cards.Distinct().Count() + " different";
            }

            if (SavedTableCheck.FindFault(f.Table.GetCurrentState()) is { } impossible)
            {
                return "a table play cannot reach: " + impossible;
            }

            var canPlay = f.Refs.Hints.IsHasHint() || f.Stock.GetCardNums() + f.Waste.GetCardNums() > 0;
            if (!canPlay && f.Game.GameType != Velmor.Model.Enum.GameTypeEnum.Waiting)
            {
                return "no legal move and nothing to draw";
            }

            // A step of play, then the window loses focus and the game saves over the files.
            var before = f.Stock.GetCardNums() + f.Waste.GetCardNums();
            f.Table.WriteUndoState();
            f.Table.OnClickPack();
            f.Settle();
            f.Engine.SetFocus(false);
            f.RunFrames(2);
            var drawn = f.Stock.GetCardNums() + f.Waste.GetCardNums() == before;
            f.Engine.Quit();
            return Crash(f)
                ?? (drawn ? null : "a stock tap changed the number of cards in the stock and waste")
                ?? planted?.OutsideChanged()
                ?? (plant is var (_, plantedName, _) ? LogProblem(f, plantedName) : null);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>More than one line about the planted name, or a stack trace on any line.</summary>
    private static string? LogProblem(SceneFixture f, string name)
    {
        var stem = name.EndsWith(".tmp", StringComparison.Ordinal) ? name[..^4] : name;
        var about = f.Log.Lines.Where(l => l.Level >= LogLevel.Warning && l.Line.Contains(stem, StringComparison.Ordinal)).Select(l => l.Line).ToList();
        if (about.Count > 1)
        {
            return about.Count + " log lines about it:\n" + string.Join("\n", about);
        }

        return f.Log.Lines.FirstOrDefault(l => l.Line.Contains("\n   at ", StringComparison.Ordinal)).Line is { } trace
            ? "a stack trace in the log: " + trace[..Math.Min(trace.Length, 300)]
            : null;
    }

    /// <summary>An exception the game caught in a component or task, other than a refused file operation.</summary>
    private static string? Crash(SceneFixture f) =>
        f.Log.Lines
            .Where(l => l.Level == LogLevel.Error)
            .Select(l => l.Line)
            .FirstOrDefault(line => ExceptionName().Matches(line).Any(m => m.Value is not ("IOException" or "UnauthorizedAccessException")));

    [GeneratedRegex(@"\b[A-Z]\w*Exception\b")]
    private static partial Regex ExceptionName();

    /// <summary>The files of a real session: a game with moves and a history, the daily goals, a replay, the preferences.</summary>
    private static Dictionary<string, byte[]> SoundFiles()
    {
        using var f = new SceneFixture(seeds: [424242], prepareStore: SceneFixture.AtGoalsLevel);
        f.Settle();
        for (var i = 0; i < 4; i++)
        {
            f.ClickStock();
            f.Settle();
        }

        f.Engine.SetFocus(false);
        f.Engine.Store.Flush();
        var replay = new PVPReplaySaver.PvpReplaySaveData
        {
            cardsOnAceDeckTimeMarks = [new() { timeSecond = 3, score = 20 }, new() { timeSecond = 9, score = 30 }],
        };
        File.WriteAllBytes(Path.Combine(f.DataFolder, "pvpreplay.sv"), PVPReplaySaver.Encode(replay));

        var files = new Dictionary<string, byte[]> { [KeyValueStore.FileName] = File.ReadAllBytes(Path.Combine(f.ConfigFolder, KeyValueStore.FileName)) };
        foreach (var name in DataFiles)
        {
            var path = Path.Combine(f.DataFolder, name);
            files[name] = File.Exists(path) ? File.ReadAllBytes(path) : "{\"event\":\"level_start\"}\n"u8.ToArray();
        }

        return files;
    }

    private static (byte[] Bytes, string What) Mutate(byte[] original, Random random)
    {
        var bytes = (byte[])original.Clone();
        switch (random.Next(9))
        {
            case 0:
                return (bytes[..random.Next(bytes.Length)], "cut short");
            case 1:
                for (var k = random.Next(1, 8); k > 0 && bytes.Length > 0; k--)
                {
                    bytes[random.Next(bytes.Length)] ^= (byte)(1 << random.Next(8));
                }

                return (bytes, "bits flipped");
            case 2:
                return ([], "empty");
            case 3:
                var junk = new byte[random.Next(1, 2048)];
                random.NextBytes(junk);
                return (junk, "binary junk");
            case 4:
                var depth = random.Next(64, 20000);
                return (Encoding.UTF8.GetBytes(new string('[', depth) + new string(']', depth)), "nested " + depth + " deep");
            default:
                return ReplaceValue(original, random);
        }
    }

    /// <summary>Puts a value of a wrong type, or a huge or odd number, at a random place in a JSON file.</summary>
    private static (byte[] Bytes, string What) ReplaceValue(byte[] original, Random random)
    {
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(original);
        }
        catch (System.Text.Json.JsonException)
        {
            // Not JSON (the replay): overwrite a run of bytes instead.
            var bytes = (byte[])original.Clone();
            var at = random.Next(bytes.Length);
            for (var k = at; k < Math.Min(bytes.Length, at + random.Next(1, 16)); k++)
            {
                bytes[k] = (byte)random.Next(256);
            }

            return (bytes, "bytes overwritten at " + at);
        }

        var nodes = new List<JsonNode>();
        Collect(root, nodes);
        JsonNode?[] values =
        [
            null, JsonValue.Create(int.MaxValue), JsonValue.Create(int.MinValue), JsonValue.Create(long.MaxValue),
            JsonValue.Create(1e300), JsonValue.Create(-1), JsonValue.Create(0.5), JsonValue.Create(52), JsonValue.Create(99),
            JsonValue.Create("text"), JsonValue.Create(true), new JsonArray(), new JsonObject(), JsonNode.Parse("[[[[[[[[1]]]]]]]]"),
        ];

        var arrays = nodes.OfType<JsonArray>().Where(a => a.Count > 0).ToList();
        var op = arrays.Count == 0 ? 0 : random.Next(4);
        string what;
        if (op == 0)
        {
            var value = values[random.Next(values.Length)];
            var target = nodes[random.Next(nodes.Count)];
            what = "at " + target.GetPath() + " " + (value?.ToJsonString() ?? "null");
            switch (target.Parent)
            {
                case JsonObject parent:
                    parent[target.GetPropertyName()] = value;
                    break;
                case JsonArray array:
                    array[target.GetElementIndex()] = value;
                    break;
                default:
                    root = value;
                    break;
            }
        }
        else
        {
            // The structure: an entry taken out, copied, or moved to another list (a card to another pile).
            var array = arrays[random.Next(arrays.Count)];
            var index = random.Next(array.Count);
            var element = array[index];
            what = (op == 1 ? "removed " : op == 2 ? "copied " : "moved ") + array.GetPath() + "[" + index + "]";
            if (op != 2)
            {
                array.RemoveAt(index);
            }

            var to = op == 3 ? arrays[random.Next(arrays.Count)] : array;
            if (op != 1)
            {
                to.Add(element?.DeepClone());
                what += op == 3 ? " to " + to.GetPath() : string.Empty;
            }
        }

        return (Encoding.UTF8.GetBytes(root?.ToJsonString() ?? "null"), what);
    }

    private static void Collect(JsonNode? node, List<JsonNode> nodes)
    {
        if (node is null)
        {
            return;
        }

        nodes.Add(node);
        switch (node)
        {
            case JsonObject o:
                foreach (var (_, child) in o)
                {
                    Collect(child, nodes);
                }

                break;
            case JsonArray a:
                foreach (var child in a)
                {
                    Collect(child, nodes);
                }

                break;
        }
    }
}
