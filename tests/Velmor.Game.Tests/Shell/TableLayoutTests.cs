/*
 * Checks the geometry of the card table over many window shapes: nothing covers a pile or leaves
 * the window, cards are large enough, and columns tighten or loosen their fan to end above the
 * bottom bar. Tests get a sized and settled scene from At, often lay out a chosen position with
 * Lay, and compare rectangles. World rectangles have Y as their lower edge and grow upward, while
 * screen rectangles are in pixels and grow downward. TableGeometry.Current describes the frame in
 * force, so it is read after the window has its size.
 */
using System.Numerics;
using Velmor.Controller;
using Velmor.Model.Enum;
using Velmor.Platform;
using Velmor.Scene;
using Xunit;

namespace Velmor.Tests.Shell;

public sealed class TableLayoutTests
{
    /// <summary>
    /// The shapes run from 2560 × 1080, about 2.37 wide to 1 high, through two squares to 1080 ×
    /// 2400, about 0.45 to 1, so wide, square and tall layouts are all exercised.
    /// </summary>
    private static readonly (int W, int H)[] Shapes =
        [(1280, 720), (1920, 1080), (720, 1280), (640, 640), (800, 800), (2560, 1080), (1024, 768), (1366, 768), (1080, 2400)];

    public static TheoryData<int, int> WindowShapes()
    {
        var data = new TheoryData<int, int>();
        foreach (var (w, h) in Shapes)
        {
            data.Add(w, h);
        }

        return data;
    }

    /// <summary>
    /// Returns a scene that has finished reacting to its size: the frames let the layout that
    /// follows a resize happen, and Settle lets moving cards land. The caller owns the fixture and
    /// must dispose it.
    /// </summary>
    private static SceneFixture At(int width, int height, bool cardEvents = false)
    {
        var f = new SceneFixture(cardEvents: cardEvents);
        f.Engine.SetScreen(new Vector2(width, height));
        f.RunFrames(2);
        f.Settle();
        return f;
    }

    private static (float X, float Y, float W, float H) Rect(View view) => view.WorldRect;

    /// <summary>
    /// The comparisons are strict, so rectangles that merely touch do not overlap: one from x = 0
    /// with width 10 and another starting at x = 10 are clear of each other.
    /// </summary>
    private static bool Overlap((float X, float Y, float W, float H) a, (float X, float Y, float W, float H) b) =>
        a.X < b.X + b.W && b.X < a.X + a.W && a.Y < b.Y + b.H && b.Y < a.Y + a.H;

    /// <summary>Where the piles may reach: the slots of the top row, the waste with its fan of three, each column down to the floor.</summary>
    private static List<(string Name, (float X, float Y, float W, float H) Rect)> PileZones(SceneFixture f)
    {
        var frame = TableGeometry.Current;
        var zones = new List<(string, (float, float, float, float))>();
        foreach (var deck in f.Table.AllDeckArray)
        {
            var (x, y, w, h) = Rect(deck.View);
            if (deck == f.Waste)
            {
                // Three fanned cards sit at offsets of 0, 1 and 2 steps, so the fan reaches two
                // steps beyond the slot.
                w += 2 * Deck.WasteHorizontalSpace;
            }

            if (deck.Type == Velmor.Model.Enum.DeckType.DeckTypeBottom)
            {
                // The height must be worked out before y is overwritten. It keeps the top edge and
                // moves the bottom to the floor: y = 100 and h = 140 with a floor of -300 give h =
                // 540, and the top stays at 240.
                h = y + h - frame.ColumnFloorY;
                y = frame.ColumnFloorY;
            }

            zones.Add((deck.View.Name, (x, y, w, h)));
        }

        return zones;
    }

    [Theory]
    [MemberData(nameof(WindowShapes))]
    public void The_round_buttons_stand_clear_of_every_pile_and_inside_the_window(int width, int height)
    {
        using var f = At(width, height);
        var eventButton = f.Engine.Root.Find("Table/CardEventButton")!;
        var shuffle = f.Engine.Root.Find("ShuffleButton")!;
        var caption = eventButton.Find("Caption")!;
        var (vx, vy, vw, vh) = f.Engine.Camera.VisibleWorldRect;
        var bar = Rect(f.Engine.Root.Find("BottomBar")!);
        // The caption is tested apart from its button, because it has a rectangle of its own that
        // could reach a pile even where the button does not.
        foreach (var view in new[] { eventButton, caption, shuffle })
        {
            var rect = Rect(view);
            foreach (var (name, zone) in PileZones(f))
            {
                Assert.False(Overlap(rect, zone), $"{view.Name} covers {name} at {width}x{height}");
            }

            Assert.False(Overlap(rect, bar), $"{view.Name} covers the bottom bar at {width}x{height}");
            // The upper bound is the window's far edge less the view's own width, so the whole
            // view and not just its corner has to be inside.
            Assert.InRange(rect.X, vx, vx + vw - rect.W);
            Assert.InRange(rect.Y, vy, vy + vh - rect.H);
        }
    }

    // Six cards face down under a run from the king to the ace, and the auto-finish offer with the hint text up.
    private static void LongColumnWithTheOfferAndAHint(SceneFixture f)
    {
        // The longest column is the worst case for space, since it fills its zone down to the
        // floor.
        f.Lay(LongestColumn);
        // Both panels are enabled directly, so the test does not depend on the game reaching a
        // state in which it would offer to finish or give a hint.
        f.Refs.AutoComplete._suggestAutoCompletePanel!.Enable();
        f.Refs.Hints._hintText._panel.Enable();
        f.RunFrames(2);
    }

    [Theory]
    [MemberData(nameof(WindowShapes))]
    public void In_a_duel_and_out_of_it_the_bars_the_offer_and_the_hint_text_hide_no_card_no_button_and_no_other(int width, int height)
    {
        // With the week's card event running, so its round button stands on the table as well.
        using var f = At(width, height, cardEvents: true);
        // One fixture serves both passes, first without a duel and then with it, so the second
        // also checks that starting a duel rearranges a table already in use.
        foreach (var duel in new[] { false, true })
        {
            if (duel)
            {
                f.StartDuel();
                Assert.True(TableGeometry.Current.HasDuelBars);
            }

            // Laid again in each pass, so the long column, the offer and the hint are in place
            // whatever StartDuel did to the table.
            LongColumnWithTheOfferAndAHint(f);
            var root = f.Engine.Root;
            var (vx, vy, vw, vh) = f.Engine.Camera.VisibleWorldRect;
            var shown = new List<(string Name, (float X, float Y, float W, float H) Rect)>();
            foreach (var path in (string[])["AutoCompleteSuggestion/FinishButton", "AutoCompleteSuggestion/LaterButton", "HintStrip/HintText", "ShuffleButton", "Table/CardEventButton", "PvpBattlePanel/FirstHolder/FirstPlate", "PvpBattlePanel/SecondHolder/SecondPlate"])
            {
                // A path that is missing or hidden is skipped, because the duel plates do not show
                // outside a duel. The counts below make sure that skipping does not empty the
                // test.
                if (root.Find(path) is { ActiveInHierarchy: true } view)
                {
                    shown.Add((path, Rect(view)));
                }
            }

            Assert.Contains(shown, s => s.Name == "Table/CardEventButton");
            // Outside a duel there are three: two offer buttons and the hint text. The two duel
            // plates make it five.
            Assert.Equal(duel ? 5 : 3, shown.Count(s => s.Name.StartsWith("AutoComplete", StringComparison.Ordinal) || s.Name.StartsWith("Pvp", StringComparison.Ordinal) || s.Name == "HintStrip/HintText"));
            var bar = root.Find("BottomBar/Strip")!;
            // The bar's visible buttons are added one by one and not as a strip, so that they are
            // also checked against each other.
            foreach (var button in bar.Children.Where(b => b.ActiveSelf))
            {
                shown.Add(("BottomBar/" + button.Name, Rect(button)));
            }

            var context = $"at {width}x{height}{(duel ? " in a duel" : string.Empty)}";
            var pileZones = PileZones(f);
            for (var i = 0; i < shown.Count; i++)
            {
                var (name, rect) = shown[i];
                Assert.True(rect.X >= vx - 0.5f && rect.Y >= vy - 0.5f && rect.X + rect.W <= vx + vw + 0.5f && rect.Y + rect.H <= vy + vh + 0.5f, $"{name} ({rect.X:0}, {rect.Y:0}, {rect.W:0}, {rect.H:0}) leaves the window ({vx:0}, {vy:0}, {vw:0}, {vh:0}) {context}");
                // Starting at i + 1 compares each pair once and keeps a view from being compared
                // with itself.
                for (var j = i + 1; j < shown.Count; j++)
                {
                    Assert.False(Overlap(rect, shown[j].Rect), $"{name} and {shown[j].Name} overlap {context}");
                }

                // The offer stands over the table's foot by design; the hint, the bars and the buttons hide no card.
                foreach (var (pile, zone) in name.StartsWith("AutoComplete", StringComparison.Ordinal) ? [] : pileZones)
                {
                    Assert.False(Overlap(rect, zone), $"{name} covers {pile} {context}");
                }
            }
        }
    }

    /// <summary>
    /// Each row gives a least card width in pixels and a least share of the window's width. 1920 ×
    /// 1080 and 2560 × 1080 ask for the same 150 pixels, so the share falls to 0.6 in the wider
    /// window, where cards of that size fill less of the row.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 100, 0.85)]
    [InlineData(1920, 1080, 150, 0.85)]
    [InlineData(2560, 1080, 150, 0.6)]
    [InlineData(720, 1280, 85, 0.9)]
    [InlineData(640, 640, 75, 0.85)]
    public void The_cards_are_as_large_as_the_window_lets_them_be(int width, int height, float cardPixels, float widthShare)
    {
        using var f = At(width, height);
        var camera = f.Engine.Camera;
        var stock = camera.ScreenRect(f.Stock.View);
        var lastFoundation = camera.ScreenRect(f.Foundation(4).View);
        var shuffle = camera.ScreenRect(f.Engine.Root.Find("ShuffleButton")!);
        Assert.True(stock.W >= cardPixels, $"cards {stock.W:0} px wide at {width}x{height}");

        // The table with its round buttons spans the window's width.
        var left = Math.Min(stock.X, shuffle.X);
        // The left end is whichever of the stock and the shuffle button lies further out, and the
        // right end is the far edge of the fourth foundation.
        var span = lastFoundation.X + lastFoundation.W - left;
        Assert.True(span >= widthShare * width, $"table spans {span / width:P0} of {width}x{height}");
        Assert.True(left >= 0 && lastFoundation.X + lastFoundation.W <= width);
    }

    // Six cards face down under a run from the king to the ace: the longest column Klondike can have.
    private const string LongestColumn = "C1:#2s #3s #4s #6s #7s #8s Ks Qh Jc 10d 9s 8h 7c 6d 5s 4h 3c 2d Ah";

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(640, 640)]
    [InlineData(2560, 1080)]
    public void A_long_column_fans_tighter_above_the_bottom_bar_and_looser_again_as_it_shrinks(int width, int height)
    {
        using var f = At(width, height);
        // Nineteen cards in all: six marked # for face down, then thirteen face up from king to
        // ace.
        f.Lay(LongestColumn);
        var column = f.Column(1);
        var floor = TableGeometry.Current.ColumnFloorY;
        // The pattern only gives names to the bar's Y and height within one expression; their sum
        // is its top edge, which the floor may not go below.
        var barTop = Rect(f.Engine.Root.Find("BottomBar")!) is var (_, y, _, h) ? y + h : 0;
        Assert.True(floor >= barTop);

        var top = Rect(column.GetTopCard()!.View);
        // The top card's lower edge must land on the floor with at most one unit to spare, so a
        // column squeezed more than necessary fails as well as one that runs too low.
        Assert.InRange(top.Y, floor - 0.01f, floor + 1f); // down to the floor, not a unit further
        var (down, up) = column.ColumnSteps();
        // Both steps shrink below the normal one, but face-down cards give up more, since the
        // face-up ones need a strip that can still be read.
        Assert.True(down < Deck.VerticalSpace && up < Deck.VerticalSpace && up > down, $"steps {down:0.0} / {up:0.0}");

        // The run goes to an empty column: what stays behind loosens, what arrives tightens as needed.
        // Picked up by the strip of it that shows.
        var king = f.Engine.Camera.ScreenRect(f.CardOf("Ks").View);
        // Screen y grows downward, so three pixels past king.Y is just inside the king's upper
        // edge. Lower down, the queen covers him and the drag would pick up a shorter run.
        f.Runner.Drag(new Vector2(king.X + (king.W / 2f), king.Y + 3f), f.Runner.ScreenPointOf(f.Column(2).View));
        f.Settle();
        Assert.Equal(13, f.Column(2).GetCardNums());
        Assert.True(Rect(f.Column(2).GetTopCard()!.View).Y >= floor - 0.01f);
        Assert.Equal(6, column.GetCardNums());
        var (_, looser) = column.ColumnSteps();
        // Six cards remain, and the step must grow again, which shows that it is worked out from
        // the present cards and not kept from the tightest moment.
        Assert.True(looser > up);

        f.Lay("C1:#2s 3h Ks");
        // Three cards fit easily, so both steps are back at the normal spacing, and the king as
        // third card lies two of them below the pile.
        Assert.Equal((Deck.VerticalSpace, Deck.VerticalSpace), column.ColumnSteps());
        Assert.Equal(column.View.Position.Y - (2 * Deck.VerticalSpace), f.CardOf("Ks").View.Position.Y, 3);
    }

    [Theory]
    [InlineData(1280, 720, false)]
    [InlineData(1920, 1080, false)]
    [InlineData(720, 1280, true)]
    [InlineData(1080, 2400, true)]
    public void A_tall_window_fans_its_columns_looser_and_a_king_to_ace_run_still_ends_above_the_dock(int width, int height, bool looser)
    {
        using var f = At(width, height);
        var column = f.Column(1);
        f.Lay("C1:#2s #3s 5h 4c");
        var (down, up) = column.ColumnSteps();
        Assert.Equal(down, up);
        // Only the tall windows may exceed the normal spacing; the small margin keeps rounding
        // from counting as looser.
        Assert.Equal(looser, up > Deck.VerticalSpace + 0.01f);
        Assert.True(up <= TableFrame.LoosestStep);
        // The four of clubs is the fourth card, so three equal steps lie above it, face-down and
        // face-up cards alike.
        Assert.Equal(column.View.Position.Y - (3 * up), f.CardOf("4c").View.Position.Y, 2);

        // Thirteen face-up cards from the king at the loosened step still end on or above the floor.
        if (looser)
        {
            f.Lay("C1:Ks Qh Jc 10d 9s 8h 7c 6d 5s 4h 3c 2d Ah");
            // The step measured on the four-card column must hold for thirteen cards too, so the
            // loosened spacing already leaves room for a full run and does not shrink as one is
            // built.
            Assert.Equal((up, up), column.ColumnSteps());
            Assert.True(Rect(f.CardOf("Ah").View).Y >= TableGeometry.Current.ColumnFloorY - 0.01f);
        }
    }

    [Fact]
    public void A_resize_while_a_card_glides_lays_the_table_out_once_it_has_landed()
    {
        using var f = At(1280, 720);
        // The queen of hearts can go onto the lone king of spades, so clicking her starts the
        // glide. The five cards in the waste leave two lying under its fan of three.
        f.Lay("C1:Ks C3:#4c Qh W:2c 3d 4s 5d 6h");
        f.Click(f.CardOf("Qh"));
        f.RunFrames(2);
        // Confirms that the resize really falls in mid-flight; had the queen already landed, the
        // test would prove nothing about a delayed layout.
        Assert.True(f.CardOf("Qh").IsMoving);

        // The piles move while the queen is on her way to the king's old place.
        f.Engine.SetScreen(new Vector2(720, 1280));
        // Settle waits for the landing, and the two frames after it give the postponed layout time
        // to run.
        f.Settle();
        f.RunFrames(2);
        Assert.Same(f.Column(1), f.CardOf("Qh").Deck);
        // The waste's cards under its fan follow their pile too, not only the three a layout fans out.
        foreach (var (card, pile) in new[] { ("Ks", f.Column(1)), ("4c", f.Column(3)), ("2c", f.Waste), ("3d", f.Waste), ("4s", f.Waste) })
        {
            // Each listed card belongs exactly at its pile's origin: the king and the four of
            // clubs are the first in their columns, 2c and 3d lie under the fan, and 4s is the
            // fan's first card.
            Assert.Equal(pile.View.Position.X, f.CardOf(card).View.Position.X, 2);
            Assert.Equal(pile.View.Position.Y, f.CardOf(card).View.Position.Y, 2);
        }

        // The queen is second in the column, so she lies one face-up step below the pile, measured
        // with the steps of the new window.
        Assert.Equal(f.Column(1).View.Position.Y - f.Column(1).ColumnSteps().FaceUp, f.CardOf("Qh").View.Position.Y, 2);
    }
}
