using System.Globalization;
using System.Text.RegularExpressions;
using Xunit;
using Xunit.Abstractions;

namespace Velmor.Desktop.Tests.Window;

/// <summary>The window draws again only what changed: the picture it keeps must be the one a whole redraw makes.</summary>
[Collection(WindowCollection.Name)]
public sealed partial class RedrawWindowTests(ITestOutputHelper output)
{
    private static readonly string[] Columns = [.. Enumerable.Range(1, 7).Select(i => "BottomDeck_" + i)];

    [GameWindowFact]
    public void Frames_drawn_in_part_during_a_drag_a_tap_and_the_hint_match_a_whole_redraw_pixel_for_pixel()
    {
        using var game = GameWindow.StartGame(TestFolder.Create(), output, new GameOptions { ExtraArguments = ["--check-redraw"] });
        var layout = game.WaitForLayout(dump => dump.Has(Columns) && dump.Has("PackDeck") && !dump.Has("LoadingScreen"), what: "a dealt table, the loading screen gone");

        // The first column's one card, dragged over the table and let go where it cannot stay: it flies back.
        var from = layout["BottomDeck_1"].Centre;
        var middle = layout["BottomDeck_4"].Centre;
        game.Drag(from, (middle.X, middle.Y + 120), steps: 12);
        game.QuickClick(layout["PackDeck"].Centre);
        game.QuickClick(layout["PackDeck"].Centre);

        // Then the table is left alone until the automatic hint has shaken a card.
        var checks = WaitForChecks(game, 40);
        var wrong = checks.Where(c => c.Differing > 0).ToList();
        game.Require(wrong.Count == 0, "Frames drawn in part differ from a whole redraw: " + string.Join("; ", wrong.Select(c => c.Line)));
        game.Require(checks.All(c => c.Area < 1280L * 720 / 2), "A partial redraw covered half the window or more: " + string.Join("; ", checks.Where(c => c.Area >= 1280L * 720 / 2).Select(c => c.Line)));
    }

    private static List<(long Area, long Differing, string Line)> WaitForChecks(GameWindow game, int wanted)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(40);
        List<(long Area, long Differing, string Line)> checks = [];
        while (DateTime.UtcNow < deadline)
        {
            checks = [.. CheckLine().Matches(GameWindow.ReadShared(game.StderrPath))
                .Select(m => (long.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), long.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture), m.Value))];
            if (checks.Count >= wanted)
            {
                return checks;
            }

            Thread.Sleep(250);
        }

        game.Require(false, "Only " + checks.Count + " frames were drawn in part and checked, not " + wanted + ".");
        return checks;
    }

    [GeneratedRegex(@"Redraw check at frame \d+: \d+ rectangles, (\d+) pixels drawn again; (\d+) pixels differ from a whole redraw")]
    private static partial Regex CheckLine();
}
