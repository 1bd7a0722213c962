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
/// or unreadable file is logged and read as empty, and the game deals from seeds.json alone.
/// </summary>
public static class DealPoolFile
{
    public const string FileName = "deals.json";

    public static IReadOnlyList<CertifiedDeal> Load(EngineLog log, string? path = null)
    {
        path ??= DataAssets.PathOf(FileName);
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            var deals = new List<CertifiedDeal>();
            foreach (var e in doc.RootElement.GetProperty("deals").EnumerateArray())
            {
                var selfPlay = e.GetProperty("selfPlay");
                var states = e.GetProperty("states");
                var line = e.GetProperty("line");
                deals.Add(new CertifiedDeal(
                    e.GetProperty("seed").GetInt32(),
                    selfPlay[0].GetBoolean(),
                    selfPlay[1].GetBoolean(),
                    states[0].GetInt64(),
                    states[1].GetInt64(),
                    line[0].GetInt32(),
                    line[1].GetInt32()));
            }

            return deals;
        }
        catch (Exception e) when (e is IOException or JsonException or KeyNotFoundException or InvalidOperationException or FormatException or UnauthorizedAccessException or IndexOutOfRangeException)
        {
            log.Error("DealPool - cannot read " + path + " (" + e.Message + "); dealing from the seed pool alone");
        }

        return [];
    }
}
