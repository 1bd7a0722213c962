using System.Text.Json;
using Velmor.Controller;
using Velmor.Model;
using Velmor.Model.Enum;
using Velmor.Platform;
using Xunit;

namespace Velmor.Tests.Table;

/// <summary>
/// Whatever changed the table in a frame, "save.sv" holds that table when the frame ends, and the
/// check the next start makes accepts it. Each case ends frames one at a time and reads the file
/// back card by card (pile, number, face) against the piles on screen.
/// </summary>
public sealed class SaveEveryChangeTests
{
    private const string AlmostWon =
        "F1:As 2s 3s 4s 5s 6s 7s 8s 9s 10s Js F2:Ah 2h 3h 4h 5h 6h 7h 8h 9h 10h Jh " +
        "F3:Ac 2c 3c 4c 5c 6c 7c 8c 9c 10c Jc F4:Ad 2d 3d 4d 5d 6d 7d 8d 9d 10d Jd " +
        "C1:Ks Qh C2:Kh Qs C3:Kc Qd C4:Qc S:#Kd";

    [Fact]
    public void Every_frame_of_the_panic_shuffle_ends_with_its_table_on_disk()
    {
        using var f = new SceneFixture(seeds: [424242]);
        f.ClickStock();
        UndoKit.Settle(f);
        var panic = f.Game._shufflerManager!;
        var before = SavedKit.Describe(f.Table);

        panic.DoPanicShuffle();
        Assert.True(panic.isShuffling);
        for (var frame = 0; frame < 60 * 30 && panic.isShuffling; frame++)
        {
            f.RunFrames(1);
            SavedKit.AssertSavedIsTable(f, "shuffle frame " + frame);
        }

        Assert.False(panic.isShuffling);
        Assert.NotEqual(before, SavedKit.Describe(f.Table)); // the hidden cards were dealt anew, and that is what the file holds
    }

    [Fact]
    public void Every_step_of_the_automatic_finish_is_on_disk_until_the_win_deletes_the_file()
    {
        using var f = new SceneFixture();
        f.Lay(AlmostWon);
        f.RunFrames(1);
        SavedKit.AssertSavedIsTable(f, "the laid table");
        f.Runner.Click(f.Refs.AutoCompleteButton.View);
        var frames = 0;
        while (f.Refs.Undo.SavingEnabled && frames++ < 600)
        {
            f.RunFrames(1);
            SavedKit.AssertSavedIsTable(f, "auto-complete frame " + frames);
        }

        Assert.False(File.Exists(Path.Combine(f.DataFolder, "save.sv")));
    }

    [Fact]
    public void The_tutorials_prepared_table_is_on_disk_from_its_first_frame()
    {
        using var f = new SceneFixture(firstStart: true);
        f.RunFrames(1);
        Assert.Contains(f.Table.AceDeckArray, p => p.CardsArray.Count > 0); // the prepared table, not a deal
        SavedKit.AssertSavedIsTable(f, "the tutorial's table");
        f.RunSeconds(1f);
        Assert.DoesNotContain(f.Log.Lines, l => l.Level >= LogLevel.Warning);
    }

    /// <summary>
    /// A random walk over every kind of change a player makes (taps, stock, undo, redo, restart, the
    /// shuffle, a new deal): at the end of every frame the file is the table, and the start check
    /// takes it. Several seeds, in both draw modes.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    [InlineData(3, false)]
    public void Whatever_a_player_does_the_file_at_the_end_of_the_frame_is_the_table_and_is_accepted(int seed, bool drawThree)
    {
        using var f = new SceneFixture(seeds: [424242, 1, 7, 99], prepareStore: s =>
        {
            s.SetInt("TripleModeEnabled", drawThree ? 1 : 0);
            s.SetInt("PanicShuffleCharges", 3);
        });
        var random = new Random(seed);
        UndoKit.Settle(f);
        SavedKit.AssertSavedIsTable(f, "the first deal");
        for (var step = 0; step < 160; step++)
        {
            var roll = random.Next(100);
            var what = roll switch
            {
                < 10 => Do(() => f.Refs.Undo.Undo(), "undo"),
                < 15 => Do(() => f.Refs.Undo.Redo(), "redo"),
                < 17 => Do(() => f.Refs.Undo.RestartDeal(), "restart"),
                < 19 => Do(() => f.Game._shufflerManager!.DoPanicShuffle(), "shuffle"),
                < 20 => Do(() => f.Game.Replay(), "new deal"),
                < 45 => Do(f.ClickStock, "stock"),
                _ => TapOpenCard(f, random),
            };

            for (var frame = 0; frame < 3; frame++)
            {
                f.RunFrames(1);
                SavedKit.AssertSavedIsTable(f, "step " + step + " (" + what + "), frame " + frame);
            }

            if (f.Game._shufflerManager!.isShuffling && random.Next(2) == 0)
            {
                f.Game._shufflerManager.FinishShowNow();
                f.RunFrames(1);
                SavedKit.AssertSavedIsTable(f, "step " + step + ", the show finished at once");
            }

            if (f.Game.GameType == GameTypeEnum.Waiting)
            {
                f.Game.Replay();
            }
        }

        // And the last file comes back as the table.
        var expected = SavedKit.Describe(f.Table);
        var saving = f.Refs.Undo.SavingEnabled;
        using var again = new SceneFixture(seeds: [5], configFolder: f.ConfigFolder, dataFolder: f.DataFolder);
        if (saving && !f.Game._shufflerManager!.isShuffling)
        {
            Assert.True(again.Log.Contains("GameManager - LoadGame"));
            Assert.Equal(expected, SavedKit.Describe(again.Table));
        }

        Assert.DoesNotContain(again.Log.Lines, l => l.Level == LogLevel.Error);
    }

    private static string Do(Action action, string name)
    {
        action();
        return name;
    }

    private static string TapOpenCard(SceneFixture f, Random random)
    {
        var open = f.Table.CardsArray.Where(c => c.Deck is not null && c.CardStatus == CardStatusEnum.FaceUp && c.IsDraggable).ToList();
        if (open.Count == 0)
        {
            f.ClickStock();
            return "stock";
        }

        var card = open[random.Next(open.Count)];
        f.Click(card);
        return "tap " + CardNotation.Name(card.CardNumber);
    }
}

/// <summary>Reads "save.sv" as the next start reads it.</summary>
internal static class SavedKit
{
    /// <summary>Every pile bottom to top as number and face: what the file and the table must agree on.</summary>
    public static string Describe(CardLogic table) =>
        string.Join(" | ", table.AllDeckArray.Select(p => string.Join(" ", p.CardsArray.Select(c => (c.CardStatus == CardStatusEnum.FaceDown ? "#" : string.Empty) + CardNotation.Name(c.CardNumber)))));

    public static string Describe(UndoStates state) =>
        string.Join(" | ", state.DecksRecord.Select(p => string.Join(" ", p.cardRecords.Select(c => (c.CardStatus == (int)CardStatusEnum.FaceDown ? "#" : string.Empty) + CardNotation.Name(c.CardNumber)))));

    public static UndoData Read(SceneFixture f) =>
        JsonSerializer.Deserialize<UndoData>(File.ReadAllBytes(Path.Combine(f.DataFolder, "save.sv")))!;

    /// <summary>The file holds the table on screen, its history included, and the start check accepts it (after a win there is no file).</summary>
    public static void AssertSavedIsTable(SceneFixture f, string when)
    {
        var path = Path.Combine(f.DataFolder, "save.sv");
        if (!f.Refs.Undo.SavingEnabled)
        {
            Assert.False(File.Exists(path), when + ": a won game leaves no file");
            return;
        }

        Assert.True(File.Exists(path), when + ": no save.sv");
        var saved = Read(f);
        Assert.Null(SavedTableCheck.FindFault(saved));
        Assert.True(saved.LastState is not null, when + ": no last table");
        Assert.True(Describe(f.Table) == Describe(saved.LastState!), when + ":\n table " + Describe(f.Table) + "\n saved " + Describe(saved.LastState!));
        Assert.Equal(f.Refs.Undo.States.Count, saved.States.Count);
    }
}
