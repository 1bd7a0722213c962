/*
 * Builds the views of the duel and stores them in the fields of PvpManager, which runs the duel
 * with them. BuildPvp creates them in the order a player meets them: name entry, avatar choice,
 * search, countdown, battle bars, result. That order matters once, because the bars take their
 * name source from the labels the countdown has just stored. Buttons and the text field are wired
 * straight to PvpManager's handlers or to a panel's own closing method, so no duel state is kept
 * here. CopyText, at the end, ties each bar's name to the matching countdown label for as long as
 * both exist.
 */
using System.Numerics;
using Velmor.Platform;

namespace Velmor.Scene;

/// <summary>The duel's views: name and avatar entry, the search and countdown, the score bars, the result.</summary>
public static partial class GameScene
{
    /// <summary>
    /// Unpacks the build context for the overload below. The duel manager has to be in the scene
    /// references by the time this group is built, since the null check is waived here and the
    /// overload writes to it at once.
    /// </summary>
    [PanelGroupBuilder("Duel", Order = 5)]
    private static void BuildPvp(PanelBuild build) => BuildPvp(build.Stage, build.Refs, build.Refs.GameManager._pvpManager!, build.Buttons);

    private static void BuildPvp(PanelStage stage, SceneRefs refs, PvpManager pvp, PanelButtons buttons)
    {
        pvp._panelButtons = buttons;
        pvp._analyticsSender = refs.Analytics;
        // One data file supplies both the faces a player can choose from and the names an opponent
        // can get; each list is wrapped in the type the manager expects.
        var duel = DataAssets.Load<DuelSettings>("duel.json");
        pvp._avatarsSet = new PlayerAvatarsSet { PlayerAvatars = duel.avatars };
        pvp._enemyNamesPool = new EnemyNamesPool { Names = duel.opponentNames };
        pvp._invalidNamePanel = Notice(PanelKit.Toast(stage, "PvpInvalidNamePanel", "Icons/lock", UiText.Keyed("pvp.name_too_short"), y: -250f));

        // Name entry.
        var nameRoot = PanelKit.Root(stage, "PvpInputNamePanel");
        // The panel component is added before the dialog, because the dialog's close handler is a
        // method of that component.
        var namePanel = nameRoot.AddComponent<PanelControler>();
        var nameWindow = PanelKit.Dialog(stage, nameRoot, new Vector2(560, 400), UiText.Keyed("pvp.name_title"), onClose: namePanel.DisappearAndDisable).Window;
        var field = nameWindow.AddChild("NameField");
        field.Image = "UI/button";
        field.Size = new Vector2(440, 72);
        field.LocalPosition = new Vector3(0, 10, 0);
        field.FontSize = PanelKit.TitleSize;
        field.TextColor = PanelKit.DarkInk;
        var input = field.AddComponent<TextInput>();
        input.LocalizedPlaceholder("pvp.name_placeholder");
        input.CharacterLimit = 16;
        // Submitting from the keyboard and tapping OK run the same handler. The submitted text is
        // dropped here, as the handler takes no argument; the manager is given the field itself
        // below.
        input.OnSubmit += _ => pvp.OnClickInputNameOk();
        PanelKit.ActionButton(nameWindow, "PvpNameOkButton", UiText.Keyed("common.ok"), new Vector2(240, PanelKit.ButtonHeight), new Vector3(0, -120, 0), PanelButtonStyle.Primary, "Icons/check")
            .OnClick += pvp.OnClickInputNameOk;
        pvp._inputNamePanel = namePanel;
        pvp._nameInputField = input;

        // Avatar choice: one face in the middle, turned with the arrows.
        var avatarRoot = PanelKit.Root(stage, "PvpSelectAvatarPanel");
        var avatarPanel = avatarRoot.AddComponent<PanelControler>();
        var avatarWindow = PanelKit.Dialog(stage, avatarRoot, new Vector2(560, 480), UiText.Keyed("pvp.avatar_title"), onClose: avatarPanel.DisappearAndDisable).Window;
        // This is the inner picture, not its ring. Whoever moves the face must move the picture's
        // parent, as the row below does, or the ring stays behind.
        pvp._avatarChoiceImage = Avatar(avatarWindow, "AvatarInMiddle", Vector3.Zero, 170f);
        // The arrows start at zero because the row below sets their real places. Their signs are
        // marked untranslated, as they read the same in each language, and they pass -1 and 1 to
        // one shared method.
        var previous = PanelKit.ActionButton(avatarWindow, "PvpAvatarLeft", UiText.Untranslated("<"), new Vector2(80, PanelKit.ButtonHeight), Vector3.Zero, PanelButtonStyle.Dark);
        previous.OnClick += () => pvp.ShiftAvatars(-1);
        var next = PanelKit.ActionButton(avatarWindow, "PvpAvatarRight", UiText.Untranslated(">"), new Vector2(80, PanelKit.ButtonHeight), Vector3.Zero, PanelButtonStyle.Dark);
        next.OnClick += () => pvp.ShiftAvatars(1);

        // The face between its arrows, a little above the middle.
        avatarWindow.Row(Anchor.Centre, new Vector2(0, 20), 65f, previous.View, pvp._avatarChoiceImage.Parent!, next.View);
        PanelKit.ActionButton(avatarWindow, "PvpAvatarOkButton", UiText.Keyed("pvp.find_opponent"), new Vector2(320, PanelKit.ButtonHeight), new Vector3(0, -160, 0), PanelButtonStyle.Primary, "Icons/play")
            .OnClick += pvp.OnClickSelectAvatarOk;
        pvp._selectAvatarPanel = avatarPanel;

        // Searching and countdown: plain views without a close. The duel has no way back once the opponent is
        // sought, so Escape cancels nothing here; their surround keeps every key and tap off the table until it starts.
        var loading = PanelKit.Root(stage, "PvpLoadingPanel");
        PanelKit.Backdrop(stage, loading);
        PanelKit.Text(PanelKit.Window(loading, new Vector2(560, 140), Vector3.Zero), "Text", UiText.Keyed("pvp.searching"), new Vector2(500, 100), Vector3.Zero, PanelKit.TitleSize);
        pvp._loadingPanel = loading;
        var countdown = PanelKit.Root(stage, "PvpCountdownPanel");
        PanelKit.Backdrop(stage, countdown);
        var countdownWindow = PanelKit.Window(countdown, new Vector2(560, 420), Vector3.Zero);
        // Names are 220 wide and centred 140 from the middle, so they cover -250 to -30 and 30 to
        // 250: they stay clear of each other and inside the 560-wide window. The battle bars later
        // copy their text, so these two labels are the one place to write a name.
        pvp._playerNameText = UiFactory.Label(countdownWindow, "PlayerName", UiText.Empty, PanelKit.BodySize, new Vector2(220, 40), new Vector3(-140, -110, 0));
        pvp._enemyNameText = UiFactory.Label(countdownWindow, "EnemyName", UiText.Empty, PanelKit.BodySize, new Vector2(220, 40), new Vector3(140, -110, 0));
        pvp._playerImage = Avatar(countdownWindow, "PlayerAvatar", new Vector3(-140, 20, 0), 150f);
        pvp._enemyImage = Avatar(countdownWindow, "EnemyAvatar", new Vector3(140, 20, 0), 150f);
        // The number stands between the faces at their height. The rings are 150 wide at 140 from
        // the middle, so their inner edges lie at -65 and 65, while this label covers -50 to 50. A
        // wider label or larger rings would make them overlap.
        var count = UiFactory.Label(countdownWindow, "CountdownText", UiText.Untranslated("3"), 72f, new Vector2(100, 100), new Vector3(0, 20, 0));
        count.Bold = true;
        count.TextColor = PanelKit.Gold;
        pvp._countdownTextComponent = count;
        pvp._countdownPanel = countdown;

        // Must come after the countdown, whose name labels the bars use as their source. A bar
        // built without a source would keep an empty name, because CopyText does nothing when its
        // source is null.
        pvp._pvpBattlePanel = BuildBattleBars(stage, pvp);
        BuildPvpResult(stage, pvp);
    }

    /// <summary>A round picture with a gold ring.</summary>
    private static View Avatar(View parent, string name, Vector3 position, float size)
    {
        // The picture is a child of the ring, so both move and hide together. Its size is a share
        // of the ring's: a ring of 150 gives a picture of 93 by 129. No image is set on it here;
        // the manager receives the view and can fill it.
        var ring = parent.AddChild(name + "Ring");
        ring.Image = "UI/circle";
        ring.Color = PanelKit.Gold;
        ring.Size = new Vector2(size, size);
        ring.LocalPosition = position;
        var picture = ring.AddChild(name);
        picture.Size = new Vector2(size * 0.62f, size * 0.86f);
        return picture;
    }

    /// <summary>
    /// The two score bars along the foot of the table, in a strip the table layout keeps for them while they
    /// show, so they hide no card and no button; they take no taps. They are bars: under every panel.
    /// </summary>
    private static PvpBattlePanel BuildBattleBars(PanelStage stage, PvpManager pvp)
    {
        // Created directly under the engine's root and not through PanelKit.Root like the duel's
        // panels, so it is no panel of the stage and brings no backdrop that would block the table
        // during play.
        var root = stage.Engine.CreateView("PvpBattlePanel", stage.Engine.Root);
        var panel = root.AddComponent<PvpBattlePanel>();
        (panel._firstPlayerBar, panel._firstPlayerSlider, panel._firstPlayerScoreText, panel._firstPlayerAddScoreParticles) = Bar(root, "First", -200f, pvp._playerNameText);
        (panel._secondPlayerBar, panel._secondPlayerSlider, panel._secondPlayerScoreText, panel._secondPlayerAddScoreParticles) = Bar(root, "Second", 200f, pvp._enemyNameText);
        var ahead = root.AddChild("PlayerAhead");
        ahead.Image = "UI/circle";
        ahead.Color = PanelKit.Gold.WithAlpha(0.6f);
        ahead.Size = new Vector2(60, 60);
        // The marker for taking the lead starts hidden, and the panel holds only its effect
        // component, through which the view can be reached.
        ahead.SetActive(false);
        panel._playerAhead = ahead.AddComponent<BurstEffect>();
        // The whole strip starts hidden, as the table keeps room for it only while it shows.
        root.SetActive(false);
        return panel;
    }

    /// <summary>
    /// One player's bar on a dark plate: the name and the score side by side on one line above it,
    /// white on the plate, so they stay level and legible while the bar itself rises and sinks.
    /// </summary>
    private static (View Bar, Slider Slider, View Score, BurstEffect Burst) Bar(View root, string who, float x, View? nameSource)
    {
        // The holder carries one player's whole side. With holders at -200 and 200 and plates 392
        // wide, the plates cover -396 to -4 and 4 to 396, which leaves a gap of 8 between them.
        var holder = root.AddChild(who + "Holder");
        holder.LocalPosition = new Vector3(x, 0, 0);
        var plate = holder.AddChild(who + "Plate");
        plate.Image = "UI/button_dark";
        plate.Size = new Vector2(392, 88);
        plate.LocalPosition = new Vector3(0, 14, 0);
        // Only the track, with its fill and burst, hangs under this view. The plate, name and
        // score belong to the holder, so moving the bar leaves them where they are. Anything that
        // should rise with the bar must be added below it.
        var bar = holder.AddChild(who + "PlayerBar");
        var track = bar.AddChild(who + "PlayerSlider");
        track.Image = "UI/button_dark";
        track.Size = new Vector2(364, 24);
        var fill = track.AddChild("Fill");
        fill.Image = "UI/button";
        fill.Size = new Vector2(0, 24);
        var slider = track.AddComponent<Slider>();
        // The slider only displays a score, so the player must not be able to drag it.
        slider.Interactable = false;
        slider.Fill = fill;
        // Both bars are given the same maximum, so equal scores fill them equally and their
        // lengths can be compared.
        slider.MaxValue = 6200;
        // The name covers -172 to 58 and the score below 67 to 177, so a long name can use its
        // full width without running into the number. The text is copied once now, and CopyText
        // follows later changes.
        var name = UiFactory.Label(holder, who + "BarName", UiText.Untranslated(nameSource?.Text ?? string.Empty), PanelKit.SmallSize, new Vector2(230, 30), new Vector3(-57, 38, 0), TextAlign.Left);
        name.Bold = true;
        name.AddComponent<CopyText>().Source = nameSource;
        var score = UiFactory.Label(holder, who + "ScoreText", UiText.Untranslated("0"), PanelKit.BodySize, new Vector2(110, 30), new Vector3(122, 38, 0), TextAlign.Right);
        score.Bold = true;
        score.TextColor = PanelKit.Gold;
        // Placed under the track so that the flash travels with the bar, and hidden until it is
        // needed.
        var burst = track.AddChild(who + "Burst");
        burst.Image = "UI/circle";
        burst.Color = Rgba.White.WithAlpha(0.5f);
        burst.Size = new Vector2(48, 48);
        burst.SetActive(false);
        // The order must match the two assignments in BuildBattleBars. The bar and the score are
        // both plain views, so swapping them would still compile.
        return (bar, slider, score, burst.AddComponent<BurstEffect>());
    }

    /// <summary>
    /// Puts two components on one root: PvpEndGamePanel holds the labels and picture to fill,
    /// PanelControler opens and closes the panel. The manager gets both, as it needs one for the
    /// content and the other for showing it.
    /// </summary>
    private static void BuildPvpResult(PanelStage stage, PvpManager pvp)
    {
        // The headline is the duel's verdict, written when the duel ends.
        var (root, _, window, headline, _) = PanelKit.Dialog(stage, "PvpEndGamePanel", new Vector2(620, 620), UiText.Empty, onClose: pvp.OnClickCloseEndGamePanel);
        var result = root.AddComponent<PvpEndGamePanel>();
        var controler = root.AddComponent<PanelControler>();
        result._endGameHeadline = headline;
        var picture = window.AddChild("EndGameImage");
        picture.Size = new Vector2(80, 80);
        picture.LocalPosition = new Vector3(0, 160, 0);
        picture.Color = PanelKit.Gold;
        result._endGameImage = picture;
        // Both headings are created at zero and placed by the row below. The player's heading is
        // fixed text, while the opponent's stays empty until the name is known.
        var you = UiFactory.Label(window, "YouLabel", UiText.Keyed("pvp.you"), PanelKit.BodySize, new Vector2(220, 36), Vector3.Zero);
        you.Bold = true;
        result._enemyName = UiFactory.Label(window, "EnemyNameLabel", UiText.Empty, PanelKit.BodySize, new Vector2(220, 36), Vector3.Zero);
        result._enemyName.Bold = true;
        window.Row(Anchor.Centre, new Vector2(0, 90), 40f, you, result._enemyName);
        // These two arrays run in parallel: the first names the views, the second gives the
        // translated captions. A new line needs an entry in both at the same position, a larger
        // cell array and its own assignments after the loop.
        string[] rows = ["Score", "Time", "Moves"];
        string[] captionKeys = ["common.score", "common.time", "common.moves"];
        // The first index is the side, 0 for the player and 1 for the opponent; the second is the
        // line: score, time, moves. So cells[1, 2] is the opponent's moves.
        var cells = new View[2, 3];
        for (var row = 0; row < rows.Length; row++)
        {
            // Lines go downwards 56 apart: 40, -16 and -72.
            var y = 40f - (row * 56f);
            var caption = UiFactory.Label(window, rows[row] + "Caption", UiText.Keyed(captionKeys[row]), PanelKit.SmallSize, new Vector2(120, 36), Vector3.Zero);
            caption.TextColor = UiFactory.DimInk;
            for (var col = 0; col < 2; col++)
            {
                cells[col, row] = UiFactory.Label(window, (col == 0 ? "First" : "Second") + rows[row] + "Text", UiText.Untranslated("0"), PanelKit.BodySize, new Vector2(200, 36), Vector3.Zero);
            }

            // The player's value, what it is, the opponent's.
            window.Row(Anchor.Centre, new Vector2(0, y), 20f, cells[0, row], caption, cells[1, row]);
        }

        (result._currentFirstScoreText, result._currentFirstTimeText, result._currentFirstStepsText) = (cells[0, 0], cells[0, 1], cells[0, 2]);
        (result._currentSecondScoreText, result._currentSecondTimeText, result._currentSecondStepsText) = (cells[1, 0], cells[1, 1], cells[1, 2]);
        PanelKit.ActionButton(window, "PvpRematchButton", UiText.Keyed("pvp.rematch"), new Vector2(260, PanelKit.ButtonHeight), new Vector3(-140, -220, 0), PanelButtonStyle.Primary, "Icons/play")
            .OnClick += () => pvp.RestartPvpGame();
        // Leaving by this button and by the dialog's cross runs the same handler, so both ways out
        // end the duel alike.
        PanelKit.ActionButton(window, "PvpMenuButton", UiText.Keyed("common.menu"), new Vector2(220, PanelKit.ButtonHeight), new Vector3(150, -220, 0), PanelButtonStyle.Light, "Icons/menu")
            .OnClick += pvp.OnClickCloseEndGamePanel;
        pvp._pvpEndGamePanel = result;
        pvp._pvpEndGamePanelControler = controler;
    }
}

/// <summary>Keeps a label showing another label's text.</summary>
public sealed class CopyText : Component
{
    /// <summary>
    /// May be null, in which case the label keeps the text it has.
    /// </summary>
    public View? Source;

    /// <summary>
    /// Compares the texts on each update, so code that changes the source need not know of the
    /// copy. It assigns only when they differ, which spares the label needless changes. Text
    /// written directly to the copy is overwritten on the next update.
    /// </summary>
    protected internal override void Update()
    {
        if (Source is not null && View.Text != Source.Text)
        {
            View.Text = Source.Text;
        }
    }
}
