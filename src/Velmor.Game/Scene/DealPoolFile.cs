using System.Text.Json;
using Velmor.Platform;

namespace Velmor.Scene;

/// <summary>
/// A seed the solver proved winnable in both draw modes, with how hard it is: whether the greedy
/// self-play wins it in draw one and in draw three, the positions the solver looked at and the
/// length of the winning line it found (taps included), each per mode (draw one first).
/// </summary>
public sealed record CertifiedDeal(int Seed, bool SelfPlayOne, bool SelfPlayThree, long StatesOne, long StatesThree, int LineOne, int LineThree);

/// <summary>
/// The certified pool (Data/deals.json: { "deals": [ { "seed", "selfPlay", "states", "line" }, ... ] }):
/// the seeds of seeds.json first, in their order, then every other seed the pool tool certified.
/// seeds.json stays the pool the default deals come from; this file adds the wider choice. A missing
/// or unreadable file, or one with a value out of place, is logged in one line naming the field and
/// read as empty, and the game deals from seeds.json alone.
/// </summary>
public static class DealPoolFile
{
    public const string FileName = "deals.json";

    public static IReadOnlyList<CertifiedDeal> Load(EngineLog log, string? path = null)
    {
        path ??= DataAssets.PathOf(FileName);
        try
        {
            using var doc = JsonDocument.Parse(DataAssets.ReadText(path));
            var list = PoolReader.Member(doc.RootElement, "deals", JsonValueKind.Array, string.Empty);
            var count = list.GetArrayLength();
            if (count > DataAssetRules.MaxDeals)
            {
                throw new FormatException("deals: " + count + " deals, more than the " + DataAssetRules.MaxDeals + " a pool may hold");
            }

            var deals = new List<CertifiedDeal>(count);
            var i = 0;
            foreach (var e in list.EnumerateArray())
            {
                var at = "deals[" + i++ + "]";
                var selfPlay = PoolReader.Pair(e, "selfPlay", at);
                var states = PoolReader.Pair(e, "states", at);
                var line = PoolReader.Pair(e, "line", at);
                deals.Add(new CertifiedDeal(
                    PoolReader.Int(PoolReader.Member(e, "seed", JsonValueKind.Number, at), at + ".seed"),
                    PoolReader.Bool(selfPlay[0], at + ".selfPlay[0]"),
                    PoolReader.Bool(selfPlay[1], at + ".selfPlay[1]"),
                    PoolReader.Count(states[0], at + ".states[0]"),
                    PoolReader.Count(states[1], at + ".states[1]"),
                    (int)PoolReader.Count(line[0], at + ".line[0]", int.MaxValue),
                    (int)PoolReader.Count(line[1], at + ".line[1]", int.MaxValue)));
            }

            return deals;
        }
        catch (Exception e) when (e is JsonException or FormatException or DataFileException)
        {
            log.Error("DealPool - cannot read " + path + " (" + PoolReader.Problem(e) + "); dealing from the seed pool alone");
        }

        return [];
    }
}

/// <summary>Reads the seed and deal pools' values, naming the field of the first one out of place.</summary>
internal static class PoolReader
{
    public static JsonElement Member(JsonElement owner, string name, JsonValueKind kind, string at)
    {
        var path = at.Length == 0 ? name : at + "." + name;
        if (owner.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException((at.Length == 0 ? "the file" : at) + ": " + owner.ValueKind + ", an object expected");
        }

        if (!owner.TryGetProperty(name, out var value))
        {
            throw new FormatException(path + ": missing");
        }

        return value.ValueKind == kind ? value : throw new FormatException(path + ": " + value.ValueKind + ", " + kind + " expected");
    }

    /// <summary>A member that holds two values, draw one first.</summary>
    public static JsonElement[] Pair(JsonElement owner, string name, string at)
    {
        var pair = Member(owner, name, JsonValueKind.Array, at);
        return pair.GetArrayLength() == 2 ? [pair[0], pair[1]] : throw new FormatException(at + "." + name + ": " + pair.GetArrayLength() + " values, 2 expected");
    }

    public static int Int(JsonElement value, string at) =>
        value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var n) ? n : throw new FormatException(at + ": " + Shown(value) + " is not a whole number of 32 bits");

    public static long Count(JsonElement value, string at, long max = long.MaxValue) =>
        value.ValueKind == JsonValueKind.Number && value.TryGetInt64(out var n) && n >= 0 && n <= max
            ? n
            : throw new FormatException(at + ": " + Shown(value) + " is not a count");

    public static bool Bool(JsonElement value, string at) => value.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new FormatException(at + ": " + Shown(value) + ", true or false expected"),
    };

    /// <summary>What was wrong, for the one log line: the field, or the line and column, and a short excerpt.</summary>
    public static string Problem(Exception e) => e switch
    {
        JsonException json => LogText.Problem(json),
        DataFileException data => LogText.Excerpt(data.Problem, DataAssetRules.ProblemLimit),
        _ => LogText.Excerpt(e.Message, DataAssetRules.ProblemLimit),
    };

    private static string Shown(JsonElement value) => LogText.Excerpt(value.GetRawText(), 24);
}
