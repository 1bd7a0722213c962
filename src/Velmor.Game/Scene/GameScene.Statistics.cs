/*
 * Builds the statistics panel and hands its toggles and value labels to the statistics object in
 * the scene references, which must already exist. BuildStatistics lays out the frame, RuleToggle
 * makes the two draw-mode choices and StatisticsRow makes one captioned line of the record. No
 * figures are read here: values start as "0" and the version line empty, for the statistics object
 * to fill through the fields set here.
 */
using System.Numerics;
using Velmor.Platform;

namespace Velmor.Scene;

/// <summary>The statistics panel: one draw mode's lifetime record at a time, picked with two toggles.</summary>
public static partial class GameScene
{
    /// <summary>
    /// The distance from one row to the next. Strips are 4 lower than this, so a thin gap stays
    /// between a strip and the neighbouring row's space.
    /// </summary>
    private const float StatisticsRowPitch = 46f;

    [PanelBuilder(InGameLayerEnum.StatisticsLayer, AtStart = true)]
    private static PanelControler BuildStatistics(PanelBuild build)
    {
        var statistics = build.Refs.Statistics;
        var root = PanelKit.Root(build.Stage, build.Layer.ToString());
        var panel = root.AddComponent<PanelControler>();
        var dialog = PanelKit.Dialog(build.Stage, root, new Vector2(600, 700), UiText.Keyed("settings.statistics"), titleFromTop: 60f, onClose: panel.DisappearAndDisable);
        dialog.Backdrop.AddComponent<PanelBackgroundCloser>();
        var window = dialog.Window;

        // Both toggles join this one group, which makes them a single choice. Neither is switched
        // on here.
        var group = new ToggleGroup();
        var choice = new Vector2(230, 60);
        statistics._oneDrawRuleToggle = RuleToggle(window, "DrawOneToggle", "settings.draw_one", choice, group);
        statistics._threeDrawRuleToggle = RuleToggle(window, "DrawThreeToggle", "settings.draw_three", choice, group);
        window.Row(Anchor.Top, new Vector2(0, -105), PanelKit.ButtonGap, statistics._oneDrawRuleToggle.View, statistics._threeDrawRuleToggle.View);

        var rows = window.AddChild("Rows");
        // Counts the rows as they are added, so a row inserted with row++ pushes the later ones
        // down by itself. The nine rows end at -223. A tenth would sit at -269 with its labels
        // reaching down to -289, just above the version line's top edge at -290; beyond that the
        // layout needs more room.
        var row = 0;
        statistics._playedGamesText = StatisticsRow(rows, "PlayedGames", "stats.games_played", row++);
        statistics._wonGamesText = StatisticsRow(rows, "WonGames", "stats.games_won", row++);
        statistics._movesText = StatisticsRow(rows, "Moves", "common.moves", row++);
        statistics._averageScoreText = StatisticsRow(rows, "AverageScore", "stats.average_score", row++);
        statistics._gameTimeText = StatisticsRow(rows, "GameTime", "stats.time_played", row++);
        statistics._averageGameTimeText = StatisticsRow(rows, "AverageGameTime", "stats.average_time", row++);
        statistics._bestGameTimeText = StatisticsRow(rows, "BestGameTime", "stats.best_time", row++);
        statistics._worstGameTimeText = StatisticsRow(rows, "WorstGameTime", "stats.longest_win", row++);
        statistics._bestGameMovesText = StatisticsRow(rows, "BestGameMoves", "stats.fewest_moves", row);

        statistics._versionText = UiFactory.Label(window, "Version", UiText.Empty, PanelKit.SmallSize, new Vector2(480, 30), new Vector3(0, -305, 0));
        statistics._versionText.TextColor = UiFactory.DimInk;
        return panel;
    }

    /// <summary>A draw-mode choice: smoked glass at rest, the accent pill with a check mark while chosen.</summary>
    private static Toggle RuleToggle(View window, string name, string captionKey, Vector2 size, ToggleGroup group)
    {
        var view = window.AddChild(name);
        view.Size = size;
        view.Image = "UI/button_dark";
        view.RaycastTarget = true;
        // The mark covers the whole button and carries the check icon, so showing or hiding this
        // one view switches the entire chosen look. The caption is its sibling and stays visible
        // in both states.
        var mark = view.AddChild("Selected");
        mark.Size = size;
        mark.Image = "UI/button_primary";
        mark.SetActive(false);
        var check = mark.AddChild("Check");
        check.Image = "Icons/check";
        check.Size = new Vector2(26, 26);
        check.Place(Anchor.Left, new Vector2(36, 0));
        // The caption is 80 narrower than the button, which keeps 40 free at either end: the left
        // side for the check, the right so that the text stays centred.
        UiFactory.Label(view, "Caption", UiText.Keyed(captionKey), PanelKit.BodySize, new Vector2(size.X - 80, size.Y), Vector3.Zero).Bold = true;
        var toggle = view.AddComponent<Toggle>();
        toggle.Checkmark = mark;
        group.Add(toggle);
        return toggle;
    }

    /// <summary>A caption on the left and its value on the right, every other row on a faint strip.</summary>
    private static View StatisticsRow(View rows, string name, string captionKey, int index)
    {
        // Row 0 lies at 145, row 1 at 99 and row 8 at -223. Even rows get the strip, so the first
        // and the last of the nine both have one.
        var y = 145f - (index * StatisticsRowPitch);
        if (index % 2 == 0)
        {
            var strip = rows.AddChild(name + "Strip");
            strip.Image = "UI/white";
            strip.Color = PanelKit.Strip;
            strip.Size = new Vector2(520, StatisticsRowPitch - 4);
            strip.LocalPosition = new Vector3(0, y, 0);
        }

        // The caption covers -245 to 55 and the value 45 to 245. The boxes overlap by 10, but the
        // texts are aligned to opposite sides, so only a very long caption or value would touch
        // the other.
        UiFactory.Label(rows, name + "Caption", UiText.Keyed(captionKey), PanelKit.BodySize, new Vector2(300, 40), new Vector3(-95, y, 0), TextAlign.Left).TextColor = UiFactory.DimInk;
        // The value carries the bare name, while the caption and strip add a suffix, so a search
        // by the row's name finds the number. Only this view is returned, as it is the one that
        // changes.
        var value = UiFactory.Label(rows, name, UiText.Untranslated("0"), PanelKit.BodySize, new Vector2(200, 40), new Vector3(145, y, 0), TextAlign.Right);
        value.Bold = true;
        return value;
    }
}
