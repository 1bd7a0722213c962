/*
 * Follows the player's title through the places that show it: the plate beside the figure, the
 * chooser with its rows, and the panels that interrupt a win when a level is gained. Most tests
 * store a level, title and gender before the scene starts, open the chooser with OpenChooser, and
 * read its rows through Rows. Levels are raised either by setting the points and calling
 * CheckForNewLevel, or by a real win where the panels matter. The chooser has to be closed with
 * CloseChooser before a new title stops being marked.
 */
using Velmor.Platform;
using Xunit;

namespace Velmor.Tests.Progression;

public sealed class TitleTests
{
    /// <summary>
    /// Twenty seconds of frames, the longest wait for a panel or layer to appear during a win.
    /// </summary>
    private const int SequenceFrames = 60 * 20;

    /// <summary>
    /// The values kept under PlayerGender: 1 selects the masculine title forms, 0 the feminine
    /// ones.
    /// </summary>
    private const int Male = 1;
    private const int Female = 0;

    // Level and gender stored; the plate's title; the chooser's rows in order, "*" marking the locked one.
    [Theory]
    [InlineData(1, Female, "Novice", "Novice|Journeywoman*")] // a fresh player reads the feminine forms
    [InlineData(3, Male, "Card Squire", "Novice|Journeyman|Card Squire|Dealer*")]
    [InlineData(3, Female, "Card Maiden", "Novice|Journeywoman|Card Maiden|Dealer*")]
    [InlineData(14, Female, "Princess of Patience", "Novice|Journeywoman|Card Maiden|Dealer|Card Sharp|Strategist|Tactician|Mistress of Cards|Dame of Spades|Baroness of Hearts|Countess of Clubs|Duchess of Diamonds|Lady of the Deck|Princess of Patience|Queen of Solitaire*")]
    [InlineData(15, Male, "King of Solitaire", "Novice|Journeyman|Card Squire|Dealer|Card Sharp|Strategist|Tactician|Master of Cards|Knight of Spades|Baron of Hearts|Count of Clubs|Duke of Diamonds|Lord of the Deck|Prince of Patience|King of Solitaire")]
    [InlineData(20, Male, "King of Solitaire", "Novice|Journeyman|Card Squire|Dealer|Card Sharp|Strategist|Tactician|Master of Cards|Knight of Spades|Baron of Hearts|Count of Clubs|Duke of Diamonds|Lord of the Deck|Prince of Patience|King of Solitaire")] // past the titled levels the last title stays
    public void The_chooser_lists_the_unlocked_titles_in_the_chosen_form_and_the_next_one_locked(int level, int gender, string plate, string rows)
    {
        using var f = new SceneFixture(prepareStore: s =>
        {
            // Level 1 leaves both keys unwritten, so that row runs on the defaults of a new
            // player.
            if (level > 1)
            {
                s.SetInt("CurrentPlayerXPLevel", level);
                s.SetInt("CurrentPlayerTitle", level);
            }

            s.SetInt("PlayerGender", gender);
        });

        OpenChooser(f);

        Assert.Equal(plate, PlateTitle(f));
        // Joins the captions in display order and marks the locked one, for example
        // "Novice|Journeywoman*" at level 1. One comparison then covers order, wording, count and
        // lock.
        Assert.Equal(rows, string.Join('|', Rows(f).Select(r => r.Find("Caption")!.Text + (r.Find("Locked")!.ActiveSelf ? "*" : string.Empty))));
        Assert.All(Rows(f), r => Assert.Equal(!r.Find("Locked")!.ActiveSelf, r.GetComponent<Button>()!.Interactable));
        // Compared as a list, so a second chosen row would fail as surely as a missing one.
        Assert.Equal([plate], Rows(f).Where(r => r.Find("Chosen")!.ActiveSelf).Select(r => r.Find("Caption")!.Text));
    }

    [Fact]
    public void A_title_picked_in_the_chooser_holds_until_the_next_level_brings_its_own()
    {
        using var f = new SceneFixture(prepareStore: s =>
        {
            s.SetInt("CurrentPlayerXPLevel", 5);
            s.SetInt("CurrentPlayerTitle", 5);
        });
        OpenChooser(f);

        // Rows are in level order from zero, so index 1 is the title of level 2.
        f.Runner.Click(Rows(f)[1]);
        Assert.Equal(2, f.Engine.Store.GetInt("CurrentPlayerTitle"));
        Assert.Equal("Journeywoman", PlateTitle(f));
        // The rows are fetched again, because the views held from before the click may have been
        // replaced.
        Assert.Equal(["Journeywoman"], Rows(f).Where(r => r.Find("Chosen")!.ActiveSelf).Select(r => r.Find("Caption")!.Text));
        Assert.Single(f.Refs.Analytics.Sent, e => e.Name == "settings_title_selected");

        // At level 5 the unlocked rows have indexes 0 to 4, which makes index 5 the locked one.
        // The click must leave title 2 in place.
        f.Runner.Click(Rows(f)[5]); // the next title, still locked
        Assert.Equal(2, f.Engine.Store.GetInt("CurrentPlayerTitle"));

        CloseChooser(f);
        var xp = f.Refs.XP;
        // Exactly the requirement is enough for the next level. The level then becomes 6, and its
        // title replaces the one picked by hand.
        xp.CurrentXP = xp.NextLvlSetting!.xpRequired;
        xp.CheckForNewLevel();
        Assert.Equal(6, f.Engine.Store.GetInt("CurrentPlayerTitle"));
        Assert.Equal("Strategist", PlateTitle(f));
    }

    [Fact]
    public void A_new_title_is_marked_on_the_plate_and_its_row_until_the_chooser_is_closed()
    {
        using var f = new SceneFixture(prepareStore: s =>
        {
            s.SetInt("CurrentPlayerXPLevel", 3);
            s.SetInt("CurrentPlayerTitle", 3);
        });
        var mark = f.Refs.CharacterLayer.FindDeep("NewTitleMark")!;
        // The stored title is not new, so a start alone must not light the mark.
        Assert.False(mark.ActiveSelf);

        var xp = f.Refs.XP;
        xp.CurrentXP = xp.NextLvlSetting!.xpRequired;
        xp.CheckForNewLevel();
        Assert.True(mark.ActiveSelf);

        OpenChooser(f);
        // Level 4 was just reached, so its row alone carries the mark. Opening the chooser doesn't
        // clear it yet, which lets the player see which title is new.
        Assert.Equal(["Dealer"], Rows(f).Where(r => r.Find("NewMark")!.ActiveSelf).Select(r => r.Find("Caption")!.Text));
        CloseChooser(f);
        Assert.False(mark.ActiveSelf);
        // The seen state is written on closing, and the second opening below must then show no
        // mark.
        Assert.Equal(1, f.Engine.Store.GetInt("LastTitleWasSeen"));

        OpenChooser(f);
        Assert.DoesNotContain(Rows(f), r => r.Find("NewMark")!.ActiveSelf);
    }

    [Fact]
    public void The_gender_chosen_in_the_chooser_rewrites_every_title_and_outlasts_a_restart()
    {
        // The folders are named here and not left to the fixture because two scenes in turn must
        // use them. The Guid keeps parallel runs apart.
        var config = Path.Combine(Path.GetTempPath(), "velmor-titles-" + Guid.NewGuid().ToString("N"));
        var data = config + "-data";
        try
        {
            // The block disposes the first scene before the second one opens the same folders.
            using (var f = new SceneFixture(configFolder: config, dataFolder: data, prepareStore: s =>
            {
                s.SetInt("CurrentPlayerXPLevel", 10);
                s.SetInt("CurrentPlayerTitle", 10);
            }))
            {
                OpenChooser(f);
                var chooser = f.Refs.ChooseTitle!.View;
                var he = chooser.FindDeep("MaleButton")!;
                var she = chooser.FindDeep("FemaleButton")!;
                // No gender was stored, and the feminine button is the lit one.
                Assert.Equal((false, true), (he.Find("Selected")!.ActiveSelf, she.Find("Selected")!.ActiveSelf));

                f.Runner.Click(he);
                Assert.Equal(1, f.Engine.Store.GetInt("PlayerGender"));
                Assert.Equal((true, false), (he.Find("Selected")!.ActiveSelf, she.Find("Selected")!.ActiveSelf));
                // Level 10 reads Baron of Hearts in the masculine form. The plate has to change
                // with the click, without the chooser being closed.
                Assert.Equal("Baron of Hearts", PlateTitle(f));
                // The row of level 9 shows that titles other than the current one are rewritten
                // too.
                Assert.Contains(Rows(f), r => r.Find("Caption")!.Text == "Knight of Spades");
                Assert.DoesNotContain(Rows(f), r => r.Find("Caption")!.Text == "Dame of Spades");

                f.Runner.Click(he); // pressing the lit one again still counts as a choice
                Assert.Equal(2, f.Refs.Analytics.Sent.Count(e => e.Name == "settings_gender_selected"));
                Assert.Equal(1, f.Engine.Store.GetInt("PlayerGender"));
            }

            // Declared inside the try, so it is disposed before the finally block deletes its
            // folders.
            using var again = new SceneFixture(configFolder: config, dataFolder: data);
            OpenChooser(again);
            Assert.Equal("Baron of Hearts", PlateTitle(again));
            Assert.True(again.Refs.ChooseTitle!.View.FindDeep("MaleButton")!.Find("Selected")!.ActiveSelf);
        }
        finally
        {
            foreach (var folder in new[] { config, data })
            {
                // A failure early in the test may leave a folder uncreated, and deleting a missing
                // one would throw and hide the real error.
                if (Directory.Exists(folder))
                {
                    Directory.Delete(folder, recursive: true);
                }
            }
        }
    }

    // A win's 60 points (first win of the day) lift the player from the level given by one level.
    // The new-level panel's title line ("" when hidden), whether it tells of the daily goals, and
    // whether the gender panel follows it.
    [Theory]
    [InlineData(1, Female, "New title: Journeyman, Journeywoman", false, true)] // the gender is not chosen yet: both forms
    [InlineData(2, Male, "New title: Card Squire", false, false)]
    [InlineData(8, Female, "New title: Dame of Spades", true, false)]
    [InlineData(15, Male, "", false, false)] // level 16 carries no title
    public void A_won_level_waits_on_the_new_level_panel_and_at_level_two_on_the_gender_panel(int level, int gender, string titleLine, bool goalsLine, bool asksGender)
    {
        using var f = new SceneFixture(prepareStore: s =>
        {
            s.SetInt("CurrentPlayerXPLevel", level);
            s.SetInt("CurrentPlayerTitle", level);
            s.SetInt("PlayerGender", gender);
        });
        var xp = f.Refs.XP;
        // Ten points short, so the win's 60 cross the requirement with 50 to spare.
        xp.CurrentXP = xp.NextLvlSetting!.xpRequired - 10;
        var layers = f.Refs.Layers;
        f.WinNow();

        Assert.True(f.Runner.RunUntil(() => layers.IsActive(InGameLayerEnum.NewLevelPanel), SequenceFrames));
        var panel = layers.GetPanelByEnum(InGameLayerEnum.NewLevelPanel).View;
        var titles = panel.FindDeep("TitlesText")!;
        // The text is read only while the line is visible, because a hidden line may still hold an
        // old text.
        Assert.Equal(titleLine, titles.ActiveSelf ? titles.Text : string.Empty);
        Assert.Equal(goalsLine, panel.FindDeep("FunctionsText")!.ActiveSelf);
        Assert.Equal("Level " + (level + 1), panel.FindDeep("LevelText")!.Text);

        // Three seconds without a click: the panel must not close by itself, and the win layer
        // must not come up behind it.
        f.RunSeconds(3);
        Assert.True(XPSystem.NewLvlOrChooseGenderPanelIsActive);
        Assert.False(layers.IsActive(InGameLayerEnum.WinLayer)); // the sequence waits for the player

        f.Runner.Click(panel.FindDeep("ContinueButton")!);
        // Reaching level 2 brings the gender question. In the other rows the click on continue
        // leads straight on to the win layer.
        if (asksGender)
        {
            Assert.True(f.Runner.RunUntil(() => layers.IsActive(InGameLayerEnum.ChooseGenderPanel), 120));
            var gendered = layers.GetPanelByEnum(InGameLayerEnum.ChooseGenderPanel).View;
            // The same wait again, because the gender panel has to hold the sequence just as the
            // level panel did.
            f.RunSeconds(3);
            Assert.True(XPSystem.NewLvlOrChooseGenderPanelIsActive);
            Assert.False(layers.IsActive(InGameLayerEnum.WinLayer));

            f.Runner.Click(gendered.FindDeep("MaleButton")!);
            Assert.Equal(1, f.Engine.Store.GetInt("PlayerGender"));
            // The panel's own title follows the choice at once, before continue is pressed.
            Assert.Equal("Journeyman", gendered.FindDeep("PlayerTitle")!.Text);
            f.Runner.Click(gendered.FindDeep("ContinueButton")!);
        }

        Assert.True(f.Runner.RunUntil(() => layers.IsActive(InGameLayerEnum.WinLayer), SequenceFrames));
        Assert.False(layers.IsActive(InGameLayerEnum.ChooseGenderPanel));
        // Once the last panel is gone the flag has to drop, as the win sequence waits on it.
        Assert.False(XPSystem.NewLvlOrChooseGenderPanelIsActive);
        Assert.Equal(level + 1, XPSystem.CurrentLvl);
    }

    /// <summary>The chooser opens from the title plate beside the figure, shown with the game menu.</summary>
    private static void OpenChooser(SceneFixture f)
    {
        f.Refs.PanelButtons.OnClickPlayBtn();
        // Half a second lets the menu and the figure come in before the plate is clicked.
        f.RunSeconds(0.5f);
        f.Runner.Click(f.Refs.CharacterLayer.FindDeep("TitleButton")!);
        Assert.True(f.Runner.RunUntil(() => f.Refs.ChooseTitle!.IsShown, 30));
        // Gives the chooser time to settle after it counts as shown, so that the clicks that
        // follow reach it.
        f.RunSeconds(0.5f);
    }

    private static void CloseChooser(SceneFixture f)
    {
        f.Runner.Click(f.Refs.ChooseTitle!.View.FindDeep("CloseButton")!);
        // Waits up to two seconds, since closing isn't finished at the moment of the click.
        Assert.True(f.Runner.RunUntil(() => !f.Refs.ChooseTitle!.IsShown, 120));
    }

    private static string? PlateTitle(SceneFixture f) => f.Refs.CharacterLayer.FindDeep("TitleButton")!.Find("Caption")!.Text;

    /// <summary>
    /// Leaves out rows that are destroyed but still listed as children, which would otherwise be
    /// counted beside their replacements.
    /// </summary>
    private static List<View> Rows(SceneFixture f) =>
        [.. f.Refs.ChooseTitle!.View.FindDeep("Titles")!.Children.Where(r => !r.IsDestroyed)];
}
