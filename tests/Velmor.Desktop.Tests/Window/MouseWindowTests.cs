using Xunit;
using Xunit.Abstractions;

namespace Velmor.Desktop.Tests.Window;

/// <summary>Clicks as a desktop makes them: a tap shorter than a frame, and a double click.</summary>
[Collection(WindowCollection.Name)]
public sealed class MouseWindowTests(ITestOutputHelper output)
{
    private static readonly string[] Columns = [.. Enumerable.Range(1, 7).Select(i => "BottomDeck_" + i)];
    private static readonly string[] Foundations = [.. Enumerable.Range(1, 4).Select(i => "AceDeck_" + i)];

    [GameWindowFact]
    public void A_click_shorter_than_a_frame_on_the_stock_turns_a_card()
    {
        using var game = GameWindow.StartGame(TestFolder.Create(), output);
        var layout = game.WaitForLayout(dump => dump.Has("PackDeck", "WasteDeck") && !dump.Has("LoadingScreen"), what: "the stock and the waste, the loading screen gone");
        var before = layout.Views.Keys.Where(IsCard).Select(card => (card, layout[card])).ToList();

        game.QuickClick(layout["PackDeck"].Centre);

        var waste = layout["WasteDeck"];
        var turned = game.WaitForLayout(
            dump => before.Any(c => dump.Views.TryGetValue(c.card, out var now) && now != c.Item2 && Math.Abs(now.Y - waste.Y) <= 2 && now.X >= waste.X - 2),
            what: "a card turned from the stock onto the waste after one quick click");
        game.Require(turned.Frame > layout.Frame, "The layout did not move on after the click.");
    }

    [GameWindowFact]
    public void A_double_clicked_ace_goes_to_a_foundation_and_no_other_card_changes_pile()
    {
        using var game = GameWindow.StartGame(TestFolder.Create(), output);
        var layout = game.WaitForLayout(dump => dump.Has(Columns) && dump.Has(Foundations) && !dump.Has("LoadingScreen"), what: "a dealt table, the loading screen gone");
        var ace = PlayableAce(layout);

        // Some deals hide all four aces under the columns, where stock taps never reach them: such a deal
        // is given up for the next one (Ctrl+N, and Enter answers the question the moves raise).
        for (var deal = 0; ace is null && deal < 4; deal++)
        {
            if (deal > 0)
            {
                var lastFrame = layout.Frame;
                game.PressKey("ctrl+n");
                Thread.Sleep(500);
                game.PressKey("Return");
                layout = game.WaitForLayout(dump => dump.Frame > lastFrame && !dump.Has("IncompleteGamePanel") && Settled(game, dump), what: "a new deal after giving the last one up");
                ace = PlayableAce(layout);
            }

            for (var taps = 0; ace is null && taps < 30; taps++)
            {
                game.QuickClick(layout["PackDeck"].Centre);
                var frame = layout.Frame;
                layout = game.WaitForLayout(dump => dump.Frame > frame && Settled(game, dump), what: "the table after a stock tap");
                ace = PlayableAce(layout);
            }
        }

        game.Require(ace is not null, "No ace came to the top of a column or the waste in 30 stock taps of each of 4 deals.");
        var played = ace!;
        var before = layout.Views.Where(v => IsCard(v.Key)).ToDictionary(v => v.Key, v => v.Value, StringComparer.Ordinal);

        game.DoubleClick(layout[played].Centre);

        var after = game.WaitForLayout(
            dump => Foundations.Any(f => dump[f].Contains(dump[played])) && Settled(game, dump),
            what: played + " on a foundation");
        // A column closes up and the waste's fan spreads again when a card leaves; no other card may change pile.
        var moved = before.Keys.Where(card => after.Views.TryGetValue(card, out var now) && PileOf(after, now) != PileOf(layout, before[card])).ToList();
        game.Require(moved.SequenceEqual([played]), "Besides " + played + " these cards changed pile: " + string.Join(", ", moved.Where(c => c != played).Select(c => c + " " + before[c] + " to " + after[c])));
    }

    /// <summary>The pile a card's rectangle lies on: a foundation or the stock it is inside, the waste's fan, or the column below it.</summary>
    private static string PileOf(LayoutDump dump, PixelRect card)
    {
        var (x, y) = card.Centre;
        foreach (var slot in Foundations.Append("PackDeck"))
        {
            if (dump[slot].Inflate(2).Contains(new PixelRect(x, y, 0, 0)))
            {
                return slot;
            }
        }

        var waste = dump["WasteDeck"];
        if (Math.Abs(card.Y - waste.Y) <= 2 && x >= waste.X && x < Foundations.Min(f => dump[f].X))
        {
            return "WasteDeck";
        }

        return Columns.MinBy(c => Math.Abs(dump[c].Centre.X - x))!;
    }

    private static bool IsCard(string name) => name.StartsWith("Card_", StringComparison.Ordinal) && name.Length > 5 && char.IsLetter(name[5]);

    private static bool Settled(GameWindow game, LayoutDump dump)
    {
        Thread.Sleep(300);
        var later = game.LatestLayout();
        return later is not null && later.Frame > dump.Frame
            && dump.Views.Where(v => IsCard(v.Key)).All(v => later.Views.TryGetValue(v.Key, out var r) && r == v.Value);
    }

    /// <summary>An ace lying on top of a column or of the waste, face up; none when there is none.</summary>
    private static string? PlayableAce(LayoutDump dump)
    {
        var cards = dump.Views.Where(v => IsCard(v.Key)).ToList();
        var tops = new List<string>();
        foreach (var column in Columns)
        {
            var slot = dump[column];
            var inColumn = cards.Where(c => Math.Abs(c.Value.Centre.X - slot.Centre.X) <= 2 && c.Value.Y >= slot.Y - 2).ToList();
            if (inColumn.Count > 0)
            {
                tops.Add(inColumn.MaxBy(c => c.Value.Y).Key);
            }
        }

        // The dump lists views in drawing order, so among cards on the same spot the last is on top.
        var waste = dump["WasteDeck"];
        var onWaste = cards.Where(c => Math.Abs(c.Value.Y - waste.Y) <= 2 && c.Value.X >= waste.X - 2 && c.Value.X < waste.X + (waste.W * 2)).ToList();
        if (onWaste.Count > 0)
        {
            var right = onWaste.Max(c => c.Value.X);
            tops.Add(onWaste.Last(c => c.Value.X == right).Key);
        }

        return tops.FirstOrDefault(card => card.EndsWith("_1", StringComparison.Ordinal));
    }
}
