/*
 * Reads shown texts in a chosen language and compares them with the catalogue or with fixed
 * wording. One theory switches the locale of a scene and takes the captions from its live views;
 * the other needs no scene, because the already-open message gets its language through a lookup
 * function handed to it.
 */
using Velmor.Platform;
using Xunit;

namespace Velmor.Tests.Shell.Localization;

/// <summary>Texts that once showed in English whatever the language: each now comes from the player's catalogue.</summary>
public sealed class ShownTextTests
{
    [Theory]
    [InlineData("de")]
    [InlineData("ja")]
    public void The_face_set_captions_and_the_duel_notices_speak_the_players_language(string code)
    {
        using var f = new SceneFixture();
        var l = f.Refs.Localization;
        l.SetLocale(Locale.FromCode(code)!);
        var panel = f.Refs.Shirts.customizationPanel!;
        panel.Initialize((int)CustomizationSettingsTab.CardFront);
        f.RunSeconds(0.5f);

        var sets = panel.settings.cardFacesSets;
        Assert.NotEmpty(sets);
        // Captions are paired with sets by position, so the children of cardFacePlace must stand
        // in the same order as cardFacesSets.
        var captions = sets.Select((_, i) => panel.cardFacePlace.Children[i].GetComponent<CardFacesChooseButton>()!.caption!.Text).ToList();
        Assert.Equal(sets.Select(s => l.Get(s.titleKey)), captions);
        Assert.All(sets, s => Assert.NotNull(l.Catalogue(Locale.English).Get(s.titleKey))); // a key of the catalogue, not a line

        var pvp = PvpManager.Instance!;
        Assert.Equal(l.Get("pvp.name_too_short"), pvp._invalidNamePanel!.View.FindDeep("Text")!.Text);

        // They follow a change of language too.
        l.SetLocale(Locale.English);
        // The caption is read from the second child again without another Initialize, so the built
        // button itself must have been rewritten.
        Assert.Equal("Large print", panel.cardFacePlace.Children[1].GetComponent<CardFacesChooseButton>()!.caption!.Text);
        Assert.Equal("A name needs at least two letters.", pvp._invalidNamePanel.View.FindDeep("Text")!.Text);
    }

    [Theory]
    [InlineData("de_DE.UTF-8", "das Spiel ist bereits geöffnet (es belegt /srv/cfg); wechseln Sie zu seinem Fenster.", "Velmor Solitaire ist bereits geöffnet")]
    [InlineData("C", "the game is already open (it holds /srv/cfg); switch to its window.", "Velmor Solitaire is already open")]
    [InlineData("xx_YY", "the game is already open (it holds /srv/cfg); switch to its window.", "Velmor Solitaire is already open")]
    public void A_second_start_says_the_game_is_open_in_the_desktops_language(string lang, string line, string title)
    {
        // The lookup answers for LANG alone. "C" and the unknown "xx_YY" both end in the English
        // wording.
        var said = AlreadyOpenText.For("/srv/cfg", v => v == "LANG" ? lang : null);
        Assert.Equal(line, said.Line);
        Assert.Equal(title, said.Title);
        // Catalogue keys are dotted names, so "host." in the body would be a key shown in place of
        // its text.
        Assert.DoesNotContain("host.", said.Body, StringComparison.Ordinal);
    }
}
