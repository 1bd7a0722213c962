using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Velmor.Platform;
using Velmor.Scene;
using Xunit;

namespace Velmor.Tests.Scene;

/// <summary>
/// Whatever a designer puts in the shipped data files, the game either starts and plays on them or stops
/// with one line that names the file and the field; never another exception, never memory without end.
/// Each case puts one odd value (null, a wrong type, a huge or negative number, an empty or grown list, a
/// long text) at a random place of one file in Data/ and starts the real scene on the folder. Case N always
/// draws the same change; the count is VELMOR_FUZZ_CASES (see docs/testing.md).
/// </summary>
public sealed partial class DataFileFuzzTests(Xunit.Abstractions.ITestOutputHelper output)
{
    private const int DefaultCases = 300;

    /// <summary>Far above what a start on the shipped files allocates, far below what a runaway count needs.</summary>
    private const long AllocationLimit = 1L << 30;

    [Fact]
    public void Mutated_data_files_either_play_or_stop_with_one_line_naming_the_file()
    {
        var cases = int.TryParse(Environment.GetEnvironmentVariable("VELMOR_FUZZ_CASES"), out var n) && n > 0 ? n : DefaultCases;
        var shipped = DataAssets.Folder;
        var folder = Directory.CreateTempSubdirectory("velmor-data-fuzz-").FullName;
        var options = new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
        try
        {
            CopyFolder(shipped, folder);
            var files = Directory.GetFiles(shipped, "*.json").Select(Path.GetFileName).Order(StringComparer.Ordinal).ToList();
            var originals = files.ToDictionary(f => f!, f => File.ReadAllText(Path.Combine(shipped, f!)));
            var places = files.ToDictionary(f => f!, f => Places(JsonNode.Parse(originals[f!], documentOptions: options)!));
            var failures = new List<string>();
            var (played, stopped) = (0, 0);
            DataAssets.Folder = folder;
            for (var i = 0; i < cases && failures.Count < 5; i++)
            {
                var random = new Random(i);
                var file = files[random.Next(files.Count)]!;
                var root = JsonNode.Parse(originals[file], documentOptions: options)!;
                var what = Mutate(ref root, places[file], random);
                File.WriteAllText(Path.Combine(folder, file), root?.ToJsonString() ?? "null");
                var (problem, stop) = Start(file, firstStart: random.Next(4) == 0);
                if (problem is not null)
                {
                    failures.Add("case " + i + " (" + file + " " + what + "): " + problem);
                }
                else if (stop is null)
                {
                    played++;
                }
                else
                {
                    stopped++;
                    output.WriteLine("case " + i + " (" + file + " " + what + "): " + stop);
                }

                File.WriteAllText(Path.Combine(folder, file), originals[file]);
            }

            Assert.True(failures.Count == 0, string.Join("\n", failures));

            // Most changes are ones the game can play with: the fuzz reaches play, not only the checks.
            Assert.True(played > cases / 4, played + " cases played, " + stopped + " stopped at the check");
        }
        finally
        {
            DataAssets.Folder = shipped;
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Starts the scene on the data folder of this thread and plays a little. The problem is null when all
    /// went as it should; the stop is the one line of a start the checks refused.
    /// </summary>
    private static (string? Problem, string? Stop) Start(string file, bool firstStart)
    {
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        try
        {
            using var f = new SceneFixture(cardEvents: true, firstStart: firstStart, prepareStore: SceneFixture.AtGoalsLevel);
            f.Refs.Hints.HintAndSet(0.4f);
            f.ClickStock();
            f.RunSeconds(2f);
            foreach (var layer in new[] { InGameLayerEnum.DailyGoalsPanel, InGameLayerEnum.CardEventPanel, InGameLayerEnum.NextCardEventPanel, InGameLayerEnum.StatisticsLayer, InGameLayerEnum.SettingsLayer })
            {
                f.Refs.Layers.SetActiveLayer(layer, true);
                f.RunSeconds(0.5f);
                f.Refs.Layers.SetActiveLayerImmediate(layer, false);
            }

            f.WinNow();
            f.RunSeconds(30f);

            // A pool file that cannot be used is logged in one short line and the game deals on; nothing else is logged as an error.
            foreach (var line in f.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Line))
            {
                if (!line.Contains(file, StringComparison.Ordinal) || line.Length > 600 || ExceptionName().IsMatch(line))
                {
                    return ("logged: " + Cut(line), null);
                }
            }
        }
        catch (DataFileException e)
        {
            return !e.Message.Contains(file, StringComparison.Ordinal) || e.Message.Contains('\n', StringComparison.Ordinal) || e.Message.Length > 600
                ? ("stopped with: " + Cut(e.Message), null)
                : (null, e.Message);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return (e.GetType().Name + ": " + Cut(e.Message) + " " + Cut(e.StackTrace?.Split('\n').FirstOrDefault(l => l.Contains("Velmor", StringComparison.Ordinal)) ?? string.Empty), null);
        }

        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        return (allocated > AllocationLimit ? (allocated >> 20) + " MB allocated" : null, null);
    }

    private static string Cut(string text) => text.Length > 300 ? text[..300] + "…" : text;

    /// <summary>
    /// Every value of the file by its path. A long list (the deal pools) keeps its first and last few
    /// entries and the list itself, so each file gets a fair share of the cases.
    /// </summary>
    private static List<string> Places(JsonNode root)
    {
        var found = new List<string>();
        void Walk(JsonNode? node, string path)
        {
            found.Add(path);
            switch (node)
            {
                case JsonObject o:
                    foreach (var (name, child) in o)
                    {
                        Walk(child, path + "." + name);
                    }

                    break;
                case JsonArray a:
                    for (var i = 0; i < a.Count; i++)
                    {
                        if (i < 3 || i >= a.Count - 2)
                        {
                            Walk(a[i], path + "[" + i + "]");
                        }
                    }

                    break;
            }
        }

        Walk(root, "$");
        return found;
    }

    /// <summary>One change at one place of the file; what was done, for the failure's message.</summary>
    private static string Mutate(ref JsonNode? root, List<string> places, Random random)
    {
        var place = places[random.Next(places.Count)];
        var target = Find(root, place);
        JsonNode? value;
        string what;
        if (target is JsonArray { Count: > 0 } grown && random.Next(4) == 0)
        {
            // A list many times its length (at most 50,000 entries, the test's own memory): each entry copied over and over.
            var length = Math.Min(grown.Count * (random.Next(2) == 0 ? 40 : 2000), 50_000);
            value = new JsonArray([.. Enumerable.Range(0, length).Select(k => grown[k % grown.Count]?.DeepClone())]);
            what = "at " + place + " grown to " + length + " entries";
        }
        else
        {
            JsonNode?[] values =
            [
                null, JsonValue.Create(int.MaxValue), JsonValue.Create(int.MinValue), JsonValue.Create(1_000_000_000), JsonValue.Create(long.MaxValue),
                JsonValue.Create(1e300), JsonValue.Create(-1), JsonValue.Create(0), JsonValue.Create(0.5), JsonValue.Create(-0.5),
                JsonValue.Create("text"), JsonValue.Create(string.Empty), JsonValue.Create(new string('W', 100_000)), JsonValue.Create("#FF00FF"),
                JsonValue.Create(true), new JsonArray(), new JsonArray((JsonNode?)null), new JsonObject(), JsonValue.Create("Goal_1"), JsonValue.Create(13),
            ];
            // One time in two a value of the same kind as the one it replaces, which the reader takes and the
            // rules must then judge: a huge count, a negative time, an empty text.
            var sameKind = target switch
            {
                JsonValue v when v.GetValueKind() == JsonValueKind.Number => values.Where(x => x?.GetValueKind() == JsonValueKind.Number).ToArray(),
                JsonValue v when v.GetValueKind() == JsonValueKind.String => values.Where(x => x?.GetValueKind() == JsonValueKind.String).ToArray(),
                JsonArray => values.Where(x => x is JsonArray).ToArray(),
                _ => values,
            };
            var pool = random.Next(2) == 0 ? sameKind : values;
            value = pool[random.Next(pool.Length)];
            var shown = value?.ToJsonString() ?? "null";
            what = "at " + place + " " + (shown.Length > 40 ? shown[..40] + "…" : shown);
        }

        switch (target?.Parent)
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

        return what;
    }

    private static JsonNode? Find(JsonNode? root, string place)
    {
        var node = root;
        foreach (Match step in PathStep().Matches(place))
        {
            node = step.Groups["index"].Success ? node![int.Parse(step.Groups["index"].Value, System.Globalization.CultureInfo.InvariantCulture)] : node![step.Groups["name"].Value];
        }

        return node;
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var path in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, path));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(path, target);
        }
    }

    [GeneratedRegex(@"\.(?<name>[^.\[]+)|\[(?<index>\d+)\]")]
    private static partial Regex PathStep();

    [GeneratedRegex(@"\b[A-Z]\w*Exception\b|\n\s+at ")]
    private static partial Regex ExceptionName();
}
