using System.Text.Json;
using Velmor.Platform;

namespace Velmor.Scene;

/// <summary>
/// The shipped pool of winnable seeds (Data/seeds.json: { "seeds": [ ... ] }). A missing, empty or
/// unreadable file must not leave the player without a game: the fault is logged in one line naming
/// the field and a built-in list of seeds is used instead.
/// </summary>
public static class SeedPoolFile
{
    public const string FileName = "seeds.json";

    /// <summary>
    /// The last resort: every hundredth seed of the shipped pool, each won by self-play in both draw
    /// modes when the pool was built.
    /// </summary>
    public static readonly int[] BuiltIn =
    [
        2, 672, 1317, 2020, 2738, 3433, 4177, 5023, 5774, 6562,
        7265, 8006, 8695, 9388, 10129, 10893, 11632, 12368, 13045, 13798,
    ];

    public static IReadOnlyList<int> Load(EngineLog log, string? path = null)
    {
        path ??= DataAssets.PathOf(FileName);
        try
        {
            using var doc = JsonDocument.Parse(DataAssets.ReadText(path));
            var list = PoolReader.Member(doc.RootElement, "seeds", JsonValueKind.Array, string.Empty);
            if (list.GetArrayLength() > DataAssetRules.MaxDeals)
            {
                throw new FormatException("seeds: " + list.GetArrayLength() + " seeds, more than the " + DataAssetRules.MaxDeals + " a pool may hold");
            }

            var seeds = list.EnumerateArray().Select((e, i) => PoolReader.Int(e, "seeds[" + i + "]")).Distinct().ToList();
            if (seeds.Count > 0)
            {
                return seeds;
            }

            log.Error("SeedPool - " + path + " holds no seeds; using the built-in seeds");
        }
        catch (Exception e) when (e is JsonException or FormatException or DataFileException)
        {
            log.Error("SeedPool - cannot read " + path + " (" + PoolReader.Problem(e) + "); using the built-in seeds");
        }

        return BuiltIn;
    }
}
