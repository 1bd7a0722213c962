/*
 * Checks that a card back, a face set or a table background is shown in the scene, written to the
 * store and read back at the next start. Tests about start-up fill the store before the scene is
 * built; the others click through the panels with the helpers at the end of the class.
 * OpenCustomise must come before a click on a tab or an option, and the player's choice is stored
 * by the confirm button of the preview. The checks compare image names on the views with the names
 * under the store's keys.
 */
using Velmor.Controller;
using Velmor.Model.Enum;
using Velmor.Platform;
using Xunit;

namespace Velmor.Tests.Shell;

/// <summary>
/// The card back, the faces and the table background, chosen the way a player does: Settings,
/// Customise, a tab, an option, the preview's confirm.
/// </summary>
public sealed class CustomizationTests
{
    /// <summary>The backs the data offers: the regular ones and the prizes.</summary>
    private static CustomizationSettings Backs => Velmor.Scene.DataAssets.Load<CustomizationSettings>("customization.json");

    /// <summary>
    /// Nothing is clicked here, so start-up alone has to do both halves: write the three default
    /// names and put their pictures on the views.
    /// </summary>
    [Fact]
    public void The_first_start_stores_and_shows_the_first_back_the_default_table_and_the_first_faces()
    {
        using var f = new SceneFixture(firstStart: true);
        var store = f.Engine.Store;
        Assert.Equal("Backs/0", store.GetString("CurrentShirt"));
        Assert.Equal("Backgrounds/0", store.GetString("CurrentBackGround"));
        Assert.Equal("classic", store.GetString("CurrentCardFace"));
        Assert.Equal("Backgrounds/0", Background(f).Image);
        AssertCardsShow(f, "Backs/0", "classic", dealt: false); // the table waits for the tutorial
    }

    /// <summary>
    /// Stored names at start-up: a known name is applied; an unknown back or background falls back and
    /// the fallback is stored, an unknown face set falls back but its name stays until a new choice.
    /// </summary>
    [Theory]
    [InlineData("Backs/3", "Backgrounds/4", "legible", "Backs/3", "Backgrounds/4", "legible", "Backs/3", "Backgrounds/4", "legible")]
    [InlineData("Backs/6", "Backgrounds/2", "classic", "Backs/6", "Backgrounds/2", "classic", "Backs/6", "Backgrounds/2", "classic")]
    [InlineData("Backs/99", "Backgrounds/9", "no-such-faces", "Backs/0", "Backgrounds/0", "classic", "Backs/0", "Backgrounds/0", "no-such-faces")]
    [InlineData("", "", "", "Backs/0", "Backgrounds/0", "classic", "Backs/0", "Backgrounds/0", "")]
    public void Stored_choices_are_applied_at_start_and_unknown_names_fall_back(
        string shirt, string table, string faces, string shownBack, string shownTable, string shownFaces, string storedBack, string storedTable, string storedFaces)
    {
        // The names go in before the scene starts, because start-up is what reads them and
        // replaces the unknown ones.
        using var f = new SceneFixture(prepareStore: s =>
        {
            s.SetString("CurrentShirt", shirt);
            s.SetString("CurrentBackGround", table);
            s.SetString("CurrentCardFace", faces);
        });
        AssertCardsShow(f, shownBack, shownFaces);
        Assert.Equal(shownTable, Background(f).Image);
        // The current background is held by name apart from the view that draws it, and a fallback
        // has to reach both.
        Assert.Equal(shownTable, f.Refs.Shirts.CurrentBackgroundSprite);
        var store = f.Engine.Store;
        Assert.Equal(storedBack, store.GetString("CurrentShirt"));
        Assert.Equal(storedTable, store.GetString("CurrentBackGround"));
        // Shown and stored names are separate parameters because of this line: with
        // "no-such-faces" the cards show "classic" while the store still holds "no-such-faces".
        Assert.Equal(storedFaces, store.GetString("CurrentCardFace"));
    }

    // The stored face set, the folder whose aces the loading cover shows.
    [Theory]
    [InlineData("legible", "Cards/legible/")]
    [InlineData("no-such-faces", "Cards/classic/")]
    [InlineData("", "Cards/classic/")]
    public void The_loading_cover_shows_the_aces_of_the_chosen_face_set_from_its_folder(string faces, string folder)
    {
        using var f = new SceneFixture(showLoadingScreen: true, prepareStore: s => s.SetString("CurrentCardFace", faces));
        Assert.True(f.Refs.Loading.IsShowing);
        // The cards are numbered from 0 in runs of 13, one for each suit, so the aces are 0, 13,
        // 26 and 39. The order of the four pictures is checked too.
        Assert.Equal([folder + "0", folder + "13", folder + "26", folder + "39"], f.Refs.Loading.aces.Select(a => a.Image));
    }

    [Fact]
    public void A_won_back_chosen_as_current_counts_after_the_regular_backs()
    {
        // The last prize is taken so that the expected index depends on the length of both lists:
        // 7 regular backs and 3 prizes, for example, would give 7 + 3 - 1 = 9. No won backs are
        // put in the store, so the index counts through the data's whole prize list.
        var prize = Backs.lockedCardBackSprites[^1];
        using var f = new SceneFixture(prepareStore: s => s.SetString("CurrentShirt", prize));
        var options = f.Refs.Shirts.Settings;
        Assert.Equal(options.cardBackSprites.Count + options.lockedCardBackSprites.Count - 1, CustomizationSettings.GetCurrentCardBackIndex(f.Engine.Store));
    }

    /// <summary>Each tab's option, confirmed in the preview, changes the table at once, is stored, and survives a restart.</summary>
    [Theory]
    [InlineData("BackgroundTabButton", "BackgroundOption_3", "CurrentBackGround", "Backgrounds/3")]
    [InlineData("CardBackTabButton", "CardBackOption_2", "CurrentShirt", "Backs/2")]
    [InlineData("CardFrontTabButton", "CardFaceOption_1", "CurrentCardFace", "legible")]
    public void A_confirmed_option_is_applied_to_the_whole_table_stored_and_kept_after_a_restart(string tab, string option, string key, string value)
    {
        using var f = new SceneFixture(seeds: [424242]);
        {
            // The pictures are kept per card before the change, for the cards that are face up
            // now. The later check looks up these same cards without asking their status again, so
            // a card that was turned over by mistake fails it.
            var faceUpBefore = f.Table.CardsArray.Where(c => c.CardStatus == CardStatusEnum.FaceUp).ToDictionary(c => c, c => c.BackgroundImage.Image);
            OpenCustomise(f);
            Click(f, Customisation(f).FindDeep(tab)!);
            Click(f, Customisation(f).FindDeep(option)!);
            Assert.True(Preview(f).Panel.IsShown);

            Click(f, Preview(f).View.FindDeep("ConfirmButton")!);
            // Confirming closes the preview and the customise panel behind it; the second gives
            // both time to go before they are checked.
            f.RunSeconds(1f);
            Assert.False(Preview(f).Panel.IsShown);
            Assert.False(f.Refs.Shirts.customizationPanel!.Panel.IsShown);
            Assert.Equal(value, f.Engine.Store.GetString(key));
            AssertTableShows(f, key, value);

            if (key == "CurrentShirt")
            {
                // A new back turns over nothing: the open cards keep their faces.
                Assert.All(faceUpBefore, pair => Assert.Equal(pair.Value, pair.Key.BackgroundImage.Image));
            }
        }

        // The first scene quits before the second opens the same config and data folders, so the
        // choice can only come from what was left on disk. The same seed is passed to both.
        f.Engine.Quit();
        using var restarted = new SceneFixture(seeds: [424242], configFolder: f.ConfigFolder, dataFolder: f.DataFolder);
        AssertTableShows(restarted, key, value);
    }

    [Fact]
    public void Won_backs_follow_the_regular_ones_in_the_order_they_were_won()
    {
        // The last prize won first, then the first one, then a name that is no prize.
        var (regular, prizes) = (Backs.cardBackSprites, Backs.lockedCardBackSprites);
        // The test uses the last, the first and the second prize as three different names; with
        // only two prizes, the second would also be the last.
        Assert.True(prizes.Count >= 3, "the data names three prizes at least");
        // The doubled comma makes an empty entry, which must be skipped, while the unknown name at
        // the end must still take a place in the list.
        var won = prizes[^1] + ",," + prizes[0] + ",Backs/no-such-prize";
        using var f = new SceneFixture(prepareStore: s => s.SetString("UnlockedCardBacks", won));
        OpenCustomise(f);
        Click(f, Customisation(f).FindDeep("CardBackTabButton")!);
        var options = BackOptions(f);
        // Three options follow the regular ones: two prizes in the order won, not the order of the
        // data, and one with a null image for the unknown name.
        Assert.Equal([.. regular, prizes[^1], prizes[0], null], options.Select(o => o.GetComponent<ImageLink>()!.Image.Image));

        // A name that is no prize gives an empty option that opens nothing.
        Assert.False(options[^1].GetComponent<Button>()!.Interactable);

        // A back won while the panel was closed is there when it opens again; a won back can be chosen.
        Customisation(f).GetComponent<PanelControler>()!.DisappearAndDisableImmediate();
        f.Engine.Store.SetString("UnlockedCardBacks", won + "," + prizes[1]);
        f.RunSeconds(1f);
        OpenCustomise(f);
        // The four are the last prize, the first prize, the unknown name and the newly won one.
        // The index regular.Count is therefore the back that was won first, prizes[^1].
        Assert.Equal(regular.Count + 4, BackOptions(f).Count);
        Click(f, BackOptions(f)[regular.Count]);
        Click(f, Preview(f).View.FindDeep("ConfirmButton")!);
        Assert.Equal(prizes[^1], f.Engine.Store.GetString("CurrentShirt"));
        AssertCardsShow(f, prizes[^1], "classic");
    }

    [Fact]
    public void Only_the_preview_confirm_changes_a_choice_and_it_confirms_the_last_option_previewed()
    {
        using var f = new SceneFixture(seeds: [424242]);
        var store = f.Engine.Store;
        OpenCustomise(f);
        var preview = Preview(f);
        // This one view is read in both previews below, so a picture left over from the first
        // would show up in the second.
        var previewTable = preview.View.FindDeep("PreviewTable")!;

        // Looking at a background and closing the preview changes nothing.
        Click(f, Customisation(f).FindDeep("BackgroundOption_4")!);
        Assert.Equal("Backgrounds/4", previewTable.Image);
        Assert.Equal("Backgrounds/0", Background(f).Image);
        Click(f, preview.View.Find("Window/CloseButton")!);
        f.RunSeconds(1f);
        Assert.False(preview.Panel.IsShown);
        Assert.True(f.Refs.Shirts.customizationPanel!.Panel.IsShown);
        Assert.Equal("Backgrounds/0", store.GetString("CurrentBackGround"));
        Assert.Equal("Backgrounds/0", Background(f).Image);

        // Then a back: its preview shows the current table again, and its confirm sets the back only.
        Click(f, Customisation(f).FindDeep("CardBackTabButton")!);
        Click(f, Customisation(f).FindDeep("CardBackOption_1")!);
        Assert.Equal("Backgrounds/0", previewTable.Image);
        Assert.Equal("Backs/1", preview.View.FindDeep("CardShirt")!.Image);
        Click(f, preview.View.FindDeep("ConfirmButton")!);
        Assert.Equal("Backs/1", store.GetString("CurrentShirt"));
        // A confirm that also applied the background looked at earlier would store "Backgrounds/4"
        // here.
        Assert.Equal("Backgrounds/0", store.GetString("CurrentBackGround"));
        Assert.Equal("classic", store.GetString("CurrentCardFace"));
        Assert.Equal("Backgrounds/0", Background(f).Image);
    }

    [Fact]
    public void Each_tab_marks_the_option_in_use_and_only_that_one()
    {
        using var f = new SceneFixture(seeds: [424242]);
        OpenCustomise(f);
        // All three places are read before any tab is clicked, so the marks must be set for the
        // whole panel when it opens. Comparing with a list of one name also fails if a second
        // option is marked.
        Assert.Equal(["BackgroundOption_0"], MarkedOptions(f, "BackgroundPlace"));
        Assert.Equal(["CardBackOption_0"], MarkedOptions(f, "CardBackPlace"));
        Assert.Equal(["CardFaceOption_0"], MarkedOptions(f, "CardFacePlace"));

        Click(f, Customisation(f).FindDeep("CardBackTabButton")!);
        Click(f, Customisation(f).FindDeep("CardBackOption_2")!);
        Click(f, Preview(f).View.FindDeep("ConfirmButton")!);
        f.RunSeconds(1f);
        // The confirm has closed the panel, so it is opened again to see that the mark has moved
        // to the new back and that the background's mark has stayed.
        OpenCustomise(f);
        Assert.Equal(["CardBackOption_2"], MarkedOptions(f, "CardBackPlace"));
        Assert.Equal(["BackgroundOption_0"], MarkedOptions(f, "BackgroundPlace"));
    }

    /// <summary>
    /// An option without an InUse child gives null, which fails the pattern just as a mark that is
    /// switched off does.
    /// </summary>
    private static List<string> MarkedOptions(SceneFixture f, string place) =>
        [.. Customisation(f).FindDeep(place)!.Children.Where(o => o.Find("InUse") is { ActiveSelf: true }).Select(o => o.Name)];

    private static View Background(SceneFixture f) => f.Engine.Root.Find("Background")!;

    private static View Customisation(SceneFixture f) => f.Refs.Shirts.customizationPanel!.View;

    private static CustomizationPreviewPanel Preview(SceneFixture f) => f.Refs.Shirts.previewPanel!;

    /// <summary>
    /// The children are copied into a new list at each call, so a list taken earlier does not show
    /// a back added later; call this again after reopening the panel.
    /// </summary>
    private static List<View> BackOptions(SceneFixture f) => [.. Customisation(f).FindDeep("CardBackPlace")!.Children];

    /// <summary>
    /// The 0.3 seconds let the scene act on the click before the next step. Tests that wait for a
    /// panel to close run a further second themselves.
    /// </summary>
    private static void Click(SceneFixture f, View view)
    {
        f.Runner.Click(view);
        f.RunSeconds(0.3f);
    }

    /// <summary>
    /// Goes by way of the settings layer, as there is no shortcut here to the customise panel. The
    /// closing check makes a failed opening show up here and not as a missing view in the caller.
    /// Callers that have just closed a panel let a second pass first.
    /// </summary>
    private static void OpenCustomise(SceneFixture f)
    {
        Click(f, f.Engine.Root.Find("BottomBar")!.FindDeep("SettingsButton")!);
        Click(f, f.Refs.Layers.GetPanelByEnum(InGameLayerEnum.SettingsLayer).View.FindDeep("CustomiseButton")!);
        Assert.True(f.Refs.Shirts.customizationPanel!.Panel.IsShown);
    }

    /// <summary>
    /// Assumes that only the choice under the given key differs from the defaults: a changed back
    /// is checked with "classic" faces, and changed faces with "Backs/0". A key that is neither the
    /// background nor the back is taken as the face set.
    /// </summary>
    private static void AssertTableShows(SceneFixture f, string key, string value)
    {
        switch (key)
        {
            case "CurrentBackGround":
                Assert.Equal(value, Background(f).Image);
                break;
            case "CurrentShirt":
                AssertCardsShow(f, value, "classic");
                break;
            default:
                AssertCardsShow(f, "Backs/0", value);
                break;
        }
    }

    /// <summary>Every one of the 52 cards: face down the back, face up its own picture of the face set.</summary>
    private static void AssertCardsShow(SceneFixture f, string back, string faces, bool dealt = true)
    {
        // Assert.All passes on an empty collection, so the count has to be checked first.
        Assert.Equal(52, f.Table.CardsArray.Length);
        if (dealt)
        {
            // A dealt table must hold both kinds of card, or the check below would try only one
            // side of its condition. The first start passes dealt as false, since nothing has been
            // dealt yet.
            Assert.Contains(f.Table.CardsArray, c => c.CardStatus == CardStatusEnum.FaceUp);
            Assert.Contains(f.Table.CardsArray, c => c.CardStatus == CardStatusEnum.FaceDown);
        }

        // With the faces "legible" and the back "Backs/0", card 13 must show "Cards/legible/13"
        // when face up and "Backs/0" when face down.
        Assert.All(f.Table.CardsArray, c => Assert.Equal(
            c.CardStatus == CardStatusEnum.FaceUp ? "Cards/" + faces + "/" + c.CardNumber : back,
            c.BackgroundImage.Image));
    }
}
