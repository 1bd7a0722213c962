/*
 * Plays short games in a SceneFixture and checks what the player sees, what is logged and what is
 * recovered when the saved game, the preferences or the goals cannot be written, read or parsed.
 * Tests of a restart open a second scene on the folders of the first. Where a saved game is lost,
 * that second scene gets seed 7 instead of 424242, so a fresh deal would give itself away in the
 * log. Those tests also draw twice before the loss, which leaves the state after one draw in the
 * ".good" copy.
 */
using Velmor.Controller;
using Velmor.Platform;
using Velmor.Scene;
using Xunit;

namespace Velmor.Tests.Platform;

/// <summary>The player's progress survives files that cannot be written or read, and the player is told what they need to know.</summary>
public sealed class SaveProblemTests
{
    /// <summary>
    /// Answers null when the notice layer is not active, so null means that no notice is shown. It
    /// compares the localization key and not the text, which keeps the tests independent of the
    /// language.
    /// </summary>
    private static string? NoticeKey(SceneFixture f) =>
        f.Refs.Layers.IsActive(InGameLayerEnum.SaveProblemNotice)
            ? f.Refs.Layers.GetPanelByEnum(InGameLayerEnum.SaveProblemNotice).View.FindDeep("Text")!.GetComponent<LocalizedText>()!.Key
            : null;

    [Theory]
    [InlineData("disk full", "notice.save_failed.disk_full")]
    [InlineData("read-only", "notice.save_failed.read_only")]
    [InlineData("a folder at the name", "notice.save_failed.other")]
    public void A_save_that_cannot_be_written_is_logged_once_shown_quietly_and_both_go_when_saving_works(string fault, string key)
    {
        using var f = new SceneFixture(seeds: [424242]);
        f.Settle();
        var save = f.Engine.Data.PathOf(UndoPerformer.SaveFileName);
        // The second argument of IOException becomes its HResult, so the two IO faults differ in
        // code as well as in message. One has to lead to the disk_full notice, the other to the
        // general one.
        Func<Exception> error = fault switch
        {
            "disk full" => () => new IOException("No space left on device", 28),
            "read-only" => () => new UnauthorizedAccessException("Read-only file system"),
            _ => () => new IOException("Is a directory", 21),
        };

        // Empties the log first, so the count of failures below covers only the stretch in which
        // saving fails.
        f.Log.Clear();
        using (InjectedFaults.Set(save, error))
        {
            // Six draws give saving several chances to fail; one logged line for all of them shows
            // that a repeated failure stays silent.
            for (var move = 0; move < 6; move++)
            {
                f.ClickStock();
                f.Settle();
            }

            f.RunFrames(5);
            Assert.Equal(key, NoticeKey(f));
        }

        var failures = f.Log.Lines.Where(l => l.Level >= LogLevel.Warning).Select(l => l.Line).ToList();
        // Uses a condition with a message instead of comparing counts, so a failing run prints the
        // lines that were logged.
        Assert.True(failures.Count == 1, string.Join("\n", failures));
        Assert.Contains("could not write save.sv", failures[0], StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", failures[0], StringComparison.Ordinal); // no stack trace

        // The fault is lifted by now. One more draw leads to a save that works, which has to log
        // the recovery once and take the notice down within two seconds.
        f.ClickStock();
        f.Settle();
        f.RunSeconds(2);
        Assert.Null(NoticeKey(f));
        Assert.Equal(1, f.Log.Count("save.sv is written again"));
    }

    [Fact]
    public void A_save_left_alone_at_start_keeps_the_notice_up_for_the_whole_run()
    {
        var root = Directory.CreateTempSubdirectory("velmor-held-").FullName;
        try
        {
            // The folder is made by hand because the pipe must be in place before the scene starts
            // and looks for a saved game.
            Directory.CreateDirectory(Path.Combine(root, "data"));
            Planted.MakePipe(Path.Combine(root, "data", "save.sv"));
            // Disposed at the end of the try block, before the finally block deletes the folders
            // it works in.
            using var f = new SceneFixture(seeds: [424242], configFolder: Path.Combine(root, "config"), dataFolder: Path.Combine(root, "data"));
            f.RunFrames(3);
            Assert.Equal("notice.save_failed.unreadable", NoticeKey(f));
            f.ClickStock();
            f.Settle();
            f.RunSeconds(3);
            // A notice about a failed write goes with the next good save. This one has to outlast
            // a draw and three seconds of play, since the file at the name is still left alone.
            Assert.Equal("notice.save_failed.unreadable", NoticeKey(f));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void A_saved_game_that_does_not_parse_comes_back_from_the_generation_before()
    {
        using var first = new SceneFixture(seeds: [424242]);
        first.ClickStock();
        first.Settle();
        first.ClickStock();
        first.Settle();
        var save = Path.Combine(first.DataFolder, "save.sv");
        // Writes past AtomicFile, so the broken text does not push the good copy on by a
        // generation. save.sv.good still holds the table with one card in the waste.
        File.WriteAllText(save, "{\"IsCountable\":fakse}");

        using var second = new SceneFixture(seeds: [7], configFolder: first.ConfigFolder, dataFolder: first.DataFolder);
        Assert.Equal(1, second.Waste.GetCardNums()); // the table after the first draw, not a fresh deal of seed 7
        // The broken text is kept beside the restored save, not thrown away.
        Assert.Equal("{\"IsCountable\":fakse}", File.ReadAllText(save + ".bad"));
        Assert.Single(second.Log.Lines, l => l.Line.Contains("save.sv could not be used", StringComparison.Ordinal) && l.Line.Contains("restored from the last good copy save.sv.good", StringComparison.Ordinal));
        Assert.False(second.Log.Contains("Game Seed is 7"));
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("dangling link")]
    [InlineData("link to a folder outside")]
    public void A_saved_game_gone_from_its_name_comes_back_from_the_generation_before(string loss)
    {
        using var first = new SceneFixture(seeds: [424242]);
        first.ClickStock();
        first.Settle();
        first.ClickStock();
        first.Settle();
        var save = Path.Combine(first.DataFolder, "save.sv");
        // Only the save itself goes; its good copy stays in the folder.
        File.Delete(save);
        // In the two link rows something does stand at the name, so a start that only asked
        // whether the name is taken would miss the loss.
        if (loss != "missing")
        {
            new Planted(Path.Combine(first.DataFolder, "..")).At(save, loss);
        }

        using var second = new SceneFixture(seeds: [7], configFolder: first.ConfigFolder, dataFolder: first.DataFolder);
        Assert.Equal(1, second.Waste.GetCardNums()); // the table after the first draw, not a fresh deal of seed 7
        Assert.Single(second.Log.Lines, l => l.Line.Contains("save.sv could not be used", StringComparison.Ordinal) && l.Line.Contains("restored from the last good copy save.sv.good", StringComparison.Ordinal));
        Assert.False(second.Log.Contains("Game Seed is 7"));
    }

    [Fact]
    public void Preferences_that_are_not_an_object_cost_no_level_and_the_goals_file_is_never_deleted()
    {
        // Level 12 is high enough for daily goals, so the first run leaves a goals file to
        // protect.
        using var first = new SceneFixture(seeds: [424242], prepareStore: s => s.SetInt("CurrentPlayerXPLevel", 12));
        first.ClickStock();
        first.Settle();
        first.Engine.Quit();
        var goals = Path.Combine(first.DataFolder, "dailyGoals.sv");
        var goalsText = File.ReadAllText(goals);
        var preferences = Path.Combine(first.ConfigFolder, KeyValueStore.FileName);
        // This is valid JSON, but a string and not an object, so a successful parse alone must not
        // make it count as preferences.
        File.WriteAllText(preferences, "\"the file of another program\"");

        using (var second = new SceneFixture(seeds: [424242], configFolder: first.ConfigFolder, dataFolder: first.DataFolder))
        {
            Assert.Equal(12, XPSystem.CurrentLvl);
            Assert.Contains(second.Log.Lines, l => l.Line.Contains("restored from the last good copy", StringComparison.Ordinal));
            Assert.Equal(3, second.Refs.DailyGoals.Goals.Count);
        }

        // With no copy to go back to, the level reads 0 and no goals are in play: the goals' file is
        // left alone through deals and quits, and comes back with the level.
        File.WriteAllText(preferences, "[]");
        File.Delete(preferences + ".good");
        using (var third = new SceneFixture(seeds: [424242], configFolder: first.ConfigFolder, dataFolder: first.DataFolder))
        {
            Assert.Empty(third.Refs.DailyGoals.Goals);
            // A deal, a loss of focus and a quit are moments at which goals in play are written.
            // With none in play, writing would replace the stored goals with an empty list.
            third.Game.Replay();
            third.Settle();
            third.Engine.SetFocus(false);
            third.Engine.Quit();
        }

        Assert.Equal(goalsText, File.ReadAllText(goals));
    }
}
