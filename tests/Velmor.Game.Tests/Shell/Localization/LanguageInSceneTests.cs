/*
 * Checks that a language change reaches what the player sees: the labels, the stored choice and
 * the font of each text. The scene tests build a SceneFixture, change the language by clicks or
 * through the localisation service, and read the views back by name. The font tests need less, so
 * they add only the service and one font component to a bare engine. Order matters in both: a
 * panel must be open and its frames run before its texts are read, and the font components finish
 * starting only in the first frame after StartScene.
 */
using Velmor.Model.Enum;
using Velmor.Platform;
using Velmor.Tests.Platform;
using Xunit;

namespace Velmor.Tests.Shell.Localization;

public sealed class LanguageInSceneTests
{
    /// <summary>
    /// Runs a second of frames after switching the layer on, so callers look at an opened panel and
    /// not at one still on its way in.
    /// </summary>
    private static View OpenSettings(SceneFixture f)
    {
        f.Refs.Layers.SetActiveLayer(InGameLayerEnum.SettingsLayer, true);
        f.RunSeconds(1f);
        return f.Refs.Layers.GetPanelByEnum(InGameLayerEnum.SettingsLayer).View;
    }

    [Fact]
    public void The_chooser_lists_every_language_in_its_own_name_and_a_choice_rewrites_Settings_at_once()
    {
        using var f = new SceneFixture();
        var settings = OpenSettings(f);
        Assert.Equal("Settings", settings.FindDeep("Title")!.Text);
        Assert.Equal("English", settings.FindDeep("LanguageButton")!.Find("Caption")!.Text);

        f.Runner.Click(settings.FindDeep("LanguageButton")!);
        var chooser = settings.FindDeep("LanguageChooser")!;
        Assert.True(chooser.ActiveInHierarchy);
        var names = chooser.Find("Languages")!.Children.Select(c => c.Find("Caption")!.Text).ToArray();
        // Compares the whole sequence, so a missing language, an extra one or a different order
        // from Locale.All fails as well as a wrong name.
        Assert.Equal(Locale.All.Select(l => l.NativeName), names);
        Assert.True(chooser.FindDeep("Language_en")!.Find("Selected")!.ActiveSelf);

        var changed = new List<string>();
        // Subscribed only now, after the scene has started and the chooser is open, so the list
        // holds nothing but what the click causes.
        LocalizationService.OnSelectedLocaleChanged += l => changed.Add(l.Code);
        f.Runner.Click(chooser.FindDeep("Language_de")!);
        f.RunFrames(1);

        // One entry exactly: a choice that raised the event twice would fail here even though
        // every label read correctly.
        Assert.Equal(["de"], changed);
        Assert.False(chooser.ActiveInHierarchy);
        Assert.Equal("Optionen", settings.FindDeep("Title")!.Text);
        Assert.Equal("Karten ziehen", settings.FindDeep("DrawHeader")!.Text);
        Assert.Equal("3 ziehen", settings.FindDeep("DrawThreeButton")!.Find("Caption")!.Text);
        Assert.Equal("Sprache", settings.FindDeep("LanguageRow")!.Find("Caption")!.Text);
        Assert.Equal("Deutsch", settings.FindDeep("LanguageButton")!.Find("Caption")!.Text);
        Assert.StartsWith("Version ", settings.FindDeep("Version")!.Text, StringComparison.Ordinal);
        Assert.Equal("de", f.Engine.Store.GetString(Prefs.SelectedLocale.Key));
    }

    /// <summary>
    /// Closing the layer while the list covers Settings must also put the list away. Otherwise the
    /// next opening would show the chooser, with the language button hidden behind it.
    /// </summary>
    [Fact]
    public void Settings_closed_with_the_list_open_opens_again_on_Settings_itself()
    {
        using var f = new SceneFixture();
        var settings = OpenSettings(f);
        f.Runner.Click(settings.FindDeep("LanguageButton")!);
        Assert.True(settings.FindDeep("LanguageChooser")!.ActiveInHierarchy);

        f.Refs.Layers.SetActiveLayer(InGameLayerEnum.SettingsLayer, false);
        f.RunSeconds(1f);
        settings = OpenSettings(f);
        Assert.False(settings.FindDeep("LanguageChooser")!.ActiveInHierarchy);
        Assert.True(settings.FindDeep("LanguageButton")!.ActiveInHierarchy);
    }

    [Fact]
    public void A_returning_player_finds_the_language_they_chose()
    {
        string config;
        using (var first = new SceneFixture())
        {
            // The second game starts on the first one's folder, and inside the first one's using
            // block, so the first fixture is disposed only after the second has read what was
            // stored there.
            config = first.ConfigFolder;
            first.Refs.Localization.SetLocale(Locale.FromCode("th")!);
            first.RunFrames(1);
            // The first game quits before the second starts, so the choice has to come back from
            // the folder and not from a game still running.
            first.Engine.Quit();
            first.RunFrames(1);

            using var second = new SceneFixture(configFolder: config);
            var settings = OpenSettings(second);
            Assert.Equal("th", second.Refs.Localization.SelectedLocale.Code);
            Assert.Equal("ตั้งค่า", settings.FindDeep("Title")!.Text);
            Assert.Equal("ไทย", settings.FindDeep("LanguageButton")!.Find("Caption")!.Text);
        }
    }

    [Fact]
    public void A_level_change_refreshes_the_level_ribbon_as_a_listed_text_and_logs_the_new_level()
    {
        using var f = new SceneFixture();
        f.Refs.Layers.SetActiveLayer(InGameLayerEnum.CharacterLayer, true);
        f.RunSeconds(1f);
        var ribbon = f.Refs.CharacterLayer.FindDeep("LevelText")!;
        Assert.True(ribbon.ActiveInHierarchy);
        // Being in this list is what gets the ribbon rewritten on a level change; the assertion
        // below would not say why if the entry were missing.
        Assert.Contains(ribbon.GetComponent<LocalizedText>()!, f.Refs.TextsOnLevelUp.updateOnLevelUp);
        Assert.Equal("Level 1", ribbon.Text);

        // No frame runs between this assignment and the next assertion, so setting the level has
        // to rewrite the ribbon within the setter's own call.
        f.Refs.XP.Level = 4;

        Assert.Equal("Level 4", ribbon.Text);
        Assert.Contains(f.Log.Lines, l => l.Line == "BFFREFRESHED4");
        f.Refs.Localization.SetLocale(Locale.FromCode("de")!);
        // The language change writes the text again with the current value: the 4 must survive,
        // not fall back to the 1 the ribbon first showed.
        Assert.Equal("Stufe 4", ribbon.Text);
    }

    /// <summary>
    /// The shown number is a long because of the last row: int.MinValue is -2147483648, and its
    /// positive counterpart is one more than an int can hold. Negating it as an int would give the
    /// same negative number back.
    /// </summary>
    [Theory]
    [InlineData(-12345, 12345)]
    [InlineData(777, 777)]
    [InlineData(int.MinValue, 2147483648L)]
    public void The_deal_number_shows_without_its_sign(int stored, long shown)
    {
        using var f = new SceneFixture();
        f.Table.Deals.RequestedSeed = stored;
        f.Game.Replay();
        var vars = SmartStringsVariables.Instance!;
        Assert.Equal(shown, vars.lastGameSeed);
        Assert.Equal("Game #" + shown, f.Refs.Localization.Format("game.seed", vars));
    }

    [Fact]
    public void The_smart_values_read_the_draw_mode_and_the_event_counters()
    {
        using var f = new SceneFixture();
        var vars = SmartStringsVariables.Instance!;
        // No new deal is needed for this first reading, since the fixture's table already draws
        // one card; only the switch to three below has to wait for a Replay.
        f.Engine.Store.SetInt("TripleModeEnabled", 0);
        Assert.Equal("Draw 1", f.Refs.Localization.Format("game.draw_mode", vars));
        f.Engine.Store.SetInt("TripleModeEnabled", 1);
        f.Game.Replay(); // the text names the table's rule: the settings' one is dealt next
        f.Engine.Store.SetInt("event_games_win_count", 2);
        Assert.Equal("Draw 3", f.Refs.Localization.Format("game.draw_mode", vars));
        // The wins are passed twice: as the count that picks the plural form, and inside vars,
        // from which the text takes the number it prints. The counter is read from the store at
        // once, without a new deal.
        Assert.Equal("2 event wins", f.Refs.Localization.Plural("event.won_count", vars.cardEventWins, vars));
        Assert.True(vars.a);
    }
}

public sealed class FontTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test and each row of data, so no test sees
    /// a label or a locale left by another.
    /// </summary>
    private readonly EngineFixture _engine = new();

    public void Dispose()
    {
        // The runner may dispose on another thread than the test's: the slot is the engine's, made current first.
        _engine.Engine.MakeCurrent();
        LocalizationService.OnSelectedLocaleChanged = null;
        _engine.Dispose();
    }

    /// <summary>
    /// The group is found by the language's name at the start of the display name, case included:
    /// "japanese (ja)" gets the English font although its code is right, and so does a null name.
    /// Both Chinese names share the Japanese font.
    /// </summary>
    [Theory]
    [InlineData("English (en)", FontNameEnum.OpenSans_Bold)]
    [InlineData("German (de)", FontNameEnum.OpenSans_Bold)]
    [InlineData(null, FontNameEnum.OpenSans_Bold)]
    [InlineData("Russian (ru)", FontNameEnum.LiberationSans)]
    [InlineData("Japanese (ja)", FontNameEnum.NotoSansJP_Regular)]
    [InlineData("Chinese (Traditional) (zh-Hant)", FontNameEnum.NotoSansJP_Regular)]
    [InlineData("Chinese (Simplified) (zh)", FontNameEnum.NotoSansJP_Regular)]
    [InlineData("Korean (ko)", FontNameEnum.NotoSansKR_Regular)]
    [InlineData("Thai (th)", FontNameEnum.Sarabun_Bold)]
    [InlineData("Hindi (hi)", FontNameEnum.Hind_Bold)]
    [InlineData("japanese (ja)", FontNameEnum.OpenSans_Bold)]
    public void The_font_group_comes_from_the_locales_display_name(string? displayName, FontNameEnum expected)
    {
        // Only the English and Russian fonts are set here; the Japanese, Korean, Thai and Hindi
        // rows therefore also check the defaults FontGroups comes with.
        var groups = new FontGroups { _englishFont = FontNameEnum.OpenSans_Bold, _russianFont = FontNameEnum.LiberationSans };
        Assert.Equal(expected, groups.For(displayName));
    }

    [Fact]
    public void Every_font_choice_has_an_asset_and_the_two_Japanese_ones_share_a_font_with_their_own_material()
    {
        var settings = new FontSettings();
        // Walks the enum itself, so a font name added without an asset behind it fails here.
        foreach (var name in Enum.GetValues<FontNameEnum>())
        {
            Assert.False(string.IsNullOrEmpty(settings.GetFontAsset(name).Family));
        }

        var win = settings.GetFontAsset(FontNameEnum.NotoSansJP_Regular_Win);
        // Must be asserted before the plain font is asked for. Both names return the same object,
        // and each request sets its material, so the next call changes what win.Material reads.
        Assert.Equal(FontSettings.JapaneseWinMaterial, win.Material);
        var plain = settings.GetFontAsset(FontNameEnum.NotoSansJP_Regular);
        Assert.Same(win, plain);
        Assert.Equal(FontSettings.JapaneseDefaultMaterial, plain.Material);
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => settings.GetFontAsset((FontNameEnum)11));
        Assert.Equal("fontName", error.ParamName);
    }

    [Fact]
    public void A_text_waits_for_the_localisation_then_follows_every_change_and_ignores_one_made_before()
    {
        var engine = _engine.Engine;
        var services = engine.CreateView("Services");
        var service = services.AddComponent<LocalizationService>();
        var label = engine.CreateView("Label");
        var font = label.AddComponent<FontSubstitute>();
        engine.StartScene();
        Assert.False(font.isInitialized);

        // Before the substitute has finished starting, a change reaches only the service.
        service.SetLocale(Locale.FromCode("ja")!);
        Assert.Equal("Open Sans", label.FontFamily);

        // The first frame finishes the substitute's start, and it then takes the font of the
        // language already selected. That is how the change it missed still reaches the label.
        _engine.Runner.RunFrames(1);
        Assert.True(font.isInitialized);
        Assert.Equal("Noto Sans CJK JP", label.FontFamily);

        // From here on each change is applied during SetLocale itself; no frame is run before the
        // font is read.
        service.SetLocale(Locale.FromCode("de")!);
        Assert.Equal("Open Sans", label.FontFamily);
        service.SetLocale(Locale.FromCode("zh")!);
        Assert.Equal("Noto Sans CJK JP", label.FontFamily);
        service.SetLocale(Locale.FromCode("th")!);
        Assert.Equal("Noto Sans Thai", label.FontFamily);

        label.Destroy();
        _engine.Runner.RunFrames(1);
        Assert.False(font.isInitialized);
        // Nothing is asserted after this call: the test passes if a change made after the label is
        // gone throws nothing.
        service.SetLocale(Locale.FromCode("hi")!);
    }

    [Fact]
    public void The_kit_font_moves_every_label_still_in_it_and_leaves_a_label_with_its_own_font()
    {
        var engine = _engine.Engine;
        var service = engine.CreateView("Services").AddComponent<LocalizationService>();
        var kit = engine.Root.AddChild("Kit").AddComponent<UIManagerLocalization>();
        var plain = engine.Root.AddChild("Plain");
        var own = engine.Root.AddChild("Own");
        // Set before the scene starts, so this label is already outside the kit font when the kit
        // first looks for labels to move.
        own.FontFamily = "Comic Neue";
        engine.StartScene();
        _engine.Runner.RunFrames(1);
        Assert.True(kit.isInitialized);

        service.SetLocale(Locale.FromCode("ko")!);
        Assert.Equal("Noto Sans CJK KR", plain.FontFamily);
        Assert.Equal("Noto Sans CJK KR", UIManagerLocalization.ButtonFont);
        Assert.Equal("Comic Neue", own.FontFamily);
        service.SetLocale(Locale.English);
        // The label is in the Korean font by now, so the kit must recognise the font it applied
        // last, not just the one it started with, to bring it back.
        Assert.Equal("Open Sans", plain.FontFamily);
    }
}
