/*
 * Plays the panic shuffle in a full scene and checks that it changes only which card each hidden
 * card object shows, while piles, places and faces stay, apart from the waste going back into the
 * stock. Most tests press the button, run frames until isShuffling drops, and compare the table
 * with a description taken before the press. Charges live in the preferences store, so tests seed
 * them before the start or read them again in a second scene on the same folders. Other tests
 * cover the dialog, focus loss, locked keys and game types, and the last one checks the mixing
 * rule without a scene.
 */
using System.Numerics;
using Quillon.Systems.Sound;
using Velmor.Controller;
using Velmor.Model.Enum;
using Velmor.Platform;
using Velmor.Tests.Table;
using Xunit;

namespace Velmor.Tests.Session;

public sealed class PanicShuffleTests
{
    /// <summary>
    /// Store key of the remaining charges; a test that needs another starting count must write it
    /// in prepareStore, before the scene starts.
    /// </summary>
    private const string ChargesKey = "PanicShuffleCharges";

    [Fact]
    public void A_fresh_deal_flies_its_tableau_to_the_stock_fans_it_three_times_and_gets_every_card_dealt_anew()
    {
        using var f = new SceneFixture(seeds: [424242]);
        f.Settle();
        var panic = Panic(f);
        // Even the seven open cards of a fresh deal belong to the set, since each is alone in its
        // column or lies on a closed card.
        Assert.Equal(52, PanicShuffle.ShuffledSet(f.Table).Count);

        // The show's order: column by column from the left, each column from its top card down.
        var flying = f.Table.BottomDeckArray.SelectMany(d => Enumerable.Reverse(d.CardsArray)).ToList();
        // The columns hold 1 + 2 + ... + 7 = 28 cards.
        Assert.Equal(28, flying.Count);
        // Everything compared later is taken before the click, because the show moves the views
        // and then changes the numbers.
        var before = Describe(f);
        var identities = f.Table.CardsArray.Select(c => c.CardNumber).ToArray();
        var places = flying.ToDictionary(c => c, c => c.View.Position);
        var (score, steps) = (f.Game.GetScoreCount, f.Game.StepCount);
        var stock = f.Stock.View.Position;
        // The sound system is reached through a static instance, so requests from the deal are
        // cleared to leave only those of the show for the count below.
        SoundSystem.instance!.Requested.Clear();

        f.Runner.Click(panic.ShuffleButton!);
        Assert.True(panic.isShuffling);
        Assert.False(f.Refs.HintButton.Interactable);
        f.ClickStock(); // the show keeps touches away from the table

        // Watch it frame by frame: the tableau gathers on the stock, then spreads three times.
        var gatheredFirst = false;
        // wasSpread holds the previous frame's state, so a fan that rests for many frames is
        // counted once, on the frame where it first appears.
        var spreads = 0;
        var wasSpread = false;
        float[]? firstFan = null;
        // The limit of 1800 frames turns a show that never ends into a failed assertion instead of
        // a hanging test.
        for (var frame = 0; frame < 60 * 30 && panic.isShuffling; frame++)
        {
            f.RunFrames(1);
            var resting = flying.All(c => !c.IsMoving);
            var onStockRow = flying.All(c => MathF.Abs(c.View.Position.Y - stock.Y) < 0.01f);
            // Gathering counts only while no fan has been seen; cards that return to the stock
            // between fans cannot satisfy this check.
            gatheredFirst |= spreads == 0 && resting && flying.All(c => Vector3.Distance(c.View.Position, stock) < 0.01f);
            // A fan means that all the cards rest on the stock's row and at least one lies more
            // than one unit to its left, which tells it from the gathered pile.
            var spread = resting && onStockRow && flying.Any(c => c.View.Position.X < stock.X - 1f);
            if (spread && !wasSpread)
            {
                spreads++;
                // Only the first fan's distances are kept. Rounding to two decimals allows the
                // exact comparison with 3, 6, ... 84 below.
                firstFan ??= [.. flying.Select(c => MathF.Round(stock.X - c.View.Position.X, 2))];
            }

            wasSpread = spread;
        }

        Assert.False(panic.isShuffling);
        Assert.True(gatheredFirst, "all 28 tableau cards lay on the stock before the first fan");
        Assert.Equal(3, spreads);

        // 100 / 28 = 3 units between neighbours: the k-th card lies 3k units left of the stock.
        Assert.Equal(Enumerable.Range(1, 28).Select(k => 3f * k), firstFan!);
        // 56 is two requests for each of the 28 tableau cards.
        Assert.Equal(56, SoundSystem.instance.Requested.Count(s => s == ConfigurableSoundEnums.Sound.Rotate));

        f.Settle();
        Assert.All(flying, c => Assert.True(Vector3.Distance(places[c], c.View.Position) < 0.01f, c + " is back in its place"));

        // Every card object keeps its pile, its place in it and its face, and shows another card.
        Assert.Equal(before.Select(d => d with { Number = 0 }), Describe(f).Select(d => d with { Number = 0 }));
        // Both arrays run in the same order: each object must show a number other than its old
        // one, and CardNumberArray must follow the change at the same index.
        for (var j = 0; j < 52; j++)
        {
            Assert.NotEqual(identities[j], f.Table.CardsArray[j].CardNumber);
            Assert.Equal(f.Table.CardNumberArray[j], f.Table.CardsArray[j].CardNumber);
        }

        // Sorted, the numbers are still 0 to 51, so no card was lost or doubled.
        Assert.Equal(Enumerable.Range(0, 52), f.Table.CardsArray.Select(c => c.CardNumber).Order());
        Assert.Equal(0, f.Waste.GetCardNums());
        Assert.Equal((score, steps), (f.Game.GetScoreCount, f.Game.StepCount));
        // One of the three starting charges is spent.
        Assert.Equal(2, f.Engine.Store.GetInt(ChargesKey));
        Assert.Equal("2", panic.chargesText!.Text);
        Assert.True(f.Refs.HintButton.Interactable);
        Assert.True(f.Refs.Hints.IsAutoHintsEnabled);
        Assert.True(panic._shafflerButton!.Interactable);
    }

    [Fact]
    public void Open_runs_foundations_and_open_pairs_stay_while_the_hidden_cards_trade_places_for_good()
    {
        using var f = new SceneFixture();
        // The layout has each case: an open run on closed cards (Kh Qs Jh), a single open card on
        // a closed one (7c), a lone card (8d), an open pair (9s 8h), a foundation, and filled
        // stock and waste.
        f.Arrange(f.ParseTable("C1:#5d #9c Kh Qs Jh C2:#2h 7c C3:8d C4:9s 8h F1:As 2s S:#3c #4c #Ac W:Ad 6h"));
        f.ClickStock(); // a step the undo could take back
        UndoKit.Settle(f);
        Assert.True(f.Refs.UndoButton.Interactable);

        // A lone card or one on a closed card is hidden in effect; cards of the stock and the waste are too.
        string[] hidden = ["5d", "9c", "2h", "7c", "8d", "3c", "4c", "Ac", "Ad", "6h"];
        string[] staying = ["Kh", "Qs", "Jh", "9s", "8h", "As", "2s"];
        Assert.Equal(hidden.Order(), PanicShuffle.ShuffledSet(f.Table).Select(c => CardNotation.Name(c.CardNumber)).Order());
        // Keyed by card object, not by name, so that after the shuffle the old name can be
        // compared with what the same object shows.
        var hiddenObjects = hidden.ToDictionary(f.CardOf, name => name);
        var stayingObjects = staying.ToDictionary(f.CardOf, name => (Name: name, f.CardOf(name).Deck, f.CardOf(name).View.Position));
        var before = Describe(f);

        RunShow(f);

        foreach (var (card, (name, pile, place)) in stayingObjects)
        {
            Assert.Equal(name, CardNotation.Name(card.CardNumber));
            Assert.Same(pile, card.Deck);
            Assert.Equal(CardStatusEnum.FaceUp, card.CardStatus);
            Assert.True(Vector3.Distance(place, card.View.Position) < 0.01f);
        }

        // The hidden cards trade only among themselves: the set of names is unchanged, while each
        // object shows a different one.
        Assert.Equal(hidden.Order(), hiddenObjects.Keys.Select(c => CardNotation.Name(c.CardNumber)).Order());
        Assert.All(hiddenObjects, pair => Assert.NotEqual(pair.Value, CardNotation.Name(pair.Key.CardNumber)));

        // Piles, faces and counts are as they were, except that the waste went back into the stock.
        var after = Describe(f);
        // Pile numbers below 11 leave out the stock and the waste, whose cards do move between
        // piles.
        Assert.Equal(
            before.Where(d => d.Pile < 11).Select(d => d with { Number = 0 }),
            after.Where(d => d.Pile < 11).Select(d => d with { Number = 0 }));
        Assert.Equal(0, f.Waste.GetCardNums());
        // Three stock cards and two waste cards make five; the earlier draw only moved one from
        // the first pile to the other.
        Assert.Equal(5, f.Stock.GetCardNums());

        // The shuffle cannot be undone, nor anything before it.
        Assert.False(f.Refs.UndoButton.Interactable);
        Assert.Empty(f.Refs.Undo.States);
        // Undo is called directly, past the disabled button, to show that there is no state left
        // to restore.
        f.Refs.Undo.Undo();
        UndoKit.Settle(f);
        Assert.Equal(after, Describe(f));
    }

    [Fact]
    public void One_hidden_card_and_one_stock_card_trade_places()
    {
        using var f = new SceneFixture();
        // With only two hidden cards, 5d and 2c, the one way to move both is to swap them, so the
        // result is known without fixing a seed.
        f.Arrange(f.ParseTable("C1:#5d 9h 8s S:#2c"));
        var (bottom, stockCard) = (f.Column(1).CardsArray[0], f.Stock.CardsArray[0]);

        RunShow(f);

        Assert.Equal(("2c", "5d"), (CardNotation.Name(bottom.CardNumber), CardNotation.Name(stockCard.CardNumber)));
        // The object keeps its face although it now shows the card that came from the stock.
        Assert.Equal(CardStatusEnum.FaceDown, bottom.CardStatus);
        Assert.Equal(["9h", "8s"], f.Column(1).CardsArray.Skip(1).Select(c => CardNotation.Name(c.CardNumber)));
    }

    // A shuffle is possible when a face-down tableau card has some other hidden card to trade with.
    [Theory]
    [InlineData("C1:#5d 9h 8s", false)]
    [InlineData("C1:9h 8s S:#2c #3c W:4d", false)]
    [InlineData("C1:#5d 9h 8s S:#2c", true)]
    [InlineData("C1:#5d 9h 8s W:2c", true)]
    [InlineData("C1:#5d #6d 9h 8s", true)]
    public void The_button_shuffles_only_when_a_shuffle_can_change_something(string table, bool possible)
    {
        using var f = new SceneFixture();
        f.Arrange(f.ParseTable(table));
        var panic = Panic(f);
        // The check and the button must agree. In the second table no tableau card is closed, so
        // three cards in stock and waste do not help; in the last, two closed cards can trade with
        // each other.
        Assert.Equal(possible, panic.CheckReshafflePosibility());

        f.Runner.Click(panic.ShuffleButton!);

        Assert.Equal(possible, panic.isShuffling);
        // The charge is taken when the show starts, not when it ends, and a refused press costs
        // nothing.
        Assert.Equal(possible ? 2 : 3, f.Engine.Store.GetInt(ChargesKey));
        Assert.False(panic.shufflerDialog!.IsShown);
    }

    [Fact]
    public void Without_charges_the_dialog_offers_another_shuffle_once_per_run_granted_at_once_and_it_pays_for_a_shuffle()
    {
        // Zero is stored before the scene starts, so the badge and the dialog come up in their
        // state without charges.
        using var f = new SceneFixture(seeds: [424242], prepareStore: s => s.SetInt(ChargesKey, 0));
        f.Settle();
        var panic = Panic(f);
        var badge = panic.chargesText!.Parent!;
        Assert.Equal(("0", panic._noChargesIconImage.Tint), (panic.chargesText.Text, badge.Color));
        var use = panic.useShufflerDialogButton!;
        var another = panic.watchAdDialogButton!;
        Assert.True(another.Interactable, "the advertising hook reported its offer when it started");

        f.Runner.Click(panic.ShuffleButton!);
        f.RunSeconds(0.3f);
        Assert.True(panic.shufflerDialog!.IsShown);
        // The use button is hidden, not just disabled, while there is no charge to spend.
        Assert.False(use.View.ActiveSelf);
        Assert.False(panic.isShuffling);
        Assert.Equal("Get another shuffle", another.View.Text);

        f.Runner.Click(another.View);
        // No frame runs between the click and this check: the charge, the badge and the use button
        // must change within the click itself.
        Assert.Equal(1, f.Engine.Store.GetInt(ChargesKey));
        Assert.Equal(("1", panic._haveChargesIconImage.Tint), (panic.chargesText.Text, badge.Color));
        Assert.True(use.View.ActiveSelf && use.Interactable);
        Assert.True(panic.shufflerDialogAdReward!.IsShown);
        Assert.False(another.Interactable);

        f.RunSeconds(0.3f);
        // The reward panel is confirmed before the use button in the dialog behind it is pressed.
        f.Runner.Click(panic.shufflerDialogAdReward.View.FindDeep("ShufflerRewardOkButton")!);
        f.Runner.Click(use.View);
        Assert.True(panic.isShuffling);
        // The granted charge has paid for this show: 0 + 1 - 1 = 0.
        Assert.Equal(0, f.Engine.Store.GetInt(ChargesKey));
        // The show is already running, so RunShow does not press the button again and only waits
        // for the end.
        RunShow(f);
        Assert.False(panic.shufflerDialog.IsShown);
        Assert.False(panic.shufflerDialogAdReward.IsShown);

        // The offer is reported once per run: the dialog comes back, but without another shuffle to give.
        f.Runner.Click(panic.ShuffleButton!);
        f.RunSeconds(0.3f);
        Assert.True(panic.shufflerDialog.IsShown);
        Assert.False(use.View.ActiveSelf);
        Assert.False(another.Interactable);

        // Called without the button or the dialog, the shuffle must still refuse to start at zero
        // charges, and log why.
        panic.DoPanicShuffle();
        Assert.False(panic.isShuffling);
        Assert.True(f.Log.Contains("[PANIC SHUFFLE] No charges"));
    }

    [Fact]
    public void Charges_start_at_three_and_a_spent_charge_stays_spent_after_a_restart()
    {
        using var first = new SceneFixture(seeds: [424242]);
        Assert.Equal(3, first.Engine.Store.GetInt(ChargesKey));
        Assert.Equal("3", Panic(first).chargesText!.Text);
        RunShow(first);
        first.RunFrames(1); // the preferences reach the disk

        // A start without stored preferences would give 3 charges, so the 2 read here can only
        // come from the shared folders.
        using var second = new SceneFixture(seeds: [1], configFolder: first.ConfigFolder, dataFolder: first.DataFolder);
        Assert.Equal(2, second.Engine.Store.GetInt(ChargesKey));
        Assert.Equal("2", Panic(second).chargesText!.Text);
    }

    [Fact]
    public void Losing_focus_in_the_middle_of_the_show_finishes_it_and_saves_the_finished_table()
    {
        using var first = new SceneFixture(seeds: [424242]);
        first.Settle();
        // Taken before the show, as the reference for the snapshot in mid-show and for the
        // finished table.
        var faces = Faces(first);
        var panic = Panic(first);
        first.Runner.Click(panic.ShuffleButton!);
        first.RunSeconds(1f);
        Assert.True(panic.isShuffling);
        var tableau = first.Table.BottomDeckArray.SelectMany(d => d.CardsArray).ToList();
        // The show turns only the picture: ShowsBack is true while CardStatus stays FaceUp, so
        // code that reads the status still sees the real table.
        Assert.Contains(tableau, c => c.ShowsBack && c.IsInFlight && c.CardStatus == CardStatusEnum.FaceUp); // the tableau is in the air, backs up

        // A snapshot taken in the middle of the show records the table as it is, not the show.
        var snapshot = first.Table.GetCurrentState();
        // Builds the same text as Faces, but from the snapshot's records.
        Assert.Equal(faces, string.Join("|", snapshot.DecksRecord.Select(d => string.Concat(d.cardRecords.Select(c => c.CardStatus == (int)CardStatusEnum.FaceDown ? '#' : 'o')))));
        var layer = first.Table._cardLayer;
        for (var column = 0; column < 7; column++)
        {
            // The records of the seven columns start at index 4.
            var records = snapshot.DecksRecord[4 + column].cardRecords;
            for (var i = 0; i < records.Count; i++)
            {
                var laid = first.Column(column + 1).LaidOutPosition(i)!.Value;
                // Recorded positions are relative to the card layer, so they are scaled and
                // shifted into world space before the comparison with the laid-out place; depth is
                // left out of it.
                var at = layer.Position + new Vector3(records[i].Position.X * layer.WorldScale.X, records[i].Position.Y * layer.WorldScale.Y, 0);
                Assert.True(Vector3.Distance(at with { Z = 0 }, laid with { Z = 0 }) < 0.01f, "a card of column " + (column + 1) + " is recorded in the air");
            }
        }

        // Losing focus must end the show within this call, as no frame runs before the next check.
        first.Engine.SetFocus(false);

        Assert.False(panic.isShuffling);
        UndoKit.Settle(first);
        Assert.Equal(faces, Faces(first));
        var finished = UndoKit.Snapshot(first).Piles;
        first.RunFrames(1);

        // Another seed would deal another table, so equal piles prove that the finished table was
        // loaded from the save.
        using var second = new SceneFixture(seeds: [1], configFolder: first.ConfigFolder, dataFolder: first.DataFolder);
        Assert.True(second.Log.Contains("GameManager - LoadGame"));
        UndoKit.Settle(second);
        Assert.Equal(finished, UndoKit.Snapshot(second).Piles);
    }

    [Fact]
    public void Keys_that_change_the_table_are_dropped_during_the_show_and_work_again_after_it()
    {
        using var f = new SceneFixture(seeds: [424242]);
        f.Settle();
        var panic = Panic(f);
        var hints = f.Refs.Hints;
        f.Runner.Click(panic.ShuffleButton!);
        // The lock is already held when the click returns, so no key can slip in before the first
        // frame.
        Assert.True(TableInput.IsLocked);

        var places = f.Table.CardsArray.ToDictionary(c => c, c => c.View.Position);
        var stock = f.Stock.GetCardNums();
        // The hint playback key and the desktop keys: hint, draw, undo.
        KeyPress[] keys = [new(Key.Z), new(Key.H), new(Key.Space), new(Key.Z, true, false)];
        for (var frame = 0; frame < 60 * 30 && panic.isShuffling; frame++)
        {
            // One key goes down per frame, in turn, so each of the four is tried at many moments
            // of the show.
            f.Engine.Input.KeyDown(keys[frame % keys.Length]);
            f.RunFrames(1);
            Assert.False(hints.IsHintProcess, "a hint started during the show");
            Assert.Equal(stock, f.Stock.GetCardNums());
        }

        Assert.False(panic.isShuffling);
        Assert.False(TableInput.IsLocked);
        // A dropped key must not count as a used hint either.
        Assert.Equal(0, f.Engine.Store.GetInt("hintCount"));

        // The same key as in the first frame of the loop now starts a hint, so it was the lock
        // that held it back.
        f.Engine.Input.KeyDown(new KeyPress(Key.Z));
        f.RunFrames(2);
        Assert.True(hints.IsHintProcess);
        Assert.Equal(1, f.Engine.Store.GetInt("hintCount"));
    }

    [Theory]
    [InlineData(GameTypeEnum.Classic, true)]
    [InlineData(GameTypeEnum.Pvp, false)]
    [InlineData(GameTypeEnum.Waiting, false)]
    public void The_button_shows_in_classic_games_only(GameTypeEnum type, bool shown)
    {
        // A new scene starts in a classic game, hence the visible button before the type changes.
        using var f = new SceneFixture();
        var panic = Panic(f);
        Assert.True(panic.ShuffleButton!.ActiveSelf);

        f.Game.UpdateGameType(type);

        Assert.Equal(shown, panic.ShuffleButton.ActiveSelf);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(28)]
    [InlineData(52)]
    public void Mixing_moves_every_number_off_its_place(int count)
    {
        // Numbers from 100 up cannot be confused with positions, so a mix that returned indexes
        // would fail. Two is the smallest count that can be mixed this way: [100, 101] can only
        // become [101, 100].
        var numbers = Enumerable.Range(100, count).ToList();
        for (var seed = 0; seed < 200; seed++)
        {
            var mixed = Velmor.Solver.PanicShuffleRule.Mix(numbers, new GameRandom(seed));
            // Sorting gives back the input, so the mix loses and repeats nothing; the next check
            // compares it place by place.
            Assert.Equal(numbers, mixed.Order());
            Assert.All(Enumerable.Range(0, count), a => Assert.NotEqual(numbers[a], mixed[a]));
        }
    }

    private static PanicShuffle Panic(SceneFixture f) => f.Game._shufflerManager!;

    /// <summary>Presses the shuffle button and lets the whole show play.</summary>
    private static void RunShow(SceneFixture f)
    {
        var panic = Panic(f);
        // A test may have started the show itself, as the dialog's use button does; a press is
        // needed only when none is running.
        if (!panic.isShuffling)
        {
            f.Runner.Click(panic.ShuffleButton!);
        }

        Assert.True(panic.isShuffling);
        // RunUntil returning false would mean that the show had not ended within 1800 frames.
        Assert.True(f.Runner.RunUntil(() => !panic.isShuffling, 60 * 30));
        UndoKit.Settle(f);
    }

    /// <summary>Each pile's faces bottom to top: # face down, o face up.</summary>
    private static string Faces(SceneFixture f) =>
        string.Join("|", f.Table.AllDeckArray.Select(p => string.Concat(p.CardsArray.Select(c => c.CardStatus == CardStatusEnum.FaceDown ? '#' : 'o'))));

    /// <summary>
    /// Object is the index in the table's CardsArray and stays the same while Number changes in a
    /// shuffle. Records compare by value, so setting Number to 0 on both sides compares everything
    /// but the card shown.
    /// </summary>
    private readonly record struct CardPlace(int Object, int Pile, int Index, CardStatusEnum Face, int Number);

    /// <summary>Every card object on the table: its pile, its place in the pile, its face and the card it shows.</summary>
    private static List<CardPlace> Describe(SceneFixture f) =>
        [.. f.Table.AllDeckArray.SelectMany(pile => pile.CardsArray.Select((c, i) =>
            new CardPlace(Array.IndexOf(f.Table.CardsArray, c), pile.DeckNum, i, c.CardStatus, c.CardNumber)))];
}
