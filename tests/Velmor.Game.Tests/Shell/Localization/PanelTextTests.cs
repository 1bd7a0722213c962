using Velmor.Model.Enum;
using Velmor.Platform;
using Velmor.Scene;
using Xunit;

namespace Velmor.Tests.Shell.Localization;

/// <summary>
/// Every text a player reads comes from the catalogue: in the pseudo-locale, which brackets and lengthens
/// each catalogue text, a text without its brackets was written in code. Numbers and other texts without a
/// letter, keys named as printed on them, and what the player typed into a field, are theirs to keep.
/// </summary>
public sealed class PanelTextTests
{
    /// <summary>Every layer that has a panel; the bars and the table are checked with each.</summary>
    public static TheoryData<InGameLayerEnum> AllPanels => new(PanelRegistry.Layers);

    [Theory]
    [MemberData(nameof(AllPanels))]
    public void In_the_pseudo_locale_no_text_of_the_open_panel_is_unmarked(InGameLayerEnum layer)
    {
        using var f = new SceneFixture();
        f.Refs.Localization.SetLocale(Locale.Pseudo);
        if (layer == InGameLayerEnum.NewGoalsMark)
        {
            // The mark sits on the menu's daily-goals button and shows only with the menu.
            f.Refs.Layers.SetActiveLayer(InGameLayerEnum.ChoseGameLayer, true);
        }

        f.Refs.Layers.SetActiveLayer(layer, true);
        f.RunSeconds(1.5f);
        // The scan skips inactive views, so a panel that failed to open would otherwise pass
        // without being checked.
        Assert.True(f.Refs.Layers.GetPanelByEnum(layer).View.ActiveInHierarchy);

        // Scanning from the root takes in the bars and the table along with the panel.
        var unmarked = UnmarkedTexts(f.Engine.Root);
        Assert.True(unmarked.Count == 0, string.Join(Environment.NewLine, unmarked));
    }

    [Fact]
    public void In_the_pseudo_locale_no_text_of_any_tutorial_page_is_unmarked()
    {
        using var f = new SceneFixture();
        f.Refs.Localization.SetLocale(Locale.Pseudo);
        f.Refs.Layers.SetActiveLayer(InGameLayerEnum.TutorialPanel, true);
        f.RunSeconds(1f);
        var panel = f.Refs.Layers.GetPanelByEnum(InGameLayerEnum.TutorialPanel).View.GetComponent<TutorialPanel>()!;

        var unmarked = new List<string>();
        // Each page is scanned before the click that leaves it, so the first page is covered and
        // the click after the last scan has no effect on the result.
        for (var page = 0; page < panel.settings.steps.Count; page++)
        {
            unmarked.AddRange(UnmarkedTexts(f.Engine.Root));
            panel.NextButton!.Click();
            f.RunFrames(1);
        }

        // Texts outside the tutorial are scanned again with every page, so repeats are dropped
        // from the message.
        Assert.True(unmarked.Count == 0, string.Join(Environment.NewLine, unmarked.Distinct()));
    }

    [Theory]
    [InlineData("HelpPanel")]
    [InlineData("ShufflerDialog")]
    [InlineData("ShufflerRewardPanel")]
    [InlineData("PvpInputNamePanel")]
    [InlineData("PrivacyPanel")]
    public void In_the_pseudo_locale_no_text_of_a_panel_outside_the_layers_is_unmarked(string panel)
    {
        using var f = new SceneFixture();
        f.Refs.Localization.SetLocale(Locale.Pseudo);
        // These panels have no layer value to open them by, so they are found by name and switched
        // on directly.
        var view = f.Engine.Root.FindDeep(panel)!;
        view.SetActive(true);
        f.RunSeconds(1.5f);
        Assert.True(view.ActiveInHierarchy);

        // Just this panel is scanned, not the whole scene as in the layer test.
        var unmarked = UnmarkedTexts(view);
        Assert.True(unmarked.Count == 0, string.Join(Environment.NewLine, unmarked));
    }

    [Fact]
    public void The_scan_finds_a_literal_and_leaves_numbers_and_typed_names_alone()
    {
        using var f = new SceneFixture();
        f.Refs.Localization.SetLocale(Locale.Pseudo);
        var probe = f.Engine.CreateView("Probe", f.Engine.Root);
        // The one child that must be reported. The others are spared for different reasons: no
        // letter, a catalogue key, and a name typed into a field.
        probe.AddChild("Literal").Text = "Deal again";
        probe.AddChild("Score").Text = " 3:20";
        probe.AddChild("Keyed").Localized("common.ok");
        var name = probe.AddChild("Name").AddComponent<TextInput>();
        name.Text = "Marta";

        var unmarked = UnmarkedTexts(probe);

        Assert.Equal(["Probe/Literal: Deal again"], unmarked);
    }

    [Fact]
    public void A_language_change_rewrites_the_open_panels_and_the_bars_at_once()
    {
        using var f = new SceneFixture();
        f.Refs.Layers.SetActiveLayer(InGameLayerEnum.DefeatLayer, true);
        f.RunSeconds(1f);
        var defeat = f.Refs.Layers.GetPanelByEnum(InGameLayerEnum.DefeatLayer).View;
        var undo = f.Engine.Root.FindDeep("UndoButton")!.Find("Caption")!;
        Assert.Equal("Stuck?", defeat.FindDeep("Title")!.Text); // a fresh deal: moves are left, none the hints call useful
        Assert.Equal("Undo", undo.Text);

        f.Refs.Localization.SetLocale(Locale.FromCode("de")!);

        // No frame has run: the texts changed with the notification itself.
        Assert.Equal(f.Refs.Localization.Get("defeat.title_stuck"), defeat.FindDeep("Title")!.Text);
        Assert.NotEqual("Stuck?", defeat.FindDeep("Title")!.Text);
        Assert.Equal(f.Refs.Localization.Get("bar.undo"), undo.Text);
        Assert.Equal(f.Refs.Localization.Get("common.score"), f.Engine.Root.FindDeep("ScoreLabelCaption")!.Text);
    }

    [Fact]
    public void The_deal_number_and_the_fields_placeholder_follow_a_language_change()
    {
        using var f = new SceneFixture();
        f.Table.Deals.RequestedSeed = -1234567;
        f.Game.Replay();
        f.Refs.Layers.SetActiveLayer(InGameLayerEnum.SettingsLayer, true);
        f.RunSeconds(1f);
        var field = f.Engine.Root.FindDeep("DealNumberField")!;
        var number = f.Engine.Root.FindDeep("DealNumber")!;
        Assert.Equal("Play deal number…", field.Text);
        Assert.Equal("This deal: number -1234567", number.Text);

        f.Refs.Localization.SetLocale(Locale.FromCode("de")!);

        Assert.Equal("Spielnummer eingeben…", field.Text);
        // The number is the one the field takes back: its sign kept, no group separators.
        Assert.Equal("Dieses Spiel: Nummer -1234567", number.Text);
    }

    [Fact]
    public void The_question_before_a_restart_asks_in_the_players_language_and_follows_a_change()
    {
        using var f = new SceneFixture();
        f.Refs.Localization.SetLocale(Locale.FromCode("ru")!);
        // Makes a move first, so that the restart is asked for in a game already under way; the
        // step count below confirms it.
        f.ClickStock();
        f.RunSeconds(0.5f);
        Assert.True(f.Game.StepCount > 0);
        f.Refs.PanelButtons.OnClickRestartButton();
        f.RunSeconds(1f);
        var question = f.Refs.Layers.GetPanelByEnum(InGameLayerEnum.IncompleteGamePanel).View;
        Assert.Equal("Начать эту раздачу заново?", question.FindDeep("Title")!.Text);
        Assert.Equal("Заново", question.FindDeep("NewGameButton")!.Find("Caption")!.Text);

        // The question stays open during the change, so its title must be rewritten without being
        // asked again.
        f.Refs.Localization.SetLocale(Locale.English);
        Assert.Equal("Restart this deal?", question.FindDeep("Title")!.Text);
    }

    /// <summary>"path: text" of each active view under <paramref name="root"/> whose text did not come through the catalogue.</summary>
    private static List<string> UnmarkedTexts(View root)
    {
        var found = new List<string>();
        // The path starts at the given view's own name, which gives results such as
        // "Probe/Literal: Deal again".
        Walk(root, root.Name, found);
        return found;
    }

    private static void Walk(View view, string path, List<string> found)
    {
        if (!view.ActiveInHierarchy)
        {
            return;
        }

        if (view.Text is { } text && text.Any(char.IsLetter) && !PseudoText.IsMarked(text) && !IsTypedByThePlayer(view) && !IsKeyCap(text))
        {
            found.Add(path + ": " + text);
        }

        foreach (var child in view.Children)
        {
            Walk(child, path + "/" + child.Name, found);
        }
    }

    /// <summary>A key named as printed on it, the same in every language: "F5", "Z".</summary>
    private static bool IsKeyCap(string text) => text.Length == 1 ? char.IsAsciiLetterUpper(text[0]) : text.Length <= 3 && text[0] == 'F' && text[1..].All(char.IsAsciiDigit);

    /// <summary>
    /// An empty field is not excused: what it shows then is its placeholder, which must come from
    /// the catalogue. A view without a TextInput gives false.
    /// </summary>
    private static bool IsTypedByThePlayer(View view) => view.GetComponent<TextInput>() is { Text.Length: > 0 };
}
