using System.Numerics;
using Velmor.Platform;

namespace Velmor.Scene;

/// <summary>The desktop keys, the focus ring of keyboard play and the keys panel.</summary>
public static partial class GameScene
{
    private static void BuildKeys(Engine engine, SceneRefs refs, PanelStage stage, View table, PanelButtons buttons, TutorialManager tutorial)
    {
        var marks = table.AddComponent<HintMarks>();
        marks._cardMark = CardFrame.Create(table, "HintCardMark");
        marks._targetMark = CardFrame.Create(table, "HintTargetMark");
        refs.Hints._hintText._marks = marks;
        marks._text = refs.Hints._hintText;

        var ring = CardFrame.Create(table, "FocusRing");
        var focus = table.AddComponent<TableFocus>();
        focus._cardLogic = refs.CardLogic;
        focus._ring = ring;

        stage.View.AddComponent<PanelStacking>();
        var keys = engine.CreateView("Keys", engine.Root).AddComponent<DesktopKeys>();
        keys._stage = stage;
        keys._panelButtons = buttons;
        keys._undo = refs.Undo;
        keys._hints = refs.Hints;
        keys._cardLogic = refs.CardLogic;
        keys._loading = refs.Loading;
        keys._focus = focus;
        keys._helpPanel = refs.HelpPanel;
        marks.PanelOpen = () => keys.TopPanel is not null;
        refs.Keys = keys;
        refs.Focus = focus;

        tutorial.Tutorial?.FindDeep("TutorialPlayButton")?.AddComponent<CloseOnEscape>();
        refs.Layers.WhenBuilt(InGameLayerEnum.SettingsLayer, settings =>
        {
            settings.View.FindDeep("HelpButton")!.GetComponent<Button>()!.OnClick += keys.ToggleHelp;
            settings.View.FindDeep("TutorialButton")!.GetComponent<Button>()!.OnClick += () => ReplayTutorial(refs, tutorial);
        });
    }

    /// <summary>The tutorial again, over the game in progress, which it leaves as it is.</summary>
    private static void ReplayTutorial(SceneRefs refs, TutorialManager tutorial)
    {
        // Both the keys panel and Settings are closed, since either may be the one that asked. The
        // tutorial is then moved to the end of its siblings before it opens, so that it is drawn
        // over them.
        refs.Keys.CloseHelp();
        refs.PanelButtons.OnClickSettingLayerCloseBtn();
        tutorial.Tutorial?.SetAsLastSibling();
        tutorial.OpenTutorialWindow();
    }

    private const float KeyRowMargin = 16f;
    private const float KeyColumnWidth = 250f;
    private const float KeyColumnGap = 12f;

    /// <summary>The keys panel: F1 and the Help button of Settings open it; the keys find it in the scene's references.</summary>
    [PanelGroupBuilder("Keys", Order = 7)]
    private static void BuildHelpPanel(PanelBuild build)
    {
        // The tutorial is built after the panels: its replay finds it when the button is pressed.
        var refs = build.Refs;
        refs.HelpPanel = BuildHelpPanel(build.Stage, () => ReplayTutorial(refs, refs.GameManager.View.GetComponent<TutorialManager>()!));
    }

    private static PanelControler BuildHelpPanel(PanelStage stage, Action tutorial)
    {
        var root = PanelKit.Root(stage, "HelpPanel");
        var panel = root.AddComponent<PanelControler>();
        var rowHeight = 44f;
        var dialog = PanelKit.Dialog(stage, root, new Vector2(760, 180 + (KeyTable.Rows.Count * rowHeight) + 100), UiText.Keyed("keys.title"), titleFromTop: 60f, onClose: panel.DisappearAndDisable);
        dialog.Backdrop.AddComponent<PanelBackgroundCloser>();
        var window = dialog.Window;

        // One strip per row of the key table: the keys it names are the keys that work.
        var rows = new View[KeyTable.Rows.Count];
        for (var i = 0; i < rows.Length; i++)
        {
            var keyRow = KeyTable.Rows[i];
            var id = keyRow.Id;
            var row = rows[i] = window.AddChild("Row" + i);
            row.Size = new Vector2(window.Size.X - (2 * PanelKit.Inset), rowHeight);
            if (i % 2 == 0)
            {
                row.Image = "UI/white";
                row.Color = PanelKit.Strip;
            }

            // The keys in a column of their own at the strip's left, what they do after a gap.
            var keyLabel = UiFactory.Label(row, "Keys", UiText.Empty, PanelKit.SmallSize, new Vector2(KeyColumnWidth, rowHeight), Vector3.Zero, TextAlign.Left);
            var keyNames = keyLabel.AddComponent<KeyRowText>();
            keyNames.Row = keyRow;
            keyNames.Refresh();
            keyLabel.Place(Anchor.Left, new Vector2(KeyRowMargin, 0), origin: Anchor.Left);
            keyLabel.Bold = true;
            keyLabel.TextColor = PanelKit.Gold;
            UiFactory.Label(row, "Action", UiText.Keyed("keys." + id), PanelKit.SmallSize, new Vector2(430, rowHeight), Vector3.Zero, TextAlign.Left)
                .Place(Anchor.Left, new Vector2(KeyRowMargin + KeyColumnWidth + KeyColumnGap, 0), origin: Anchor.Left);
        }

        // The list starts under the title, one strip after another.
        window.Column(Anchor.Top, new Vector2(0, -130 + (rowHeight / 2f)), 0f, rows);

        var replay = PanelKit.ActionButton(window, "TutorialButton", UiText.Keyed("settings.tutorial"), new Vector2(250, PanelKit.ButtonHeight), Vector3.Zero, PanelButtonStyle.Light, "Icons/play");
        replay.OnClick += tutorial;
        var ok = PanelKit.ActionButton(window, "OkButton", UiText.Keyed("keys.got_it"), new Vector2(250, PanelKit.ButtonHeight), Vector3.Zero, PanelButtonStyle.Primary, "Icons/check");
        ok.OnClick += panel.DisappearAndDisable;
        window.Row(Anchor.Bottom, new Vector2(0, 60f - (PanelKit.ButtonHeight / 2f)), 30f, replay.View, ok.View);
        return panel;
    }
}
