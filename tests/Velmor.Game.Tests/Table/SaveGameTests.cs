/*
 * Starts whole scenes on a data folder and checks what lands in "save.sv", how the next start
 * reads it, and what becomes of it when it is broken, missing, locked or cannot be written. A
 * restart is played by building a second SceneFixture on the folders of the first. The second
 * scene gets another seed in most tests, so a fresh deal cannot pass for the restored game.
 * UndoKit.Settle lets cards come to rest before piles are compared. Break and AssertKeptAside
 * serve the test of broken files, and the rest drive the scene directly.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Velmor.Platform;
using Xunit;

namespace Velmor.Tests.Table;

public sealed class SaveGameTests
{
    /// <summary>
    /// Joined with the fixture's DataFolder to reach the file. Some log checks below spell the name
    /// out in their text, so a change here has to be made there too.
    /// </summary>
    private const string SaveName = "save.sv";

    [Fact]
    public void A_saved_game_comes_back_after_a_restart_with_its_deal_history_and_undos_left()
    {
        using var first = new SceneFixture(seeds: [424242]);
        var undo = first.Refs.Undo;
        // The limit of three is set before the reset, and the later figures count down from it:
        // one press before the save leaves 2, and one more after the restart leaves 1.
        undo.IsCountable = true;
        undo.DefaultUndoCounts = 3;
        undo.ResetUndoStates();
        UndoKit.Settle(first); // the deal glides into place

        first.DragCard(first.CardOf("2c"), first.Column(7));
        UndoKit.Settle(first);
        // Makes sure the drop was accepted. A refused move would add no snapshot, and each history
        // count below would be one short.
        Assert.Equal(first.Column(7), first.CardOf("2c").Deck);
        first.ClickStock();
        UndoKit.Settle(first);
        // Kept for the end of the test: the undo pressed after the restart has to bring back
        // exactly these piles, the table after the drag and one tap.
        var afterFirstTap = UndoKit.Snapshot(first).Piles;
        first.ClickStock();
        UndoKit.Settle(first);
        first.ClickStock();
        UndoKit.Settle(first);
        UndoKit.PressUndo(first); // takes the third tap back: two undos left, three snapshots
        UndoKit.Settle(first);
        first.Refs.Hints.CardDrawOnlyAutoHintCycle = true;

        var saved = UndoKit.Snapshot(first);
        var deal = first.Table.CardNumberArray.ToArray();
        var score = first.Game.GetScoreCount;
        // The time of 37 enters only through this argument, so finding 37 after the restart shows
        // that it came through the file. Steps and score are the scene's own values, read with no
        // frame run in between.
        undo.SaveGame(time: 37, steps: first.Game.StepCount, totalSteps: first.Game.TotalStepCount, score: score);
        var totalSteps = first.Game.TotalStepCount;
        var steps = first.Game.StepCount;
        first.RunFrames(1); // the preferences reach the disk

        // A restart: a new scene on the same folders restores the saved game instead of dealing.
        using var second = new SceneFixture(seeds: [1], configFolder: first.ConfigFolder, dataFolder: first.DataFolder);
        var again = second.Refs.Undo;
        Assert.True(second.Log.Contains("GameManager - LoadGame"));
        UndoKit.Settle(second);

        var loaded = UndoKit.Snapshot(second);
        Assert.Equal(saved.Piles, loaded.Piles);
        Assert.Equal(deal, second.Table.CardNumberArray);
        foreach (var (card, place) in saved.Places)
        {
            // The restarted scene has card objects of its own, so a saved place is matched to its
            // twin by card number. Single also fails if a number is absent or appears twice.
            var twin = second.Table.CardsArray.Single(c => c.CardNumber == card.CardNumber);
            Assert.True(System.Numerics.Vector3.Distance(place, twin.View.LocalPosition) < 0.01f, twin + " is out of place");
        }

        // One drag and three taps made four snapshots and the undo used one up, which leaves
        // three. The undo below takes another and leaves two.
        Assert.Equal(3, again.States.Count);
        Assert.True(again.IsCountable);
        Assert.Equal(2, again.AvailableUndoCounts);
        Assert.True(again.StatesData.CardDrawOnlyAutoHintCycle); // restored, then the hint rebuild decides it anew
        Assert.False(second.Table.isNeedResetPack);
        Assert.Equal((37, steps, totalSteps, score), (again.StatesData.Time, again.StatesData.Steps, again.StatesData.TotalSteps, again.StatesData.Score));
        // This counter lives in the preferences, not in the save, and holds the one undo pressed
        // before the restart. It has to be read before the next press below.
        Assert.Equal(1, second.Engine.Store.GetInt("undoCount"));

        // Undoing in the restarted scene shows that the loaded history can be played back and is
        // not merely counted.
        UndoKit.PressUndo(second);
        UndoKit.Settle(second);
        Assert.Equal(afterFirstTap, UndoKit.Snapshot(second).Piles);
        Assert.Equal(1, again.AvailableUndoCounts);
        Assert.Equal(2, again.States.Count);
    }

    public enum TurnBackMoment
    {
        /// <summary>The idle hint's waste flies to the stock, backs up.</summary>
        IdleFlyingOut,

        /// <summary>The idle hint's waste rests on the stock for a moment.</summary>
        IdleOnTheStock,

        /// <summary>The hint key plays the turn-back.</summary>
        HintKey,
    }

    [Theory]
    [InlineData(TurnBackMoment.IdleFlyingOut)]
    [InlineData(TurnBackMoment.IdleOnTheStock)]
    [InlineData(TurnBackMoment.HintKey)]
    public void A_game_saved_during_the_turn_back_hint_comes_back_with_its_waste_face_up_in_place(TurnBackMoment moment)
    {
        // A whole table whose only move is turning the waste back: the hint shows the waste flying to the stock.
        using var first = new SceneFixture();
        // All 52 cards are here, "#" marking those face down. The open column cards (Ks, Kc, Qs,
        // Qc, Js, Jc, 10s) are all black, so none can go on another, every ace is hidden, and the
        // waste's top card, 5c, finds no red six. The red nines that would fit on 10s lie beneath
        // it.
        first.Lay("C1:#As #2s #3s #5s #6s #7s Ks C2:#8s #9s #Ah #2h #3h #4h Kc C3:#5h #6h #7h #8h #10h #Jh Qs C4:#Qh #Kh #Ac #3c #4c #6c Qc C5:#7c #8c #9c #10c #Ad #2d Js C6:#3d #4d #5d #6d #7d #8d Jc C7:#10d #Jd #Qd #Kd 10s W:2c 9d 4s 9h 5c");
        // A copy of the list, bottom to top, taken before the hint moves anything. Its last entry
        // is the top card that the waits below watch, and its order is what the restored waste is
        // compared with.
        var waste = first.Waste.CardsArray.ToList();
        if (moment == TurnBackMoment.HintKey)
        {
            first.Engine.Input.KeyDown(new Velmor.Platform.KeyPress(Velmor.Platform.Key.Z));
        }

        var back = Velmor.Controller.CardShirtManager.Instance.CurrentShirtSprite;
        // The top card showing its back is the sign that the hint has begun. The idle cases wait
        // for it to start by itself, while the key case has just asked for it.
        Assert.True(first.Runner.RunUntil(() => waste[^1].BackgroundImage.Image == back, 60 * 10), "the turn-back hint did not start");
        if (moment == TurnBackMoment.IdleOnTheStock)
        {
            // Back up and no longer moving means the card has reached the stock. The other two
            // cases run two more frames and make sure it is still in flight, so the save falls in
            // a different phase of the hint.
            Assert.True(first.Runner.RunUntil(() => !waste[^1].IsMoving, 60));
        }
        else
        {
            first.RunFrames(2);
            Assert.True(waste[^1].IsMoving);
        }

        first.Engine.SetFocus(false); // the game is saved now, in the middle of the hint
        first.RunFrames(1);

        using var second = new SceneFixture(configFolder: first.ConfigFolder, dataFolder: first.DataFolder);
        Assert.True(second.Log.Contains("GameManager - LoadGame"));
        second.Settle();
        Assert.Equal("Sprites/decks/pack_deck_rotate", second.Stock.BackgroundImageView.Image); // the empty stock offers the turn-back
        var anchor = second.Waste.View.Position;
        // The waste fans sideways by at most two spacings, so each restored card must lie between
        // the anchor and this point. A card saved at its place in mid-flight, or on the stock,
        // would fall outside that range.
        var fanEnd = anchor.X + (2 * Velmor.Controller.Deck.WasteHorizontalSpace);
        Assert.Equal(waste.Select(c => c.CardNumber), second.Waste.CardsArray.Select(c => c.CardNumber));
        foreach (var card in second.Waste.CardsArray)
        {
            Assert.Equal(Velmor.Model.Enum.CardStatusEnum.FaceUp, card.CardStatus);
            Assert.Equal(Velmor.Controller.CardShirtManager.Instance.GetSpriteFor(card), card.BackgroundImage.Image);
            var at = card.View.Position;
            Assert.True(MathF.Abs(at.Y - anchor.Y) < 0.01f && at.X > anchor.X - 0.01f && at.X < fanEnd + 0.01f, card + " lies off the waste at " + at);
        }
    }

    [Fact]
    public void A_saved_game_outlives_lost_preferences_instead_of_giving_way_to_the_tutorial_table()
    {
        using var first = new SceneFixture(seeds: [424242]);
        UndoKit.Settle(first);
        first.ClickStock();
        UndoKit.Settle(first);
        first.RunFrames(1);
        var played = UndoKit.Snapshot(first).Piles;

        // The preferences are gone (kept aside as bad, or a new config folder): no tutorial mark.
        var freshConfig = Path.Combine(Path.GetDirectoryName(first.DataFolder)!, "config-lost");
        // The data folder is kept while the config folder is new, and firstStart asks for the
        // state in which the tutorial would open. Only the saved game can prevent that.
        using var second = new SceneFixture(seeds: [1], configFolder: freshConfig, dataFolder: first.DataFolder, firstStart: true);
        // Time for a tutorial that opens late to show itself before its panel is checked.
        second.RunSeconds(1f);
        UndoKit.Settle(second);

        Assert.True(second.Log.Contains("GameManager - LoadGame"));
        Assert.False(second.Refs.Layers.IsActive(InGameLayerEnum.TutorialPanel));
        Assert.Equal(played, UndoKit.Snapshot(second).Piles);
        // Loading the save also leaves the tutorial mark in the new preferences, although the
        // panel was not shown.
        Assert.True(TutorialManager.IsHasKey(second.Engine.Store));
    }

    [Fact]
    public void The_file_holds_the_records_members_in_order_with_numbers_for_enums_and_xyz_positions()
    {
        using var f = new SceneFixture(seeds: [424242]);
        f.ClickStock();
        UndoKit.Settle(f);
        f.Refs.Undo.SaveGame(5, 1, 1, 40);

        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(f.DataFolder, SaveName)));
        var root = doc.RootElement;
        // Names are compared as a sequence, so renaming, adding or reordering a member of the
        // record fails here, and with it a change that could make existing saves unreadable.
        Assert.Equal(
            ["IsCountable", "AvailableUndoCounts", "Score", "Steps", "TotalSteps", "Time", "CardDrawOnlyAutoHintCycle", "States", "LastState", "CardsNums"],
            root.EnumerateObject().Select(p => p.Name));
        Assert.Equal(JsonValueKind.False, root.GetProperty("IsCountable").ValueKind);
        Assert.Equal(40, root.GetProperty("Score").GetInt32());
        Assert.Equal(f.Table.CardNumberArray, root.GetProperty("CardsNums").EnumerateArray().Select(e => e.GetInt32()));

        var last = root.GetProperty("LastState");
        Assert.Equal(["DecksRecord", "ScoreCount"], last.EnumerateObject().Select(p => p.Name));
        var waste = last.GetProperty("DecksRecord")[11];
        Assert.Equal(["cardRecords"], waste.EnumerateObject().Select(p => p.Name));
        var drawn = waste.GetProperty("cardRecords")[0];
        Assert.Equal(
            ["CardType", "CardNumber", "Number", "CardStatus", "CardColor", "IsDraggable", "IndexZ", "SiblingIndex", "DeckNum", "Position"],
            drawn.EnumerateObject().Select(p => p.Name));

        // The first card drawn from deal 424242 is the ten of clubs, face up on the waste.
        var card = f.Waste.GetTopCard()!;
        // Card numbers start at 0 and run through 13 cards a suit: suit 2 and rank 10 give 2 * 13
        // + 9 = 35. The last value, 11, repeats the index of the pile the card was read from.
        Assert.Equal((2, 35, 10, 1, 0, true, 11), (
            drawn.GetProperty("CardType").GetInt32(),
            drawn.GetProperty("CardNumber").GetInt32(),
            drawn.GetProperty("Number").GetInt32(),
            drawn.GetProperty("CardStatus").GetInt32(),
            drawn.GetProperty("CardColor").GetInt32(),
            drawn.GetProperty("IsDraggable").GetBoolean(),
            drawn.GetProperty("DeckNum").GetInt32()));
        var position = drawn.GetProperty("Position");
        Assert.Equal(["x", "y", "z"], position.EnumerateObject().Select(p => p.Name));
        // Compared without tolerance, so the number in the file must read back as the very same
        // float. The position is local to the card's parent, not a place on the screen.
        Assert.Equal(card.View.LocalPosition.X, position.GetProperty("x").GetSingle());
        Assert.Equal(card.View.LocalPosition.Y, position.GetProperty("y").GetSingle());

        // The history holds the table before the tap: the waste was empty then.
        var history = root.GetProperty("States");
        Assert.Equal(1, history.GetArrayLength());
        Assert.Equal(0, history[0].GetProperty("DecksRecord")[11].GetProperty("cardRecords").GetArrayLength());
    }

    // How a saved file can be broken: each turns a sound save into one the game must refuse.
    public static TheoryData<string> Breakages => new()
    {
        "truncated", "not json", "empty file", "an array", "null", "states not a list",
        "12 piles", "14 piles", "history with 12 piles", "card 52", "card -1", "a card twice",
        "deal of 51", "deal names card 60", "no position", "pile without a card list", "face 2",
        "card in the wrong pile", "suit does not match the number",
    };

    [Theory]
    [MemberData(nameof(Breakages))]
    public void An_unreadable_save_is_kept_aside_logged_and_treated_as_absent(string breakage)
    {
        using var f = new SceneFixture(seeds: [424242]);
        // Break needs this tap: it edits the first card of the waste and the first entry of the
        // history, and both would be empty right after the deal.
        f.ClickStock();
        UndoKit.Settle(f);
        var undo = f.Refs.Undo;
        undo.SaveGame(12, 1, 1, 0);
        var path = Path.Combine(f.DataFolder, SaveName);
        var broken = Break(File.ReadAllText(path), breakage);
        var table = UndoKit.Snapshot(f).Piles;
        var history = undo.States.Count;

        // Asked first, as the start-up does. No last good copy to go back to.
        AtomicFile.ForgetLastGood(path);
        File.WriteAllText(path, broken);
        // Asking is not a passive test. It reads and checks the file, and a bad one is already
        // under its ".bad" name when the answer comes back.
        Assert.False(undo.IsSaveGameExists());
        AssertKeptAside(f, path, broken);
        Assert.Equal(history, undo.States.Count);

        // Loaded without asking: the table stays as it was.
        AtomicFile.ForgetLastGood(path);
        File.WriteAllText(path, broken);
        // The first round logged the same error, so without clearing the log the next check could
        // pass on the old line. The ".bad" file of that round is still there, and this round has
        // to cope with it.
        f.Log.Clear();
        Assert.False(undo.LoadGame());
        AssertKeptAside(f, path, broken);
        Assert.Equal(table, UndoKit.Snapshot(f).Piles);
        Assert.Equal(history, undo.States.Count);

        // Once aside, the save is simply absent, and the next save writes a good file again.
        Assert.False(undo.LoadGame());
        Assert.True(f.Log.Contains("UndoPerformer - File doesn't exist!"));
        undo.SaveGame(13, 1, 1, 0);
        Assert.True(undo.IsSaveGameExists());
    }

    [Theory]
    [InlineData(null)]
    [InlineData("{\"IsCountable\":false,\"AvailableUndoCounts\":3,\"Score\":0,\"Steps\":0,\"TotalSteps\":0,\"Time\":0,\"CardDrawOnlyAutoHintCycle\":false,\"States\":[],\"LastState\":null}")]
    public void Without_a_file_or_a_last_table_nothing_is_loaded_and_the_table_stays(string? content)
    {
        using var f = new SceneFixture(seeds: [424242]);
        var path = Path.Combine(f.DataFolder, SaveName);
        // Without the delete the null case would find the save written for the deal and load it.
        File.Delete(path); // the deal was saved at once
        if (content is not null)
        {
            File.WriteAllText(path, content);
        }

        UndoKit.Settle(f);
        var table = UndoKit.Snapshot(f);
        Assert.False(f.Refs.Undo.IsSaveGameExists());
        Assert.False(f.Refs.Undo.LoadGame());
        UndoKit.Settle(f);
        Assert.Equal(table.Piles, UndoKit.Snapshot(f).Piles);
        UndoKit.AssertSamePlaces(table, UndoKit.Snapshot(f));
        // The two cases differ only in this line of the log. A readable file with no last table
        // counts as nothing to load rather than as damage, so it is neither set aside nor reported
        // as an error.
        Assert.Equal(content is null, f.Log.Contains("UndoPerformer - File doesn't exist!"));
        Assert.False(File.Exists(path + ".bad"));
        Assert.DoesNotContain(f.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void Saving_replaces_the_file_whole_and_a_failed_write_keeps_the_previous_save()
    {
        using var f = new SceneFixture(seeds: [424242]);
        var undo = f.Refs.Undo;
        var path = Path.Combine(f.DataFolder, SaveName);
        undo.SaveGame(1, 0, 0, 10);
        undo.SaveGame(2, 0, 0, 20);
        // The pattern would also catch a ".bad" file, so this proves that just the save and its
        // last good copy exist. The names are sorted because the order of a directory listing is
        // not guaranteed.
        Assert.Equal([SaveName, SaveName + ".good"], Directory.GetFileSystemEntries(f.DataFolder, "save*").Select(Path.GetFileName).Order());
        Assert.Empty(Directory.GetFiles(f.DataFolder, "*.tmp"));
        Assert.Equal(20, JsonNode.Parse(File.ReadAllText(path))!["Score"]!.GetValue<int>());

        // A full disk makes the write fail.
        var good = File.ReadAllText(path);
        // The fault lasts as long as this block. SaveGame has to swallow and log it, since an
        // exception would end the test, and the save after the block shows that one failure does
        // not stop later ones.
        using (InjectedFaults.Set(f.DataFolder, () => new IOException("No space left on device")))
        {
            undo.SaveGame(3, 0, 0, 30);
        }

        Assert.Equal(good, File.ReadAllText(path));
        Assert.Contains(f.Log.Lines, l => l.Level == LogLevel.Error && l.Line.Contains("could not write save.sv", StringComparison.Ordinal));

        undo.SaveGame(4, 0, 0, 40);
        Assert.Equal(40, JsonNode.Parse(File.ReadAllText(path))!["Score"]!.GetValue<int>());
        Assert.Equal([SaveName, SaveName + ".good"], Directory.GetFileSystemEntries(f.DataFolder, "save*").Select(Path.GetFileName).Order());
        Assert.Empty(Directory.GetFiles(f.DataFolder, "*.tmp"));
    }

    [Fact]
    public void After_a_win_the_save_is_deleted_and_saving_waits_for_the_next_game()
    {
        using var f = new SceneFixture(seeds: [424242]);
        var undo = f.Refs.Undo;
        var path = Path.Combine(f.DataFolder, SaveName);
        undo.SaveGame(1, 0, 0, 10);
        Assert.True(File.Exists(path));

        Velmor.Controller.UndoPerformer.DeleteLastGame();
        // While this is off SaveGame returns without writing, so a save asked for after the win
        // cannot bring the finished game back.
        undo.SavingEnabled = false;
        Assert.False(File.Exists(path));
        undo.SaveGame(2, 0, 0, 20);
        Assert.False(File.Exists(path));
        Assert.False(undo.IsSaveGameExists());

        undo.SavingEnabled = true;
        undo.SaveGame(3, 0, 0, 30);
        Assert.True(undo.IsSaveGameExists());
    }

    [Fact]
    public void Every_move_undo_and_deal_is_on_the_disk_at_the_end_of_its_frame_so_a_kill_loses_nothing()
    {
        using var f = new SceneFixture(seeds: [424242]);
        UndoKit.Settle(f);

        // A kill: the scene is never told of focus loss or quit; the next start reads what is on the disk.
        (string Piles, int Steps, string Deal) AfterKill()
        {
            using var restarted = new SceneFixture(seeds: [1], configFolder: f.ConfigFolder, dataFolder: f.DataFolder);
            UndoKit.Settle(restarted);
            // The deal is joined into a string because tuple equality would compare two arrays by
            // reference and fail even for equal contents.
            return (UndoKit.Snapshot(restarted).Piles, restarted.Game.StepCount, string.Join(",", restarted.Table.CardNumberArray));
        }

        (string, int, string) Now() => (UndoKit.Snapshot(f).Piles, f.Game.StepCount, string.Join(",", f.Table.CardNumberArray));

        f.DragCard(f.CardOf("2c"), f.Column(7));
        UndoKit.Settle(f);
        Assert.Equal(Now(), AfterKill());

        f.ClickStock();
        UndoKit.Settle(f);
        UndoKit.PressUndo(f);
        UndoKit.Settle(f);
        Assert.Equal(Now(), AfterKill());

        f.Game.Replay(); // a new deal is on the disk before its first move
        UndoKit.Settle(f);
        Assert.Equal(Now(), AfterKill());

        // Several counted steps in one frame (an auto-complete burst) write the file once, at the frame's end.
        var writes = f.Engine.Data.WriteCount;
        f.Game.OnCardMove(false);
        f.Game.OnCardMove(false);
        f.Game.OnCardMove(true);
        // Counted moves only mark the table as changed, and the write waits for the end of the
        // frame.
        Assert.Equal(writes, f.Engine.Data.WriteCount);
        f.RunFrames(1);
        Assert.Equal(writes + 1, f.Engine.Data.WriteCount);
        // Frames in which nothing changed must not write the file again.
        f.RunFrames(3);
        Assert.Equal(writes + 1, f.Engine.Data.WriteCount);
    }

    [Fact]
    public void The_file_is_the_serializers_json_of_the_record_byte_for_byte_through_moves_undos_and_a_restart()
    {
        using var f = new SceneFixture(seeds: [424242]);
        UndoKit.Settle(f);
        var path = Path.Combine(f.DataFolder, SaveName);
        // The path comes from the first scene but serves the restarted one too, as both use the
        // same data folder. Call this after a settle, when the frame that saves the last change
        // has ended.
        void AssertFileIsTheRecord(SceneFixture scene) =>
            Assert.Equal(JsonSerializer.Serialize(scene.Refs.Undo.StatesData), File.ReadAllText(path));

        f.DragCard(f.CardOf("2c"), f.Column(7));
        UndoKit.Settle(f);
        AssertFileIsTheRecord(f);
        for (var i = 0; i < 4; i++)
        {
            f.ClickStock();
            UndoKit.Settle(f);
        }

        UndoKit.PressUndo(f);
        UndoKit.Settle(f);
        AssertFileIsTheRecord(f);
        // One drag and four taps make five snapshots, and the undo takes one back. The tap after
        // the restart adds to the four that were loaded, giving five.
        Assert.Equal(4, f.Refs.Undo.States.Count);

        using var again = new SceneFixture(seeds: [1], configFolder: f.ConfigFolder, dataFolder: f.DataFolder);
        UndoKit.Settle(again);
        again.ClickStock();
        UndoKit.Settle(again);
        AssertFileIsTheRecord(again);
        Assert.Equal(5, again.Refs.Undo.States.Count);
    }

    [Theory]
    [MemberData(nameof(Velmor.Tests.Platform.PlayerFileTests.Faults), MemberType = typeof(Velmor.Tests.Platform.PlayerFileTests))]
    public void A_saved_game_that_cannot_be_read_for_a_moment_is_never_replaced_by_the_new_deal(string fault)
    {
        string saved;
        string table;
        using var first = new SceneFixture(seeds: [424242]);
        UndoKit.Settle(first);
        first.DragCard(first.CardOf("2c"), first.Column(7));
        UndoKit.Settle(first);
        table = UndoKit.Snapshot(first).Piles;
        var path = Path.Combine(first.DataFolder, SaveName);
        saved = File.ReadAllText(path);

        // The second scene is declared inside this block, so it is disposed before the file
        // becomes readable again and its whole life passes under the fault.
        using (Velmor.Tests.Platform.PlayerFileTests.MakeUnreadable(path, fault))
        {
            using var second = new SceneFixture(seeds: [1], configFolder: first.ConfigFolder, dataFolder: first.DataFolder);
            Assert.False(second.Log.Contains("GameManager - LoadGame"));
            Assert.Contains(second.Log.Lines, l => l.Level == LogLevel.Error && l.Line.StartsWith("UndoPerformer - cannot read", StringComparison.Ordinal));
            UndoKit.Settle(second);
            second.ClickStock(); // play on the new deal: moves, focus loss and quit all leave the file alone
            UndoKit.Settle(second);
            second.Engine.SetFocus(false);
            second.Engine.Quit();
        }

        Assert.Equal(saved, File.ReadAllText(path));
        // A file that cannot be read for the moment is not a broken one, so it must not be set
        // aside as bad either.
        Assert.Empty(Directory.GetFiles(first.DataFolder, "*.bad*"));
        using var third = new SceneFixture(seeds: [1], configFolder: first.ConfigFolder, dataFolder: first.DataFolder);
        UndoKit.Settle(third);
        Assert.Equal(table, UndoKit.Snapshot(third).Piles);
    }

    [Fact]
    public void A_data_folder_that_refuses_writes_leaves_deals_moves_and_quit_going_and_the_old_files_whole()
    {
        using var f = new SceneFixture(seeds: [424242], prepareStore: SceneFixture.AtGoalsLevel);
        UndoKit.Settle(f);
        // Losing focus makes the scene save, so the files recorded next are up to date before
        // writing is cut off.
        f.Engine.SetFocus(false);
        var before = Directory.GetFiles(f.DataFolder, "*.sv").ToDictionary(p => p, File.ReadAllText);
        // Guards the comparison at the end: it has to cover the daily goals as well as the save.
        Assert.Contains(Path.Combine(f.DataFolder, "dailyGoals.sv"), before.Keys);

        // This exception does not derive from IOException, the kind injected in the other
        // failed-write test, so code that catches only that one would let this one escape.
        using (InjectedFaults.Set(f.DataFolder, () => new UnauthorizedAccessException("Read-only file system")))
        {
            f.Game.Replay();
            UndoKit.Settle(f);
            f.ClickStock();
            UndoKit.Settle(f);
            // A win normally deletes the save. With the folder refusing changes the old file has
            // to remain, as the last comparison expects the same set of files with the same text.
            f.WinNow();
            f.Engine.SetFocus(false);
            f.Engine.Quit();
        }

        Assert.Contains(f.Log.Lines, l => l.Level == LogLevel.Error && l.Line.Contains("could not write save.sv", StringComparison.Ordinal));
        Assert.Equal(before, Directory.GetFiles(f.DataFolder, "*.sv").ToDictionary(p => p, File.ReadAllText));
    }

    private static void AssertKeptAside(SceneFixture f, string path, string broken)
    {
        Assert.False(File.Exists(path));
        Assert.Equal(broken, File.ReadAllText(path + ".bad"));
        Assert.Contains(f.Log.Lines, l => l.Level == LogLevel.Error && l.Line.Contains("save.sv.bad"));
    }

    /// <summary>
    /// Needs a sound save with at least one waste card and one history entry, since these are
    /// looked up before the case is chosen. Cases that damage the text return at once, while those
    /// that damage the content edit the parsed tree and leave it valid JSON, so that only the check
    /// of the table can refuse it.
    /// </summary>
    private static string Break(string json, string breakage)
    {
        var root = JsonNode.Parse(json)!;
        var last = root["LastState"]!;
        var piles = last["DecksRecord"]!.AsArray();
        var waste = piles[11]!["cardRecords"]!.AsArray();
        var first = waste[0]!;
        switch (breakage)
        {
            case "truncated":
                return json[..(json.Length / 2)];
            case "not json":
                return "this is not a saved game";
            case "empty file":
                return string.Empty;
            case "an array":
                return "[1, 2, 3]";
            case "null":
                return "null";
            case "states not a list":
                root["States"] = "many";
                break;
            case "12 piles":
                // A sound table has 13 piles, 0 to 12, so this drops the last and leaves 12.
                piles.RemoveAt(12);
                break;
            case "14 piles":
                piles.Add(JsonNode.Parse("{\"cardRecords\":[]}"));
                break;
            case "history with 12 piles":
                // The last table keeps its 13 piles, so the save is refused only if the history is
                // checked too.
                root["States"]![0]!["DecksRecord"]!.AsArray().RemoveAt(0);
                break;
            case "card 52":
                // One past the highest number, 51. The next case takes the value just below the
                // lowest, 0.
                first["CardNumber"] = 52;
                break;
            case "card -1":
                first["CardNumber"] = -1;
                break;
            case "a card twice":
                // A clone is needed because a JsonNode that already has a parent cannot be added
                // to another array. Its pile number is changed to 12 to match its new place, so it
                // is not refused merely for naming the wrong pile.
                var twin = first.DeepClone();
                twin["DeckNum"] = 12;
                piles[12]!["cardRecords"]!.AsArray().Add(twin);
                break;
            case "deal of 51":
                root["CardsNums"]!.AsArray().RemoveAt(0);
                break;
            case "deal names card 60":
                root["CardsNums"]![3] = 60;
                break;
            case "no position":
                first["Position"] = null;
                break;
            case "pile without a card list":
                piles[4]!["cardRecords"] = null;
                break;
            case "face 2":
                first["CardStatus"] = 2;
                break;
            case "card in the wrong pile":
                // The card still lies in pile 11, so its own record and its place now disagree.
                first["DeckNum"] = 3;
                break;
            case "suit does not match the number":
                // The card is number 35, which belongs to suit 2, so suit 0 contradicts it.
                first["CardType"] = 0;
                break;
            default:
                // A name added to Breakages without a case here fails loudly instead of testing an
                // undamaged file.
                throw new ArgumentOutOfRangeException(nameof(breakage), breakage, "unknown breakage");
        }

        return root.ToJsonString();
    }
}
