using Velmor.Controller;
using Velmor.Model.Enum;
using Velmor.Platform;
using Velmor.Tests.Table;
using Xunit;

namespace Velmor.Tests.Shell;

public sealed class KeyboardPlayTests
{
    private static void Press(SceneFixture f, Key key, bool shift = false)
    {
        f.Engine.Input.KeyDown(new KeyPress(key, Shift: shift));
        f.RunFrames(2);
    }

    /// <summary>Moves the ring with the arrow keys only: to the pile's row, then along it.</summary>
    private static void RingTo(SceneFixture f, Deck pile)
    {
        var focus = f.Refs.Focus;
        var wantColumns = pile.Type == DeckType.DeckTypeBottom;
        // Up may first climb the face-up cards of a column, so changing rows can take many
        // presses. The limit of 20 ends the loop if the ring never gets there, and the assertion
        // below then reports it.
        for (var i = 0; i < 20 && (focus.FocusedPile!.Type == DeckType.DeckTypeBottom) != wantColumns; i++)
        {
            Press(f, wantColumns ? Key.Down : Key.Up);
        }

        // Only Right is pressed, so a pile to the left, such as column 1 seen from column 2, is
        // reached by going round the end of the row.
        for (var i = 0; i < 8 && !ReferenceEquals(focus.FocusedPile, pile); i++)
        {
            Press(f, Key.Right);
        }

        Assert.Same(pile, focus.FocusedPile);
    }

    /// <summary>
    /// One whole move: the first Enter takes the card into the hand and the second lays it down. An
    /// empty hand afterwards means the target accepted it, since a refused card stays held. The
    /// ring picks the card, so it must stand on the one to be moved.
    /// </summary>
    private static void Carry(SceneFixture f, Deck from, Deck to)
    {
        RingTo(f, from);
        Press(f, Key.Enter);
        Assert.NotNull(f.Refs.Focus.HeldCard);
        RingTo(f, to);
        Press(f, Key.Enter);
        Assert.Null(f.Refs.Focus.HeldCard);
        UndoKit.Settle(f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(12f)]
    [InlineData(40f)]
    public void Enter_picks_up_the_card_in_the_ring_while_the_automatic_hint_shows_it(float idleSeconds)
    {
        using var f = new SceneFixture();
        f.Lay("C1:7c C5:#2h 8d S:Ks Qh");
        f.RunSeconds(idleSeconds); // the automatic hint comes after a few quiet seconds, and shakes the 7 again and again

        Press(f, Key.Right); // the ring, on the first column
        Press(f, Key.Enter);

        Assert.Same(f.CardOf("7c"), f.Refs.Focus.HeldCard);
    }

    [Fact]
    public void A_game_is_won_with_the_keyboard_alone()
    {
        using var f = new SceneFixture();
        // Lays out all 52 cards: 49 on the foundations, where spades stop at the jack and diamonds
        // at the queen, and the last three in two columns and the stock. A # marks a card lying
        // face down.
        f.Lay("F1:As 2s 3s 4s 5s 6s 7s 8s 9s 10s Js "
            + "F2:Ah 2h 3h 4h 5h 6h 7h 8h 9h 10h Jh Qh Kh "
            + "F3:Ac 2c 3c 4c 5c 6c 7c 8c 9c 10c Jc Qc Kc "
            + "F4:Ad 2d 3d 4d 5d 6d 7d 8d 9d 10d Jd Qd "
            + "C1:Kd C2:Qs S:#Ks");

        Press(f, Key.Right); // the first arrow only shows the ring, on the first column
        Assert.True(f.Refs.Focus.IsShown);
        Assert.Same(f.Column(1), f.Refs.Focus.FocusedPile);

        Carry(f, f.Column(2), f.Column(1)); // the queen onto the king
        Assert.Equal("Kd Qs", string.Join(" ", f.Column(1).CardsArray.Select(c => CardNotation.Name(c.CardNumber))));
        Carry(f, f.Column(1), f.Foundation(1)); // and on to its foundation

        RingTo(f, f.Stock);
        Press(f, Key.Enter); // Enter on the stock draws
        UndoKit.Settle(f);
        Assert.Equal(1, f.Waste.GetCardNums());
        // Spades need the queen before this king, and the king of diamonds was covered by that
        // queen, so the order of the carries is forced.
        Carry(f, f.Waste, f.Foundation(1));
        Carry(f, f.Column(1), f.Foundation(4));

        f.RunSeconds(1f);
        // Either state counts as won, because how far the winning sequence has got after one
        // second is not what is tested.
        Assert.True(f.Game.IsWinningProcess || f.Game.GameType == GameTypeEnum.Waiting, "four full foundations win");
        Assert.All(f.Table.AceDeckArray, pile => Assert.Equal(13, pile.GetCardNums()));
    }

    [Fact]
    public void A_run_is_picked_up_from_the_card_in_the_ring_and_refused_piles_keep_it_in_hand()
    {
        using var f = new SceneFixture();
        f.Lay("C1:#2c 9h 8s 7h C2:10s C3:Jd S:#Kc");
        Press(f, Key.Tab); // shows the ring on the first column
        Press(f, Key.Up);
        // The ring starts on the 7h at the end of the column, so two steps up pass 8s and reach
        // 9h, the first face-up card above the hidden 2c.
        Press(f, Key.Up); // up the face-up cards, never onto a face-down one
        Assert.Same(f.CardOf("9h"), f.Refs.Focus.FocusedCard);

        Press(f, Key.Enter);
        Assert.Same(f.CardOf("9h"), f.Refs.Focus.HeldCard);
        var lifted = f.CardOf("7h").View.Position.Y;

        Press(f, Key.Right);
        Press(f, Key.Right); // the jack of diamonds does not take a nine
        Press(f, Key.Enter);
        Assert.Same(f.CardOf("9h"), f.Refs.Focus.HeldCard);
        // While in the hand the run still belongs to its old column, so a refused drop has nothing
        // to undo.
        Assert.Same(f.Column(1), f.CardOf("9h").Deck);

        Press(f, Key.Left); // the ten of spades does
        Press(f, Key.Enter);
        UndoKit.Settle(f);
        Assert.Equal("10s 9h 8s 7h", string.Join(" ", f.Column(2).CardsArray.Select(c => CardNotation.Name(c.CardNumber))));
        Assert.True(f.CardOf("7h").View.Position.Y != lifted);
        // The refused try on the jack must not have left a state of its own.
        Assert.Single(f.Refs.Undo.States); // one move, undoable like any other
    }

    [Fact]
    public void Escape_lays_the_run_back_and_the_mouse_sends_the_ring_away()
    {
        using var f = new SceneFixture();
        f.Lay("C1:#2c 9h C2:10s S:#Kc");
        // The whole snapshot is kept, not only its piles, because the cards must also return to
        // their exact places.
        var table = UndoKit.Snapshot(f);
        Press(f, Key.Down);
        Press(f, Key.Enter);
        Assert.NotNull(f.Refs.Focus.HeldCard);
        Press(f, Key.Escape);
        UndoKit.Settle(f);
        Assert.Null(f.Refs.Focus.HeldCard);
        UndoKit.AssertSamePlaces(table, UndoKit.Snapshot(f));
        Assert.True(f.Refs.Focus.IsShown);

        // The run is picked up a second time so that the mouse click finds it in the hand. The
        // click must drop both the ring and the hold, with 9h still in its column.
        Press(f, Key.Enter);
        f.ClickStock();
        f.RunFrames(2);
        Assert.False(f.Refs.Focus.IsShown);
        Assert.Null(f.Refs.Focus.HeldCard);
        Assert.Same(f.Column(1), f.CardOf("9h").Deck);
    }
}
