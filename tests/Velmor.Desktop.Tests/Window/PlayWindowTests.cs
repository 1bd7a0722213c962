/*
 * Plays one move with the mouse, closes the game, starts it again on the same folders and requires
 * each card back at the same pixels. FindMove works out a legal move from card names and
 * positions, and the stock is tapped until there is one. The table to compare is recorded only
 * after Settled finds the cards at rest, since a rectangle caught in mid-flight would not come
 * back. Both runs take the same options, as the comparison allows no tolerance.
 */
using Xunit;
using Xunit.Abstractions;

namespace Velmor.Desktop.Tests.Window;

/// <summary>Playing with the real mouse in the real window, and finding the game again after a restart.</summary>
[Collection(WindowCollection.Name)]
public sealed class PlayWindowTests(ITestOutputHelper output)
{
    private static readonly string[] Columns = [.. Enumerable.Range(1, 7).Select(i => "BottomDeck_" + i)];

    [GameWindowFact]
    public void A_card_dragged_by_the_mouse_lands_and_the_table_comes_back_after_a_restart()
    {
        var folder = TestFolder.Create();
        var config = folder.NewFolder("config");
        var data = folder.NewFolder("data");
        LayoutDump beforeClose;
        // The block disposes of the first game before the second starts; a start on folders still
        // in use leaves everything to the running game and exits.
        using (var game = GameWindow.StartGame(folder, output, new GameOptions { ConfigDir = config, DataDir = data }))
        {
            // The loading screen takes every click until it goes.
            var layout = game.WaitForLayout(dump => dump.Has(Columns) && Cards(dump).Count >= 28 && !dump.Has("LoadingScreen"), what: "a dealt table with the loading screen gone");
            var move = FindMove(layout);
            for (var taps = 0; move is null && taps < 30; taps++)
            {
                game.Click(layout["PackDeck"].Centre);
                var frame = layout.Frame;
                // The 30 extra frames give the turned card time to reach the waste before FindMove
                // reads positions.
                layout = game.WaitForLayout(dump => dump.Frame > frame + 30, what: "the table after a stock tap");
                move = FindMove(layout);
            }

            game.Require(move is not null, "No legal move among the column tops and the waste in 30 stock taps.");
            var (card, target, onto) = move!.Value;
            var targetX = layout[target].Centre.X;

            // Drop the card a third of a card below the top card it goes on, where it will lie.
            game.Drag(layout[card].Centre, (targetX, layout[onto].Centre.Y + (layout[onto].H / 3)));
            // FindMove never offers the card's own column, so a card that flies back to where it
            // came from cannot meet this condition.
            beforeClose = game.WaitForLayout(
                dump => dump.Views.TryGetValue(card, out var r) && Math.Abs(r.Centre.X - targetX) <= 2 && Settled(game, dump),
                what: card + " on " + target);
            game.Require(game.CloseWindow() == 0, "Closing the window did not end the game cleanly.");
        }

        using var again = GameWindow.StartGame(folder, output, new GameOptions { ConfigDir = config, DataDir = data });
        // At rest: the game runs few frames while nothing moves, and the idle hint shakes a card now and then.
        var restored = again.WaitForLayout(dump => Cards(dump).Count >= 28 && dump.Frame > 60 && Settled(again, dump), what: "the restored table at rest");
        var expected = Cards(beforeClose);
        var actual = Cards(restored);
        // SequenceEqual goes by order, so both sides are sorted by card name; name and rectangle
        // must then match exactly.
        again.Require(
            expected.OrderBy(p => p.Key).SequenceEqual(actual.OrderBy(p => p.Key)),
            "The restored table differs: " + string.Join(", ", expected.Where(p => !actual.TryGetValue(p.Key, out var r) || r != p.Value).Select(p => p.Key + " " + p.Value + " came back at " + (actual.TryGetValue(p.Key, out var r) ? r.ToString() : "nowhere"))));
    }

    /// <summary>
    /// Compares the cards with those of a newer dump read 300 ms later. A card that moved, appeared
    /// or vanished makes it false, and so does a game that has written no new frame.
    /// </summary>
    private static bool Settled(GameWindow game, LayoutDump dump)
    {
        Thread.Sleep(300);
        var later = game.LatestLayout();
        return later is not null && later.Frame > dump.Frame && Cards(later).SequenceEqual(Cards(dump));
    }

    private static Dictionary<string, PixelRect> Cards(LayoutDump dump) =>
        dump.Views.Where(v => v.Key.StartsWith("Card_", StringComparison.Ordinal) && char.IsLetter(v.Key[5]))
            .ToDictionary(v => v.Key, v => v.Value, StringComparer.Ordinal);

    /// <summary>A column's top card is its lowest card on screen; a move puts one top card on another by the rules.</summary>
    private static (string Card, string Target, string Onto)? FindMove(LayoutDump dump)
    {
        var cards = Cards(dump);
        var tops = new List<(string Card, string Column)>();
        foreach (var column in Columns)
        {
            // A card belongs to the column when its centre is within 2 pixels of the slot's and it
            // does not lie above the slot, which leaves out cards in a higher row.
            var x = dump[column].Centre.X;
            var inColumn = cards.Where(c => Math.Abs(c.Value.Centre.X - x) <= 2 && c.Value.Y >= dump[column].Y - 2).ToList();
            if (inColumn.Count > 0)
            {
                tops.Add((inColumn.MaxBy(c => c.Value.Y).Key, column));
            }
        }

        var waste = dump["WasteDeck"];
        var wasteTop = cards.Where(c => Math.Abs(c.Value.Y - waste.Y) <= 2 && c.Value.X >= waste.X - 2 && c.Value.X < waste.X + (waste.W * 2))
            .OrderByDescending(c => c.Value.X).Select(c => c.Key).FirstOrDefault();
        // The waste's top card is added to the movers but not to tops, so it can be moved yet
        // nothing is put on it. An empty column has no entry in tops and is never a target.
        var movers = tops.Select(t => (t.Card, From: t.Column)).ToList();
        if (wasteTop is not null)
        {
            movers.Add((wasteTop, "WasteDeck"));
        }

        // The first fit wins, with columns tried from 1 to 7 and the waste last; null tells the
        // caller to tap the stock again.
        foreach (var (card, from) in movers)
        {
            foreach (var (top, column) in tops)
            {
                if (column != from && Fits(card, top))
                {
                    return (card, column, top);
                }
            }
        }

        return null;
    }

    private static bool Fits(string card, string onto)
    {
        var (suitA, rankA) = Parse(card);
        var (suitB, rankB) = Parse(onto);
        // "Card_heart_6" fits on "Card_spade_7": 6 + 1 is 7 and the colours differ. On
        // "Card_diamond_7" it does not, both being red.
        return rankA > 1 && rankA + 1 == rankB && IsRed(suitA) != IsRed(suitB); // an ace never goes on a column
    }

    private static bool IsRed(string suit) => suit is "heart" or "diamond";

    private static (string Suit, int Rank) Parse(string name)
    {
        // "Card_heart_6" splits into "Card", "heart" and "6", so the suit is part 1 and the rank
        // part 2.
        var parts = name.Split('_');
        return (parts[1], int.Parse(parts[2], System.Globalization.CultureInfo.InvariantCulture));
    }
}
