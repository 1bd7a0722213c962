/*
 * Builds the views around the player's level and title and wires them to the components that fill
 * them. The plate beside the figure opens the title chooser through a shared scene reference,
 * which BuildChooseTitle sets. The chooser does not create its rows at once: it receives TitleRow
 * and LayTitleRows as functions, to make rows and arrange them when it needs to. GenderChoice
 * serves both the chooser and the gender panel, and PlayerTitle components keep the labels that
 * show the current title.
 */
using System.Numerics;
using Quillon.Systems.Sound;
using Velmor.Platform;

namespace Velmor.Scene;

/// <summary>The player's title: its plate beside the figure, the chooser, the new-level and the gender panels.</summary>
public static partial class GameScene
{
    /// <summary>
    /// Shared by the row, its chosen and locked layers and the column layout, so a change here
    /// resizes them together. With a pitch of 52, rows 46 high stand 6 apart.
    /// </summary>
    private static readonly Vector2 TitleRowSize = new(290, 46);
    private const int TitleRowsPerColumn = 8;
    private const float TitleRowPitch = 52f;

    /// <summary>The level gained, the title that comes with it, and at level 9 the daily goals.</summary>
    [PanelBuilder(InGameLayerEnum.NewLevelPanel)]
    private static PanelControler BuildNewLevel(PanelBuild build)
    {
        var (root, _, window, _, _) = PanelKit.Dialog(build.Stage, build.Layer.ToString(), new Vector2(600, 520), UiText.Keyed("panel.new_level"), titleFromTop: 60f);
        var panel = root.AddComponent<PanelControler>();
        var newLevel = root.AddComponent<NewLevelPanel>();
        newLevel._panel = panel;

        var star = window.AddChild("Star");
        star.Image = "Icons/star";
        star.Color = PanelKit.Gold;
        star.Size = new Vector2(120, 120);
        star.LocalPosition = new Vector3(0, 110, 0);
        // The level and title labels start empty, and NewLevelPanel gets them to fill for the
        // level reached.
        var level = UiFactory.Label(window, "LevelText", UiText.Empty, 34, new Vector2(480, 48), new Vector3(0, 20, 0));
        level.Bold = true;
        newLevel._levelText = level;
        var titles = PanelKit.Text(window, "TitlesText", UiText.Empty, new Vector2(520, 70), new Vector3(0, -45, 0));
        titles.TextColor = PanelKit.Gold;
        newLevel._textTitles = titles;
        // Unlike the labels above, this line already has its text and is only hidden, so
        // announcing the daily goals takes no more than showing the view.
        var functions = PanelKit.Text(window, "FunctionsText", UiText.Keyed("newlevel.daily_goals_open"), new Vector2(520, 60), new Vector3(0, -115, 0), PanelKit.SmallSize);
        functions.SetActive(false);
        newLevel._textFunctions = functions;

        // The cross and the Continue button both go through NewLevelPanel's own closing method and
        // not straight to the panel component, so whatever it does on closing happens either way.
        // A further way out should call it too.
        PanelKit.CloseButton(window, newLevel.ClosePanel);
        PanelKit.ActionButton(window, "ContinueButton", UiText.Empty, new Vector2(260, PanelKit.ButtonHeight), new Vector3(0, -195, 0), PanelButtonStyle.Primary, "Icons/check").Localized("common.continue")
            .OnClick += newLevel.ClosePanel;
        return panel;
    }

    /// <summary>Asked once at level 2: which form the titles take. The title below follows the choice.</summary>
    [PanelBuilder(InGameLayerEnum.ChooseGenderPanel)]
    private static PanelControler BuildChooseGender(PanelBuild build)
    {
        // No close handler is given and no cross is added, so the player leaves by Continue, after
        // seeing the question.
        var (root, _, window, _, _) = PanelKit.Dialog(build.Stage, build.Layer.ToString(), new Vector2(600, 520), UiText.Keyed("panel.about_you"), titleFromTop: 60f);
        var panel = root.AddComponent<PanelControler>();
        PanelKit.Text(window, "Body", UiText.Empty, new Vector2(520, 40), new Vector3(0, 140, 0)).Localized("gender.question");
        window.Row(Anchor.Centre, new Vector2(0, 70), PanelKit.ButtonGap, GenderChoice(window, "MaleButton", "gender.he", male: true), GenderChoice(window, "FemaleButton", "gender.she", male: false));
        UiFactory.Label(window, "TitleCaption", UiText.Empty, PanelKit.SmallSize, new Vector2(480, 30), new Vector3(0, -10, 0)).Localized("gender.your_title").TextColor = UiFactory.DimInk;
        TitleLabel(window, new Vector2(480, 44), new Vector3(0, -50, 0));
        PanelKit.Text(window, "Note", UiText.Empty, new Vector2(520, 30), new Vector3(0, -100, 0), PanelKit.SmallSize).Localized("gender.note").TextColor = UiFactory.DimInk;
        PanelKit.ActionButton(window, "ContinueButton", UiText.Empty, new Vector2(260, PanelKit.ButtonHeight), new Vector3(0, -185, 0), PanelButtonStyle.Primary, "Icons/check").Localized("common.continue")
            .OnClick += panel.DisappearAndDisable;
        // Looked up again by name because the statement above ends in an event subscription and
        // yields no view. The name must stay the same in both places, or the lookup gives null and
        // the build fails.
        window.Find("ContinueButton")!.AddComponent<CloseOnEscape>();
        return panel;
    }

    /// <summary>The plate under the level ribbon: the player's title, a tap away from the chooser.</summary>
    private static void BuildTitlePlate(View figure, SceneRefs refs)
    {
        // The caption is left empty and then taken over by PlayerTitle, which writes the current
        // title into it. The button must still create its "Caption" child for an empty text, since
        // the lookup below relies on it.
        var plate = PanelKit.ActionButton(figure, "TitleButton", UiText.Empty, new Vector2(260, 50), new Vector3(250, -5, 0), PanelButtonStyle.Dark, "Icons/trophy");
        plate.View.AddComponent<SoundOnButtonClick>();
        // The reference is read at the moment of the tap, so the plate may be built before the
        // chooser. Until the chooser is set, a tap opens nothing.
        plate.OnClick += () => refs.ChooseTitle?.Enable();
        var caption = plate.View.Find("Caption")!;
        caption.FontSize = PanelKit.SmallSize;
        plate.View.AddComponent<PlayerTitle>()._label = caption;

        var mark = plate.View.AddChild("NewTitleMark");
        mark.Size = new Vector2(28, 28);
        mark.Place(Anchor.TopRight, new Vector2(-10, -6));
        mark.Image = "UI/circle";
        mark.Color = PanelKit.Alert;
        mark.Text = "!";
        mark.FontSize = 20;
        mark.Bold = true;
        // Visible from the start if the newest title has not been looked at yet. The XP object
        // then keeps the mark, so it can change it when that state changes.
        mark.SetActive(!refs.XP.LastTitleWasSeen);
        refs.XP._newTitleIndicator = mark;
    }

    /// <summary>
    /// The title chooser: the gender at the top, then the unlocked titles oldest first in two columns,
    /// and the next title locked after them. It is not one of the numbered layers: only the plate opens it.
    /// </summary>
    [PanelGroupBuilder("ChooseTitle", Order = 2)]
    private static void BuildChooseTitle(PanelBuild build) => BuildChooseTitle(build.Stage, build.Refs);

    /// <summary>
    /// Puts the genders above an empty holder for the titles. The gender buttons are 64 high around
    /// 175 and so end at 143; the first title row, 46 high around 100, begins at 123, which leaves
    /// 20 between them.
    /// </summary>
    private static void BuildChooseTitle(PanelStage stage, SceneRefs refs)
    {
        var root = PanelKit.Root(stage, "ChooseTitlePanel");
        var panel = root.AddComponent<PanelControler>();
        var dialog = PanelKit.Dialog(stage, root, new Vector2(680, 620), UiText.Keyed("gender.your_title"), titleFromTop: 60f, onClose: panel.DisappearAndDisable);
        dialog.Backdrop.AddComponent<PanelBackgroundCloser>();
        var window = dialog.Window;
        window.Row(Anchor.Centre, new Vector2(0, 175), PanelKit.ButtonGap, GenderChoice(window, "MaleButton", "gender.he", male: true), GenderChoice(window, "FemaleButton", "gender.she", male: false));

        var rows = window.AddChild("Titles");
        // The holder marks the centre of the top row. LayTitleRows places rows at zero or below
        // it, so a full column of eight ends at -287, within the window's lower edge at -310.
        rows.LocalPosition = new Vector3(0, 100, 0);
        var chooser = root.AddComponent<ChooseTitlePanel>();
        chooser.placeForElements = rows;
        // Both are passed as functions and run only when the chooser calls them, so the number of
        // rows can follow the titles the player has.
        chooser.rowTemplate = TitleRow;
        chooser.layout = LayTitleRows;
        // From here on the plate beside the figure can open the chooser.
        refs.ChooseTitle = panel;
    }

    /// <summary>
    /// Makes one row with its looks stacked on each other: plain, chosen, locked and newly gained.
    /// All layers are left active here; the row component receives them and decides which of them
    /// show for its title.
    /// </summary>
    private static PlayerTitleUIElement TitleRow(View container)
    {
        var view = container.AddChild("TitleRow");
        view.Size = TitleRowSize;
        view.Image = "UI/button_dark";
        var chosen = view.AddChild("Chosen");
        chosen.Size = TitleRowSize;
        chosen.Image = "UI/button_primary";
        var check = chosen.AddChild("Check");
        check.Image = "Icons/check";
        check.Size = new Vector2(24, 24);
        check.Place(Anchor.Left, new Vector2(28, 0));
        // The caption is 96 narrower than the row, so 48 stays free at each end, for the check on
        // the left and the lock on the right.
        var label = UiFactory.Label(view, "Caption", UiText.Empty, PanelKit.SmallSize, new Vector2(TitleRowSize.X - 96, TitleRowSize.Y), Vector3.Zero);
        label.Bold = true;

        // A half-transparent black layer over the full row, so a locked title looks dimmed but can
        // still be read.
        var locked = view.AddChild("Locked");
        locked.Size = TitleRowSize;
        locked.Image = "UI/button";
        locked.Color = new Rgba(0f, 0f, 0f, 0.45f);
        var lockIcon = locked.AddChild("Lock");
        lockIcon.Image = "Icons/lock";
        lockIcon.Color = PanelKit.Gold;
        lockIcon.Size = new Vector2(24, 24);
        lockIcon.Place(Anchor.Right, new Vector2(-28, 0));

        var mark = view.AddChild("NewMark");
        mark.Size = new Vector2(26, 26);
        mark.Place(Anchor.TopRight, new Vector2(-8, -4));
        mark.Image = "UI/circle";
        mark.Color = PanelKit.Alert;
        mark.Text = "!";
        mark.FontSize = 18;
        mark.Bold = true;

        var button = view.AddComponent<Button>();
        view.AddComponent<SoundOnButtonClick>();
        var row = view.AddComponent<PlayerTitleUIElement>();
        row._label = label;
        row.chosenView = chosen;
        row.lockedView = locked;
        row.imageNotification = mark;
        row.thisButton = button;
        button.OnClick += row.ChooseThisTitle;
        return row;
    }

    /// <summary>Columns of eight rows, filled top to bottom, left column first.</summary>
    private static void LayTitleRows(IReadOnlyList<View> rows)
    {
        // Rounds up to whole columns: 8 rows need 1, 9 rows need 2. An empty list gives 0 before
        // Math.Max raises it to 1, and the loop then places nothing.
        var columns = Math.Max(1, (rows.Count + TitleRowsPerColumn - 1) / TitleRowsPerColumn);
        var pitchX = TitleRowSize.X + 24f;
        for (var i = 0; i < rows.Count; i++)
        {
            var column = i / TitleRowsPerColumn;
            // Centres the columns around the holder. One column lies at 0; two lie at -157 and 157
            // and reach 302 to each side, inside the window's 340. Dividing by 2f matters, because
            // whole-number division would give 0 for two columns and push them off centre.
            var x = (column - ((columns - 1) / 2f)) * pitchX;
            // The remainder restarts the count in each column: row 7 is at the bottom of the first
            // at -364, row 8 at the top of the second at 0.
            rows[i].LocalPosition = new Vector3(x, -(i % TitleRowsPerColumn) * TitleRowPitch, 0);
        }
    }

    /// <summary>
    /// Returned at position zero, for the caller's row to place. The mark that comes with the
    /// button goes to GenderButton as the view to show for the active gender, so the same choice
    /// looks alike in both panels.
    /// </summary>
    private static View GenderChoice(View window, string name, string captionKey, bool male)
    {
        var button = PanelKit.Choice(window, name, UiText.Keyed(captionKey), new Vector2(230, 64), Vector3.Zero, out var mark);
        button.View.AddComponent<SoundOnButtonClick>();
        var gender = button.View.AddComponent<GenderButton>();
        gender.isMale = male;
        gender.activatedView = mark;
        button.OnClick += gender.SetThisGender;
        return button.View;
    }

    /// <summary>
    /// The component goes on the parent and only points at the label, so each call for the same
    /// parent would add another PlayerTitle to it.
    /// </summary>
    private static void TitleLabel(View parent, Vector2 size, Vector3 position)
    {
        var label = UiFactory.Label(parent, "PlayerTitle", UiText.Empty, 30, size, position);
        label.Bold = true;
        label.TextColor = PanelKit.Gold;
        parent.AddComponent<PlayerTitle>()._label = label;
    }
}
