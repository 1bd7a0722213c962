/*
 * Tests what surrounds the card game itself: the loading screen, the consent and privacy panels,
 * the midnight reminder, and the fit of the table to the screen's safe area. Each test builds its
 * own SceneFixture, puts it in a starting state, acts through clicks or component calls, and then
 * runs simulated seconds or frames before it reads the result. The results are read from views,
 * the settings store, the log, or the headless services that record notifications and opened
 * addresses. Time moves when a test runs it, so the order of acting, running and asserting is part
 * of what is tested.
 */
using System.Numerics;
using Velmor.Controller;
using Velmor.Model.Enum;
using Velmor.Platform;
using Velmor.Scene;
using Xunit;

namespace Velmor.Tests.Shell;

public sealed class ShellTests
{
    // ---- Loading screen ----

    [Fact]
    public void The_loading_screen_covers_the_table_then_announces_the_loaded_game_exactly_once()
    {
        // The cover is asked for explicitly here; the tests that build a plain fixture go straight
        // to the table.
        using var f = new SceneFixture(showLoadingScreen: true);
        var loaded = 0;
        // Subscribed before this test runs any time, so an announcement that came too early would
        // show in the count.
        GameManager.OnGameIsLoaded += () => loaded++;
        var cover = f.Refs.Loading.screenObject;
        Assert.True(f.Log.Contains("LoadingScreen - Start"));

        // While it shows it is drawn above everything and takes the touches meant for the table.
        Assert.Same(cover, f.Engine.Root.Children[^1]);
        // The stock count tells whether a click reached the table: it stays the same while the
        // cover takes the touch and drops by one when a card is drawn.
        var stockBefore = f.Stock.GetCardNums();
        // The cover must still be up after 1.2 seconds and two frames, and gone 0.4 seconds later,
        // so its end is pinned to roughly 1.2 to 1.6 seconds without fixing the exact frame.
        f.RunSeconds(1.2f);
        f.ClickStock();
        f.RunFrames(2);
        Assert.Equal(stockBefore, f.Stock.GetCardNums());
        Assert.True(cover.ActiveSelf);
        Assert.Equal(0, loaded);

        f.RunSeconds(0.4f);
        Assert.False(cover.ActiveSelf);
        Assert.Equal(1, loaded);

        // Gone for good: the table answers and nothing is announced again.
        f.ClickStock();
        // Three seconds is longer than the whole first showing, so a loading sequence that started
        // over would have time to announce itself again.
        f.RunSeconds(3f);
        Assert.Equal(stockBefore - 1, f.Stock.GetCardNums());
        Assert.Equal(1, loaded);
    }

    [Theory]
    [InlineData(1280f, 720f)]
    [InlineData(720f, 1280f)]
    [InlineData(3000f, 600f)]
    public void The_loading_screen_covers_the_whole_window_and_keeps_its_title_on_screen(float width, float height)
    {
        // The cover is shown first and the window resized afterwards, so the test also requires a
        // cover that is already up to follow the new size.
        using var f = new SceneFixture(showLoadingScreen: true);
        f.Engine.SetScreen(new Vector2(width, height));
        var (vx, vy, vw, vh) = f.Engine.Camera.VisibleWorldRect;
        var (cx, cy, cw, ch) = f.Refs.Loading.screenObject.WorldRect;
        // The cover has to contain the visible rectangle: its near edges lie at or before the
        // window's and its far edges at or beyond them, with half a unit allowed for rounding.
        Assert.True(cx <= vx + 0.5f && cy <= vy + 0.5f && cx + cw >= vx + vw - 0.5f && cy + ch >= vy + vh - 0.5f);

        var title = f.Refs.Loading.screenObject.FindDeep("Title")!;
        Assert.Equal("Velmor Solitaire", title.Text);
        // The title is checked the other way round, inside the visible rectangle and without
        // tolerance. The 3000 × 600 case is the hard one for height, 720 × 1280 for width.
        var (tx, ty, tw, th) = title.WorldRect;
        Assert.True(tx >= vx && ty >= vy && tx + tw <= vx + vw && ty + th <= vy + vh);
    }

    // ---- Consent ----

    [Fact]
    public void Accepting_the_terms_twice_stores_the_key_once_and_reports_consent_once()
    {
        // The component is kept as well as its view, because the second acceptance calls
        // UserAcceptTerms directly once the panel and its button are hidden.
        using var f = new SceneFixture();
        var gdpr = f.Refs.Layers.GetPanelByEnum(InGameLayerEnum.GdprPanel).View.GetComponent<GdprPanel>()!;
        f.Refs.Layers.SetActiveLayer(InGameLayerEnum.GdprPanel, isActive: true);
        f.RunSeconds(1f);

        f.Runner.Click(gdpr.View.FindDeep("AcceptButton")!);
        f.RunSeconds(1f);
        Assert.Equal(1, f.Engine.Store.GetInt("player_accept_terms"));
        Assert.True(AdService.Instance!.UserConsent);
        Assert.False(gdpr.View.ActiveSelf); // accepting closes the panel

        // A second acceptance changes nothing: consent is not reported again.
        AdService.Instance.SetUserConsent(false);
        // Consent has been set back to false and the store is flushed, so both traces of the first
        // acceptance are wiped. If the second call reported consent, the flag would turn true; if
        // it wrote the key, the store would be dirty again.
        f.Engine.Store.Flush();
        gdpr.UserAcceptTerms();
        Assert.False(AdService.Instance.UserConsent);
        Assert.False(f.Engine.Store.IsDirty); // the key was not written again
        Assert.Equal(1, f.Engine.Store.GetInt("player_accept_terms"));
    }

    [Fact]
    public void The_privacy_notice_names_the_folders_this_run_uses()
    {
        // A fresh folder with a unique name keeps parallel runs apart, and the spaces in the two
        // subfolder names check that paths are shown unaltered.
        var root = Directory.CreateTempSubdirectory("velmor-privacy-");
        try
        {
            var config = Path.Combine(root.FullName, "my settings");
            var data = Path.Combine(root.FullName, "my data");
            using var f = new SceneFixture(configFolder: config, dataFolder: data);
            var privacy = f.Engine.Root.FindDeep("PrivacyPanel")!;
            privacy.GetComponent<PrivacyPanel>()!.Open();
            f.RunSeconds(1f);
            var text = privacy.FindDeep("PrivacyText")!.Text;
            Assert.Contains("(" + config + ")", text, StringComparison.Ordinal);
            Assert.Contains("(" + data + ")", text, StringComparison.Ordinal);
            // The folders were overridden, so the usual one must not appear, and a brace left in
            // the text would mean that a placeholder was never filled in.
            Assert.DoesNotContain(".config/velmor-solitaire", text, StringComparison.Ordinal);
            Assert.DoesNotContain("{", text, StringComparison.Ordinal);

            // Every language names the same folders.
            f.Refs.Localization.SetLocale(Locale.FromCode("de")!);
            f.RunFrames(1);
            // The panel stays open during the language change. Its text is looked up again after
            // one frame, so the notice has to be rewritten in place with the folder filled in
            // anew.
            Assert.Contains("(" + config + ")", privacy.FindDeep("PrivacyText")!.Text, StringComparison.Ordinal);
        }
        finally
        {
            // The fixture is declared inside the try block, so it is disposed before this runs and
            // no longer works in the folders when they are deleted.
            root.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Trailing slashes on either argument are ignored, so "/home/ann/data/" with home "/home/ann/"
    /// gives "~/data". The home must match a whole path segment, which is why "/home/anna/data"
    /// stays as it is. An empty home or "/" shortens nothing, or else each absolute path would gain
    /// a tilde.
    /// </summary>
    [Theory]
    [InlineData("/home/ann/.config/velmor-solitaire", "/home/ann", "~/.config/velmor-solitaire")]
    [InlineData("/home/ann/", "/home/ann", "~")]
    [InlineData("/home/ann/data/", "/home/ann/", "~/data")]
    [InlineData("/home/anna/data", "/home/ann", "/home/anna/data")] // another folder that only starts alike
    [InlineData("/srv/games/velmor", "/home/ann", "/srv/games/velmor")]
    [InlineData("/srv/games/velmor", "", "/srv/games/velmor")]
    [InlineData("/srv/games/velmor", "/", "/srv/games/velmor")]
    public void A_folder_under_home_is_shown_with_a_tilde(string folder, string home, string shown) =>
        Assert.Equal(shown, PrivacyPanel.ShownFolder(folder, home));

    /// <summary>
    /// An address counts as real when it is http or https with a host outside the reserved example
    /// names. Empty text, other schemes and an address without a scheme hide the online button.
    /// </summary>
    [Theory]
    [InlineData("", false)]
    [InlineData("https://velmor-solitaire.org/privacy", true)]
    [InlineData("http://velmor-solitaire.org/privacy", true)]
    [InlineData("https://velmor.example/privacy", false)] // a name reserved for examples never resolves
    [InlineData("https://privacy.example.com/", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("velmor.example/privacy", false)]
    public void The_privacy_notice_opens_in_the_game_and_offers_its_web_copy_only_for_a_real_address(string address, bool online)
    {
        using var f = new SceneFixture();
        var services = (HeadlessServices)f.Engine.Services;
        // Set before the panel opens, so that the state of the online button is decided with this
        // address in place.
        LinkSettings.Current.privacyPage = address;
        var gdpr = f.Refs.Layers.GetPanelByEnum(InGameLayerEnum.GdprPanel).View;
        f.Refs.Layers.SetActiveLayer(InGameLayerEnum.GdprPanel, isActive: true);
        f.RunSeconds(1f);
        Assert.Contains("Nothing is sent", gdpr.FindDeep("Text")!.Text);

        f.Runner.Click(gdpr.FindDeep("PrivacyButton")!);
        f.RunSeconds(1f);
        var privacy = f.Engine.Root.FindDeep("PrivacyPanel")!;
        Assert.True(privacy.ActiveInHierarchy);
        Assert.StartsWith("Velmor Solitaire keeps everything", privacy.FindDeep("PrivacyText")!.Text, StringComparison.Ordinal);
        Assert.Empty(services.OpenedUrls); // reading the notice opens no browser

        var button = privacy.FindDeep("PrivacyOnlineButton")!;
        Assert.Equal(online, button.ActiveInHierarchy);
        // Called directly rather than by a click, because the button is hidden in the refused
        // cases. OpenOnline must therefore check the address itself and not rely on the button
        // being out of sight.
        privacy.GetComponent<PrivacyPanel>()!.OpenOnline();
        Assert.Equal(online ? [address] : [], services.OpenedUrls);

        f.Runner.Click(privacy.FindDeep("CloseButton")!);
        f.RunSeconds(1f);
        Assert.False(privacy.ActiveInHierarchy);
        Assert.True(gdpr.ActiveInHierarchy); // the consent panel waits underneath
    }

    /// <summary>
    /// The notice has two ways in, the consent panel and the settings, and both must lead to the
    /// one PrivacyPanel found from the scene root.
    /// </summary>
    [Fact]
    public void The_settings_open_the_privacy_notice()
    {
        using var f = new SceneFixture();
        f.Refs.Layers.SetActiveLayer(InGameLayerEnum.SettingsLayer, isActive: true);
        f.RunSeconds(1f);
        f.Runner.Click(f.Refs.Layers.GetPanelByEnum(InGameLayerEnum.SettingsLayer).View.FindDeep("PrivacyButton")!);
        f.RunSeconds(1f);
        Assert.True(f.Engine.Root.FindDeep("PrivacyPanel")!.ActiveInHierarchy);
    }

    /// <summary>
    /// The panel opens when both conditions are false; each of the other rows turns on one of them,
    /// so either alone must be enough to keep it closed.
    /// </summary>
    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    public void The_consent_panel_opens_only_without_a_platform_dialog_and_before_acceptance(bool platformDialog, bool accepted, bool opens)
    {
        using var f = new SceneFixture(prepareStore: store =>
        {
            if (accepted)
            {
                // This is the key that the accept button writes, so the store looks as it does
                // after an earlier acceptance.
                store.SetInt("player_accept_terms", 1);
            }
        });
        f.Game.ShowConsentDialog(platformDialog);
        f.RunSeconds(0.5f);
        Assert.Equal(opens, f.Refs.Layers.IsActive(InGameLayerEnum.GdprPanel));
    }

    // ---- Reminder ----

    [Fact]
    public void Leaving_the_window_schedules_a_reminder_that_fires_once_at_midnight()
    {
        using var f = new SceneFixture();
        var services = (HeadlessServices)f.Engine.Services;
        var settings = f.Refs.Notifications._notificationSettings;
        // Three seconds before midnight. Two seconds later it is 23:59:59 and nothing may be
        // shown; two more bring 00:00:01, when the reminder is due.
        f.Wall.LocalNow = new DateTime(2026, 12, 23, 23, 59, 57, DateTimeKind.Local);

        // Losing focus is what schedules the reminder; no other call in this test asks for one.
        f.Engine.SetFocus(false);
        f.RunSeconds(2f);
        Assert.Empty(services.Notifications); // not before its time, and nothing blocked meanwhile

        f.RunSeconds(2f);
        var (title, body) = Assert.Single(services.Notifications);
        // The title must belong to exactly one record and the body must come from that same
        // record, so a title paired with another record's body fails.
        var record = Assert.Single(settings._notificationText, r => r.MainText == title);
        Assert.Contains(body, record.SecondText);

        // Focus is still away, so this shows that a reminder that has fired is not repeated while
        // the player stays out.
        f.RunSeconds(2f);
        Assert.Single(services.Notifications);
    }

    [Fact]
    public void The_reminder_is_written_in_the_players_language()
    {
        using var f = new SceneFixture();
        f.Refs.Localization.SetLocale(Locale.FromCode("de")!);
        var manager = f.Refs.Notifications;
        // A fixed seed makes the six picks below the same on each run.
        manager.UseRandom(new GameRandom(3));
        string[] german = [f.Refs.Localization.Get("reminder.1.title"), f.Refs.Localization.Get("reminder.2.title")];
        for (var i = 0; i < 6; i++)
        {
            manager.CreateNotification();
            var (title, body, _) = manager.Pending!.Value;
            Assert.Contains(title, german);
            // The settings hold the untranslated texts, so a body found among them would mean that
            // only the title had been translated.
            Assert.DoesNotContain(body, manager._notificationSettings._notificationText.SelectMany(r => r.SecondText));
        }
    }

    [Fact]
    public void A_reminder_that_comes_due_while_the_player_is_back_is_dropped()
    {
        using var f = new SceneFixture();
        var services = (HeadlessServices)f.Engine.Services;
        // Two seconds before midnight: the window is left and entered again within a frame, and
        // the four seconds that follow carry the clock past the due time with the player present.
        f.Wall.LocalNow = new DateTime(2026, 12, 23, 23, 59, 58, DateTimeKind.Local);
        f.Engine.SetFocus(false);
        f.RunFrames(1);
        f.Engine.SetFocus(true);
        f.RunSeconds(4f);
        Assert.Empty(services.Notifications);
        // The pending entry must be cleared as well as not shown, or it could still fire the next
        // time the window is left.
        Assert.Null(f.Refs.Notifications.Pending);
    }

    /// <summary>
    /// Three cases: no records, one record without a body, and a usable record behind an unusable
    /// one. A null title means that nothing may be scheduled.
    /// </summary>
    public static TheoryData<string, string?> ReminderTexts => new()
    {
        { "[]", null },
        { """[{ "MainText": "Come back", "SecondText": [] }]""", null },
        { """[{ "MainText": "Empty", "SecondText": [] }, { "MainText": "Come back", "SecondText": ["A new deal waits."] }]""", "Come back" },
    };

    [Theory]
    [MemberData(nameof(ReminderTexts))]
    public void Reminder_texts_without_a_body_are_never_picked_and_none_at_all_schedules_nothing(string records, string? expectedTitle)
    {
        using var f = new SceneFixture();
        var manager = f.Refs.Notifications;
        // The settings are read from JSON with the game's own serializer options, so the records
        // arrive the way the data files bring them.
        manager._notificationSettings = System.Text.Json.JsonSerializer.Deserialize<NotificationSettings>(
            "{ \"_notificationText\": " + records + " }", Velmor.Scene.DataAssets.Options)!;
        manager.UseRandom(new GameRandom(7));
        // With one pick, the record without a body could be missed by luck; ten picks make a
        // picker that does not filter very likely to hit it.
        for (var i = 0; i < 10; i++)
        {
            manager.CreateNotification();
            Assert.Equal(expectedTitle, manager.Pending?.Title);
        }

        // The message must be logged when nothing can be picked and must be absent otherwise,
        // hence the comparison of two booleans.
        Assert.Equal(expectedTitle is null, f.Log.Contains("NotificationManager - no reminder text with a body"));
        if (manager.Pending is { } pending)
        {
            // The due time is the start of the next day by the engine's clock, not a fixed delay
            // after leaving.
            Assert.Equal(f.Engine.LocalNow.Date.AddDays(1), pending.FireTime);
        }
    }

    // ---- Safe area ----

    /// <summary>Moves a settled card off its pile, as a layout that lost track of the piles would leave it.</summary>
    private static Card Displace(SceneFixture f)
    {
        var card = f.Column(7).GetTopCard()!;
        // Far enough out that no layout would put a card there, so a card still at -3000 proves
        // that no layout has run since.
        card.View.Position = new Vector3(-3000, -3000, 0);
        return card;
    }

    /// <summary>
    /// Works out where the top card belongs without asking the layout. It starts at the pile and
    /// goes down one step for each card beneath, the step depending on whether that card is face
    /// down or up. In a fresh deal column 7 has six face-down cards under its top one, which gives
    /// the pile's Y less six face-down steps.
    /// </summary>
    private static float TopCardHome(Deck column)
    {
        var (down, up) = column.ColumnSteps();
        var y = column.View.Position.Y;
        foreach (var c in column.CardsArray.SkipLast(1))
        {
            y -= c.CardStatus == Velmor.Model.Enum.CardStatusEnum.FaceDown ? down : up;
        }

        return y;
    }

    [Fact]
    public void Rotating_the_screen_applies_the_area_and_lays_the_table_out_at_once_and_one_frame_later()
    {
        using var f = new SceneFixture();
        // Cards still gliding would change position by themselves and blur the comparison, so the
        // deal is left to finish first.
        f.Settle();
        var card = Displace(f);

        // The piles move with the window: the card's home is the one of the new frame.
        f.Engine.SetScreen(new Vector2(720, 1280), (0, 90, 720, 1150));
        // Computed after the resize because both the pile's position and the column's steps depend
        // on the new frame. No frame has run yet, so the match below proves that the layout
        // happened within SetScreen.
        var home = TopCardHome(f.Column(7));
        Assert.Equal(home, card.View.Position.Y, 2);
        Assert.Equal(ScreenOrientation.Portrait, f.Refs.SafeArea.LastOrientation);
        Assert.Equal(new Vector2(0, 90 / 1280f), f.Refs.SafeArea.AnchorMin);

        // Displaced a second time so that the next frame has something to put right; otherwise the
        // first layout alone would satisfy the check.
        Displace(f);
        f.RunFrames(1);
        Assert.Equal(home, card.View.Position.Y, 2);

        // Once settled, an unchanged screen leaves the table alone however many frames go by.
        var refreshes = f.Log.Count("Refresh Safe Area!");
        // Here the displaced card must stay where it is: ten frames on an unchanged screen may
        // neither lay out the table nor log a refresh.
        Displace(f);
        f.RunFrames(10);
        Assert.Equal(-3000, card.View.Position.Y);
        Assert.Equal(refreshes, f.Log.Count("Refresh Safe Area!"));
    }

    [Fact]
    public void A_card_in_the_player_s_hand_is_not_pulled_home_by_a_resize()
    {
        using var f = new SceneFixture();
        f.Settle();
        var card = f.Column(7).GetTopCard()!;
        card.IsDragging = true;
        card.View.Position = new Vector3(123, 45, 0);
        f.Engine.SetScreen(new Vector2(1600, 900));
        // Two frames cover both the layout made at once by the resize and the one that follows a
        // frame later.
        f.RunFrames(2);
        Assert.Equal(new Vector3(123, 45, 0), card.View.Position);
    }

    /// <summary>
    /// An axis that does not conform starts at 0 and takes the full screen length, while the other
    /// keeps its safe offset and size. With only y conforming, [120, 20, 2100, 1040] becomes [0,
    /// 20, 2340, 1040].
    /// </summary>
    public static TheoryData<bool, bool, float[], float[]> Conform => new()
    {
        // conform x, conform y, safe area, expected applied area (screen 2340 × 1080)
        { true, true, [120, 20, 2100, 1040], [120, 20, 2100, 1040] },
        { false, true, [120, 20, 2100, 1040], [0, 20, 2340, 1040] },
        { true, false, [120, 20, 2100, 1040], [120, 0, 2100, 1080] },
        { false, false, [120, 20, 2100, 1040], [0, 0, 2340, 1080] },
    };

    [Theory]
    [MemberData(nameof(Conform))]
    public void A_side_that_does_not_conform_spans_the_full_screen(bool conformX, bool conformY, float[] safe, float[] expected)
    {
        using var f = new SceneFixture();
        var frame = f.Refs.SafeArea;
        // Both flags are set before the resize, since it is SetScreen that makes the frame work
        // out its area.
        frame.ConformX = conformX;
        frame.ConformY = conformY;
        f.Engine.SetScreen(new Vector2(2340, 1080), (safe[0], safe[1], safe[2], safe[3]));
        Assert.Equal((expected[0], expected[1], expected[2], expected[3]), frame.AppliedArea);
        Assert.Equal(new Vector2(expected[0] / 2340f, expected[1] / 1080f), frame.AnchorMin);
        // Anchors are fractions of the screen. With both axes conforming, the far corner is (120 +
        // 2100) / 2340, about 0.949, and (20 + 1040) / 1080, about 0.981.
        Assert.Equal(new Vector2((expected[0] + expected[2]) / 2340f, (expected[1] + expected[3]) / 1080f), frame.AnchorMax);

        // The table follows the applied frame: the bottom bar rests on its lower edge.
        var barBottom = f.Refs.BottomMenu.View.WorldRect.Y;
        // Screen y grows downward and world y upward, so the lower edge of the frame is its offset
        // plus its height, 20 + 1040 = 1060 pixels in the first case, turned into world units to
        // compare with the bar.
        var frameBottom = f.Engine.Camera.ScreenToWorld(new Vector2(0, expected[1] + expected[3])).Y;
        Assert.Equal(frameBottom, barBottom, 1);
    }
}
