/*
 * Pins down the rules a Deck applies to cards: which it accepts, when a dragged card overlaps it,
 * how the waste is laid out, what uncovering a card earns and what the pop methods return. Tests
 * arrange piles in a SceneFixture and then call the Deck methods directly, without pointer input;
 * those about layout call UpdateCardsPosition themselves. One test instead covers how a card
 * number maps to suit, rank, colour and name.
 */
using Velmor.Controller;
using Velmor.Model.Enum;
using Xunit;

namespace Velmor.Tests.Table;

public sealed class PileRuleTests
{
    /// <summary>
    /// The rows fit number = 13 * suit block + rank - 1, with the blocks in the order spades,
    /// hearts, clubs, diamonds: 25 is 13 + 12, the king of hearts, and 26 opens the clubs.
    /// </summary>
    [Theory]
    [InlineData(0, CardTypeEnum.Spades, 1, CardColor.Black, "Card_spade_1")]
    [InlineData(12, CardTypeEnum.Spades, 13, CardColor.Black, "Card_spade_13")]
    [InlineData(25, CardTypeEnum.Hearts, 13, CardColor.Red, "Card_heart_13")]
    [InlineData(26, CardTypeEnum.Clubs, 1, CardColor.Black, "Card_club_1")]
    [InlineData(51, CardTypeEnum.Diamonds, 13, CardColor.Red, "Card_diamond_13")]
    public void A_card_number_gives_suit_rank_colour_and_name(int number, CardTypeEnum suit, int rank, CardColor colour, string name)
    {
        using var f = new SceneFixture();
        var card = f.Table.CardsArray[0];
        card.InitWithNumber(number, resetStatus: true);
        Assert.Equal((suit, rank, colour, name), (card.CardType, card.Number, card.CardColor, card.DisplayName));
        Assert.Equal(CardStatusEnum.FaceDown, card.CardStatus);
    }

    // Pile letters: C = column 1, F = foundation 1. "top" is the pile's current top, "" for empty.
    [Theory]
    [InlineData("C", "", "Ks", true)]
    [InlineData("C", "", "Kh", true)]
    [InlineData("C", "", "Qs", false)]
    [InlineData("C", "", "As", false)]
    [InlineData("C", "8s", "7h", true)]
    [InlineData("C", "8c", "7d", true)]
    [InlineData("C", "8h", "7d", false)]
    [InlineData("C", "9s", "7h", false)]
    [InlineData("C", "2s", "Ah", false)]
    [InlineData("F", "", "As", true)]
    [InlineData("F", "", "Ad", true)]
    [InlineData("F", "", "2s", false)]
    [InlineData("F", "4s", "5s", true)]
    [InlineData("F", "4c", "5s", false)]
    [InlineData("F", "5s", "5s_", false)]
    [InlineData("F", "4s", "6s", false)]
    public void Piles_accept_cards_by_the_rules(string pile, string top, string card, bool accepted)
    {
        // A column wants the other colour and one rank lower, or a king when empty. An ace is
        // refused there even where both would fit, as Ah on 2s.
        using var f = new SceneFixture();
        var target = pile == "C" ? f.Column(1) : f.Foundation(1);
        var moving = card.TrimEnd('_');
        // The moving card lies alone in column 2, so counting the cards on top of it finds none
        // and the answer rests on the target's rule.
        var piles = new Dictionary<Deck, string> { [f.Column(2)] = moving };
        // A card can lie in one pile only. In the row with 5s and 5s_ both names give 5s, so the
        // target stays empty and the five is refused because it is no ace.
        if (top.Length > 0 && top != moving)
        {
            piles[target] = top;
        }

        f.Arrange(piles);
        Assert.Equal(accepted, target.AcceptCard(f.CardOf(moving), countCardsOnTopOfCard: true));
    }

    [Fact]
    public void Stock_and_waste_never_accept_and_a_pile_without_a_type_is_an_error()
    {
        using var f = new SceneFixture();
        f.Arrange(new() { [f.Column(1)] = "Ks" });
        var king = f.CardOf("Ks");
        Assert.False(f.Stock.AcceptCard(king, true));
        Assert.False(f.Waste.AcceptCard(king, true));
        var broken = f.Table.AllDeckArray[5];
        // Type 0 has no accept rule, so the call throws instead of answering false as the stock
        // and waste do.
        broken.Type = 0;
        Assert.Throws<ArgumentOutOfRangeException>(() => broken.AcceptCard(king, true));
    }

    [Fact]
    public void Only_the_top_card_of_its_pile_goes_to_a_foundation_when_counted()
    {
        using var f = new SceneFixture();
        f.Arrange(new() { [f.Foundation(1)] = "As", [f.Column(1)] = "2s 10h" });
        var two = f.CardOf("2s");
        // The ten lies on the two. Counted, it blocks the move; not counted, suit and rank alone
        // decide, and 2s follows As.
        Assert.False(f.Foundation(1).AcceptCard(two, countCardsOnTopOfCard: true));
        Assert.True(f.Foundation(1).AcceptCard(two, countCardsOnTopOfCard: false));
    }

    [Theory]
    // dx, dy: where the dragged card's centre is relative to the pile's anchor (or its top card).
    [InlineData(0f, 0f, true)]
    [InlineData(89f, 0f, true)]
    [InlineData(91f, 0f, false)]
    [InlineData(-89f, 0f, true)]
    [InlineData(-91f, 0f, false)]
    [InlineData(0f, 139f, true)]
    [InlineData(0f, -139f, true)]
    [InlineData(0f, 141f, false)]
    [InlineData(0f, -141f, false)]
    public void A_drop_overlaps_a_pile_within_its_size_less_a_margin(float dx, float dy, bool overlaps)
    {
        using var f = new SceneFixture();
        f.Arrange(new() { [f.Column(3)] = "#2d 8s", [f.Column(1)] = "7h" });
        var card = f.CardOf("7h");
        var top = f.CardOf("8s").View.Position;
        // The offset starts at 8s, the column's top card. The rows bracket the limits on one axis
        // at a time: 89 across overlaps and 91 does not, 139 up or down overlaps and 141 does not.
        card.View.Position = top + new System.Numerics.Vector3(dx, dy, 0);
        Assert.Equal(overlaps, f.Column(3).OverlapWithCard(card));
        Assert.False(f.Column(1).OverlapWithCard(card)); // never its own pile
    }

    [Theory]
    [InlineData(1, new[] { 0 })]
    [InlineData(2, new[] { 0, 1 })]
    [InlineData(3, new[] { 0, 1, 2 })]
    [InlineData(7, new[] { -1, -1, -1, -1, 0, 1, 2 })]
    public void The_waste_fans_its_top_three_cards(int count, int[] steps)
    {
        using var f = new SceneFixture();
        // Gives "Ac 2c 3c" for a count of 3; the notation writes the ace as A, so 1c is replaced.
        var cards = string.Join(' ', Enumerable.Range(1, count).Select(r => r + "c").Select(t => t == "1c" ? "Ac" : t));
        f.Arrange(new() { [f.Waste] = cards });
        var parked = new System.Numerics.Vector3(-999, -999, 0);
        var waste = f.Waste.CardsArray;
        foreach (var c in waste)
        {
            // Parking the cards far off shows which ones the layout places: a step of -1 expects
            // the card still here, as for the lowest four of seven.
            c.View.Position = parked;
        }

        f.Waste.UpdateCardsPosition(firstTime: false);
        f.RunFrames(1);
        var anchor = f.Waste.View.Position;
        for (var i = 0; i < count; i++)
        {
            var expected = steps[i] < 0 ? parked : anchor + new System.Numerics.Vector3(Deck.WasteHorizontalSpace * steps[i], 0, 0);
            Assert.Equal(expected, waste[i].View.Position);
            Assert.Equal(i == count - 1, waste[i].IsDraggable);
            // The top six cards stay active, though only three are fanned: with seven cards, index
            // 0 gives 7 - 0 = 7 and is hidden, index 1 gives 6 and is shown.
            Assert.Equal(count - i <= 6, waste[i].View.ActiveSelf);
        }
    }

    [Theory]
    [InlineData(GameTypeEnum.Classic, 5)]
    [InlineData(GameTypeEnum.Pvp, 0)]
    public void Turning_up_a_columns_new_top_card_earns_points_only_in_classic(GameTypeEnum type, int points)
    {
        using var f = new SceneFixture();
        f.Arrange(new() { [f.Column(2)] = "#3d #9s 7h" });
        f.Game.GameType = type;
        // With 7h gone, 9s is the new top and is turned up by the time the layout is done; 3d
        // below it must stay face down.
        f.Column(2).Pop();
        f.Column(2).UpdateCardsPosition(firstTime: false);
        Assert.Equal(points, f.Game.GetScoreCount);
        var nine = f.CardOf("9s");
        Assert.Equal((CardStatusEnum.FaceUp, true), (nine.CardStatus, nine.IsDraggable));
        Assert.Equal(CardStatusEnum.FaceDown, f.CardOf("3d").CardStatus);
    }

    [Fact]
    public void Pile_operations_on_a_card_that_is_not_there_change_nothing()
    {
        using var f = new SceneFixture();
        f.Arrange(new() { [f.Column(1)] = "Ks Qh", [f.Column(2)] = "5c" });
        var stranger = f.CardOf("5c");
        // The card lies in column 2, so column 1 must answer with an empty run or null and keep
        // both its cards. The bottom card also gives null, having none before it.
        Assert.Empty(f.Column(1).PopFromCard(stranger));
        Assert.Null(f.Column(1).GetPreviousFromCard(stranger));
        Assert.Null(f.Column(1).GetPreviousFromCard(f.CardOf("Ks")));
        Assert.Equal(f.CardOf("Ks"), f.Column(1).GetPreviousFromCard(f.CardOf("Qh")));
        Assert.Equal(2, f.Column(1).GetCardNums());
        // Popping from the bottom card takes the whole pile, in order from bottom to top, and
        // clears the Deck of the popped cards; a Pop on the emptied column then returns null.
        var run = f.Column(1).PopFromCard(f.CardOf("Ks"));
        Assert.Equal(["Ks", "Qh"], run.Select(c => CardNotation.Name(c.CardNumber)));
        Assert.All(run, c => Assert.Null(c.Deck));
        Assert.Null(f.Column(1).Pop());
    }
}
