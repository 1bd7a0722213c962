/*
 * Pins the rules of the card table: the deal for a fixed seed, drawing and turning over the waste,
 * what each move scores, and which sounds, goal events and wins follow. Each test builds its own
 * SceneFixture and works on its deal or on a small table laid out with Arrange. The rule tests
 * call OnClickPack or OnDragEnd on the table directly, while the drag tests at the end go through
 * DragCard and Click and let the cards settle after each drag.
 */
using Quillon.Systems.Sound;
using Velmor.Controller;
using Velmor.Model.Enum;
using Xunit;

namespace Velmor.Tests.Table;

public sealed class TableLogicTests
{
    // Computed independently of the game from the published xoshiro128** and SplitMix32 for seed
    // 424242: a change here means the generator or the deal changed, and the seed pool must be rebuilt.
    private static readonly int[] Deal424242 =
    [
        22, 42, 11, 29, 20, 13, 7, 17, 50, 28, 9, 6, 33, 24, 47, 0, 40, 25, 23, 4, 19, 16, 2, 35, 41, 31,
        1, 43, 18, 15, 44, 27, 46, 45, 21, 5, 26, 36, 37, 48, 51, 30, 12, 32, 10, 39, 14, 8, 34, 3, 38, 49,
    ];

    [Fact]
    public void A_seed_always_gives_the_same_deal_and_the_stock_draws_card_23_first()
    {
        using var f = new SceneFixture(seeds: [424242]);
        Assert.Equal(Deal424242, f.Table.CardNumberArray);
        Assert.True(f.Log.Contains("Game Seed is 424242"));
        Assert.Equal(424242, f.Engine.Store.GetInt("LastGameSeed"));
        // The columns take the array from its end: column 1 gets the last entry, 49, and column 7
        // ends with entry 24 (counted from 0), which is 41. Numbers run in suits of thirteen,
        // spades, hearts, clubs, diamonds, so 49 = 39 + 10 is the jack of diamonds and 41 = 39 + 2
        // the three.
        Assert.Equal(
            "Jd | Kc 4s | 9c 9s 2h | Ad Js 7c Ks | 5c Kd 10d Qc Jc | Ac 6s 9h 7d 8d 2c | 6d 3h 6h 5d 2s 6c 3d",
            string.Join(" | ", Enumerable.Range(1, 7).Select(i => string.Join(" ", f.Column(i).CardsArray.Select(c => CardNotation.Name(c.CardNumber))))));
        // Seven columns use 1 + 2 + ... + 7 = 28 of the 52 cards; entries 0 to 23 stay in the
        // stock, with entry 23, card 35, on top.
        Assert.Equal(24, f.Stock.GetCardNums());
        Assert.Equal(Deal424242[23], f.Stock.GetTopCard()!.CardNumber);
        Assert.Equal("Card_club_10", f.Stock.GetTopCard()!.View.Name);

        // Column 7: six face down and fixed, the top face up and draggable.
        var seventh = f.Column(7).CardsArray;
        Assert.All(seventh.Take(6), c => Assert.Equal((CardStatusEnum.FaceDown, false), (c.CardStatus, c.IsDraggable)));
        Assert.Equal((CardStatusEnum.FaceUp, true), (seventh[6].CardStatus, seventh[6].IsDraggable));
        Assert.All(f.Stock.CardsArray, c => Assert.False(c.IsDraggable));

        // The next deal's other draws do not follow the seed.
        Assert.NotEqual(424242, f.Engine.Random.Seed);
    }

    /// <summary>
    /// Of the values tried, only a stored 1 selects draw three; 0, 2 and an absent key give draw
    /// one.
    /// </summary>
    [Theory]
    [InlineData(null, DeckRule.OneRule)]
    [InlineData(1, DeckRule.ThreeRule)]
    [InlineData(2, DeckRule.OneRule)]
    [InlineData(0, DeckRule.OneRule)]
    public void The_stored_draw_mode_picks_the_rule_of_the_first_deal(int? stored, DeckRule rule)
    {
        using var f = new SceneFixture(prepareStore: s =>
        {
            if (stored is { } v)
            {
                s.SetInt("TripleModeEnabled", v);
            }
        });
        Assert.Equal(rule, f.Table.CurrentRule);
    }

    /// <summary>
    /// The classic rows show a 100-point fine for the turn-over: 400 falls to 300, and 30 stops at
    /// 0 instead of going to -70. PvP charges nothing.
    /// </summary>
    [Theory]
    [InlineData(GameTypeEnum.Classic, 400, 300)]
    [InlineData(GameTypeEnum.Pvp, 400, 400)]
    [InlineData(GameTypeEnum.Classic, 30, 0)]
    public void Draw_one_through_the_whole_stock_and_back(GameTypeEnum type, int startScore, int endScore)
    {
        using var f = new SceneFixture(seeds: [424242]);
        f.Game.GameType = type;
        f.Game.SetScore(startScore);
        var firstDrawn = f.Stock.GetTopCard()!.CardNumber;
        // Drawing takes the last card of the stock first and lays it at the bottom of the waste,
        // so the waste must end up as the stock reversed.
        var order = f.Stock.CardsArray.Select(c => c.CardNumber).Reverse().ToList();
        for (var i = 0; i < 24; i++)
        {
            f.Table.OnClickPack();
        }

        Assert.Equal(0, f.Stock.GetCardNums());
        Assert.Equal(order, f.Waste.CardsArray.Select(c => c.CardNumber));
        Assert.Equal(24, f.Game.StepCount); // the tap that takes the last card still counts
        Assert.True(f.Table.isNeedResetPack);

        f.Table.OnClickPack(); // turns the waste over
        Assert.Equal(24, f.Game.StepCount);
        Assert.Equal(endScore, f.Game.GetScoreCount);
        Assert.Equal(24, f.Stock.GetCardNums());
        // Turning over reverses the waste again, so the next pass through the stock starts with
        // the same card.
        Assert.Equal(firstDrawn, f.Stock.GetTopCard()!.CardNumber);
        Assert.All(f.Stock.CardsArray, c => Assert.Equal((CardStatusEnum.FaceDown, false), (c.CardStatus, c.IsDraggable)));
    }

    [Fact]
    public void Draw_three_moves_three_then_the_rest_and_the_next_tap_turns_the_waste_over()
    {
        using var f = new SceneFixture(seeds: [424242], prepareStore: s => s.SetInt("TripleModeEnabled", 1));
        Assert.Equal(DeckRule.ThreeRule, f.Table.CurrentRule);
        // Setting the fine here makes the expected 100 - 20 = 80 independent of the configured
        // value.
        SettingsProvider.instance.scoreSettings.refreshDeckFineTripleMode = -20;
        f.Game.SetScore(100);

        // Leave two cards in the stock: 22 taken in seven taps of three and one of one.
        for (var i = 0; i < 7; i++)
        {
            f.Table.OnClickPack();
        }

        // Seven taps take 21 of the 24 cards. Once one of the remaining three is parked, the
        // eighth tap finds two, so the waste ends with 21 + 2 = 23.
        Assert.Equal(3, f.Stock.GetCardNums());
        f.Stock.Pop()!.View.SetActive(true); // park one card off the table: two remain
        f.Table.OnClickPack();
        Assert.Equal(0, f.Stock.GetCardNums());
        Assert.True(f.Table.isNeedResetPack);
        Assert.Equal(8, f.Game.StepCount);
        var wasteTop = f.Waste.CardsArray.Count;
        Assert.Equal(23, wasteTop);
        Assert.True(f.Waste.GetTopCard()!.IsDraggable);

        f.Table.OnClickPack();
        Assert.Equal(80, f.Game.GetScoreCount);
        Assert.Equal(23, f.Stock.GetCardNums());
        Assert.False(f.Table.isNeedResetPack);
        Assert.Equal(8, f.Game.StepCount); // a turn-over is not a step
    }

    [Fact]
    public void Tapping_an_empty_stock_with_an_empty_waste_moves_nothing_but_plays_and_checks()
    {
        using var f = new SceneFixture();
        f.Arrange(new() { [f.Column(1)] = "Ks" });
        // Read after Arrange, so the comparison covers just the defeat that the tap itself brings.
        var defeatsBefore = f.Game.SessionDefeats;
        f.Refs.Sound.Requested.Clear();
        f.Table.OnClickPack();
        Assert.Equal(0, f.Game.StepCount);
        Assert.Equal(ConfigurableSoundEnums.Sound.Rotate, f.Refs.Sound.Requested[^1]); // after the defeat panel's own sound
        Assert.Equal(0, f.Waste.GetCardNums());
        Assert.Equal(defeatsBefore + 1, f.Game.SessionDefeats); // the win check ran: a lone king at the bottom has no move
        Assert.Equal("Sprites/decks/pack_deck_none", f.Stock.BackgroundImageView.Image);
    }

    // Moves from a source pile to a target pile with the score they earn in classic and PvP.
    // Pile names: C1..C7 columns, F1..F4 foundations, W waste, S stock.
    public static TheoryData<string, string, string, int, int, bool> Moves => new()
    {
        // table, card moved, target, classic points, pvp points, counted as a step
        { "W:7h C2:8s", "7h", "C2", 5, 0, true },
        { "C1:7h C2:8s", "7h", "C2", 0, 0, true },
        { "C1:#3d 7h C2:8s", "7h", "C2", 5, 0, true },
        { "W:As", "As", "F1", 20, 100, true },
        { "C1:2s F1:As", "2s", "F1", 10, 100, true },
        { "F1:As", "As", "F2", 0, 0, false },
        { "F1:Ah 2h 3h 4h 5h C2:6s", "5h", "C2", -10, -100, true },
        { "C1:Ks", "Ks", "C2", 0, 0, false },
        { "C1:#2d Ks", "Ks", "C2", 5, 0, true },
    };

    /// <summary>
    /// Leaving the waste for a column or uncovering a card earns 5 in classic, so 7h scores from W
    /// and from above #3d but not when it was alone in its column. In PvP only the foundations
    /// matter: 100 for a card going on, -100 for one coming off. An ace between foundations, or a
    /// lone king moved to an empty column, earns nothing and is no step.
    /// </summary>
    [Theory]
    [MemberData(nameof(Moves))]
    public void Each_kind_of_move_scores_and_counts_by_its_piles(string table, string moved, string target, int classic, int pvp, bool counted)
    {
        foreach (var (type, points) in new[] { (GameTypeEnum.Classic, classic), (GameTypeEnum.Pvp, pvp) })
        {
            using var f = new SceneFixture();
            f.Game._pvpManager = null; // the table on its own: a lost duel table would end the match and clear the counters
            f.Arrange(f.ParseTable(table));
            f.Game.GameType = type;
            // A start of 1000 keeps the largest loss, 100, well clear of the floor at zero, which
            // would hide the true points.
            f.Game.SetScore(1000);
            var targetPile = f.Pile(target);
            // forcedDeck names the target, so the result does not depend on where the card's view
            // lies.
            f.Table.OnDragEnd(f.CardOf(moved), playTakeCardSound: true, forcedDeck: targetPile);
            Assert.Equal(targetPile, f.CardOf(moved).Deck);
            Assert.Equal(1000 + points, f.Game.GetScoreCount);
            Assert.Equal(counted ? 1 : 0, f.Game.StepCount);
        }
    }

    [Fact]
    public void A_foundation_wins_over_a_column_when_both_take_the_dropped_card()
    {
        using var f = new SceneFixture();
        // 2s may go on 3h, red and one higher, and on As, same suit and one lower, so both piles
        // are legal.
        f.Arrange(new() { [f.Column(4)] = "3h", [f.Foundation(1)] = "As", [f.Column(1)] = "2s" });
        var two = f.CardOf("2s");
        // Lay the foundation right over column 4's top card so the drop overlaps both.
        f.Foundation(1).View.Position = f.CardOf("3h").View.Position;
        f.Foundation(1).UpdateCardsPosition(firstTime: false, allInstant: true);
        two.View.Position = f.CardOf("3h").View.Position;
        // With no forced deck, OnDragEnd has to pick the pile from what the card overlaps.
        f.Table.OnDragEnd(two, playTakeCardSound: true, forcedDeck: null);
        Assert.Equal(f.Foundation(1), two.Deck);
    }

    [Fact]
    public void Clearing_a_column_raises_the_goal_event_except_for_a_king_moved_to_a_column()
    {
        // A lone king moved to another column just shifts the gap, so no column counts as cleared.
        // The same king completing its foundation does clear one, as does 7h, which leaves C1
        // empty.
        var cases = new[]
        {
            ("C1:Ks", "Ks", "C2", false),
            ("C1:Ks F1:As 2s 3s 4s 5s 6s 7s 8s 9s 10s Js Qs", "Ks", "F1", true),
            ("C1:7h C2:8s", "7h", "C2", true),
        };
        foreach (var (table, moved, target, raised) in cases)
        {
            using var f = new SceneFixture(prepareStore: SceneFixture.AtGoalsLevel);
            f.Arrange(f.ParseTable(table));
            var events = new List<DailyGoalEventType>();
            // Subscribing after Arrange keeps events raised by the setup out of the list.
            DailyGoalsManager.OnDailyGoalEvent += events.Add;
            f.Table.OnDragEnd(f.CardOf(moved), true, f.Pile(target));
            Assert.Equal(raised, events.Contains(DailyGoalEventType.ColumnCleared));
            if (raised && target.StartsWith('F'))
            {
                // The column event comes before the suit event, and both before the step's Move.
                Assert.Equal([DailyGoalEventType.ColumnCleared, DailyGoalEventType.CardToAce_Spade, DailyGoalEventType.Move], events);
            }
        }
    }

    [Fact]
    public void Foundation_sounds_climb_while_cards_land_quickly_and_restart_after_seven_seconds()
    {
        using var f = new SceneFixture();
        var played = f.Refs.Sound.Requested;
        played.Clear();
        for (var i = 0; i < 12; i++)
        {
            f.Table.playCardOnAceDeckSound();
            f.RunSeconds(1f);
        }

        // The climb stops at the tenth sound: calls 0 to 9 ask for CardToAce_0 to CardToAce_9, and
        // calls 10 and 11 repeat the last.
        var expected = Enumerable.Range(0, 12).Select(i => ConfigurableSoundEnums.Sound.CardToAce_0 + Math.Min(i, 9)).ToList();
        Assert.Equal(expected, played);

        // The loop already ran one second after its last sound, so 1 + 6.1 = 7.1 seconds pass in
        // all.
        f.RunSeconds(6.1f); // 7 s and more since the last
        f.Table.playCardOnAceDeckSound();
        Assert.Equal(ConfigurableSoundEnums.Sound.CardToAce_0, played[^1]);
    }

    [Fact]
    public void The_last_card_on_a_foundation_wins_even_when_a_hint_moved_it()
    {
        using var f = new SceneFixture();
        f.ArrangeOneCardFromWon();
        var wins = 0;
        f.Table.OnGameWin += () => wins++;
        f.Table.OnDragEnd(f.CardOf("Kd"), playTakeCardSound: false, forcedDeck: f.Foundation(4));
        // A count, not a flag, also catches the win event being raised twice for one card.
        Assert.Equal(1, wins);
        Assert.Equal(1, f.Game.SessionWins);
        Assert.True(f.Log.Contains("GameManager - WinGame"));
    }

    [Fact]
    public void Fines_never_take_the_score_below_zero()
    {
        using var f = new SceneFixture();
        f.Game.SetScore(3);
        f.Game.AddScoreValue(-100);
        Assert.Equal(0, f.Game.GetScoreCount);
    }

    [Fact]
    public void A_dragged_card_lands_on_the_pile_it_is_dropped_on_and_a_refused_drop_lays_it_back()
    {
        using var f = new SceneFixture();
        f.Arrange(new() { [f.Column(3)] = "#4c 7h", [f.Column(5)] = "8s", [f.Column(6)] = "9s" });
        f.DragCard(f.CardOf("7h"), f.Column(6)); // refused: a 7 does not go on a 9
        // The card may still be gliding back, so its position can be compared only after settling.
        f.Settle();
        Assert.Equal(f.Column(3), f.CardOf("7h").Deck);
        Assert.Equal(f.Column(3).View.Position.X, f.CardOf("7h").View.Position.X);

        f.DragCard(f.CardOf("7h"), f.Column(5));
        f.Settle();
        Assert.Equal(f.Column(5), f.CardOf("7h").Deck);
        Assert.Equal(CardStatusEnum.FaceUp, f.CardOf("4c").CardStatus);
        // These totals cover both drags: the refused one adds nothing, and the good one earns 5
        // for uncovering 4c and counts as one step.
        Assert.Equal(5, f.Game.GetScoreCount);
        Assert.Equal(1, f.Game.StepCount);
    }

    [Fact]
    public void Drags_that_start_on_face_down_or_stock_cards_do_nothing_and_a_stock_card_tap_draws()
    {
        using var f = new SceneFixture(seeds: [424242]);
        var hidden = f.Column(7).CardsArray[0];
        f.DragCard(hidden, f.Column(1));
        f.Settle();
        Assert.Equal(f.Column(7), hidden.Deck);

        var stockTop = f.Stock.GetTopCard()!;
        f.DragCard(stockTop, f.Column(1));
        f.Settle();
        Assert.Equal(f.Stock, stockTop.Deck);

        f.Click(stockTop);
        Assert.Equal(f.Waste, stockTop.Deck);
        // A count of 1 also shows that the two drags that did nothing recorded no snapshot.
        Assert.True(f.Refs.Undo.States.Count == 1, "snapshots: " + f.Refs.Undo.States.Count + " waste " + f.Waste.GetCardNums()); // the stock tap recorded its snapshot
    }

}
