/*
 * Drives clicks and a drag through a SceneFixture and checks where the cards end up. A test sets
 * the table from a text layout, bottom card first in a pile and # for face down, sends pointer
 * input, then lets the scene settle before it reads the piles, since moves run over frames. The
 * drag test also looks in mid-gesture, while the pointer is still down.
 */
using Xunit;

namespace Velmor.Tests.Table;

/// <summary>The desktop's extra ways to play a card: a double click, a right click, and the lift of a dragged card.</summary>
public sealed class CardClickTests
{
    // The six of diamonds could go onto the seven of clubs: it must not, though it lies under the pointer
    // when the second click of a double click comes.
    [Theory]
    [InlineData("double click", "C1:#9c 6d Ah C3:7c", "Ah", "F1")]
    [InlineData("double click", "C1:#9c 6d 3h C2:7s 4s C3:7c F1:Ah 2h", "3h", "F1")]
    [InlineData("right click", "C1:#9c 6d Ah C3:7c", "Ah", "F1")]
    [InlineData("right click", "C1:#9c 6d 3h C2:7s 4s C3:7c F1:Ah 2h", "3h", "F1")]
    [InlineData("right click", "C1:#9c 6d Qd C3:7c C4:Ks", "Qd", "C1")]
    public void A_card_goes_to_its_foundation_and_the_card_it_uncovers_stays(string how, string table, string played, string expectedPile)
    {
        using var f = new SceneFixture();
        f.ArrangeTable(table);
        var card = f.CardOf(played);
        if (how == "double click")
        {
            f.Runner.DoubleClick(card.View);
        }
        else
        {
            // The Qd row shows the limit of this click: by the column rule the king in column 4
            // would take the queen, yet she stays in column 1, because no foundation can take her.
            f.Runner.RightClick(card.View);
        }

        f.Settle();
        Assert.Same(f.Pile(expectedPile), card.Deck);
        Assert.Same(f.Column(1), f.CardOf("6d").Deck);
    }

    [Fact]
    public void A_double_click_on_the_stock_turns_two_cards()
    {
        using var f = new SceneFixture();
        f.ArrangeTable("S:2c 3c 4c 5c C1:Kd");
        var top = f.Stock.GetTopCard()!;
        // The first click takes 5c off the stock and the second must count as another draw, so
        // four cards become two and two.
        f.Runner.DoubleClick(top.View);
        f.Settle();
        Assert.Equal(2, f.Waste.GetCardNums());
        Assert.Equal(2, f.Stock.GetCardNums());
    }

    [Fact]
    public void A_dragged_run_is_lifted_while_carried_and_put_down_with_the_drop()
    {
        using var f = new SceneFixture();
        f.ArrangeTable("C1:#9c 6d 5s C2:7s");
        var six = f.CardOf("6d");
        var five = f.CardOf("5s");
        var shadow = six.View.Find("Shadow")!;
        var rest = shadow.LocalPosition;
        var input = f.Engine.Input;
        // The press must land on the six and not on the five that lies over it, or the run would
        // not start at the six; hence the 40 off its own point.
        var from = f.Runner.ScreenPointOf(six.View) + new System.Numerics.Vector2(0, -40);
        input.PointerMove(from.X, from.Y);
        input.PointerDown(from.X, from.Y);
        f.RunFrames(1);
        input.PointerMove(from.X + 30, from.Y + 10);
        f.RunFrames(10);
        Assert.True(six.IsLifted);
        Assert.True(five.IsLifted);
        Assert.NotEqual(rest, shadow.LocalPosition);

        var to = f.Runner.ScreenPointOf(f.CardOf("7s").View);
        input.PointerMove(to.X, to.Y);
        f.RunFrames(1);
        input.PointerUp(to.X, to.Y);
        f.Settle();
        f.RunFrames(10);
        Assert.Same(f.Column(2), six.Deck);
        Assert.False(six.IsLifted);
        Assert.False(five.IsLifted);
        Assert.Equal(rest, shadow.LocalPosition);
    }
}
