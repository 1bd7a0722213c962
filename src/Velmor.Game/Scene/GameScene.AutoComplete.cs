using System.Numerics;
using Velmor.Controller;
using Velmor.Platform;

namespace Velmor.Scene;

public static partial class GameScene
{
    /// <summary>
    /// The auto-complete button takes the undo button's place in the bottom bar while a run is
    /// offered; the suggestion panel floats above the bar. A run locks the bar's other buttons and the goals' play buttons.
    /// </summary>
    private static void BuildAutoComplete(Engine engine, AutoCompleteManager autoComplete, HintManager hints, PanicShuffle? shuffle, Button undoButton, Vector2 buttonSize, SceneRefs refs)
    {
        var bar = undoButton.View.Parent!;
        var button = UiFactory.IconButton(bar, "AutoCompleteButton", "Icons/magic", UiText.Empty, buttonSize).Localized("bar.finish");
        button.View.LocalPosition = undoButton.View.LocalPosition;
        button.View.SetActive(false);

        autoComplete._hintComponent = hints;
        autoComplete._panicShuffle = shuffle;
        autoComplete.AutoCompleteHintButtonObj = button.View;
        autoComplete.UndoButton = undoButton.View;
        autoComplete._suggestAutoCompletePanel = BuildAutoCompleteSuggestion(engine, autoComplete);

        // The bar's buttons and the daily goals' play buttons: while the game plays itself out, no
        // control may start another game or change the table under the run.
        autoComplete.SetOtherButtonsInteractable = interactable =>
        {
            if (interactable)
            {
                refs.DailyGoals.EnablePlayButtons();
                refs.BottomMenu.EnableButtons();
            }
            else
            {
                refs.BottomMenu.DisableButtons();
                refs.DailyGoals.DisablePlayButtons();
            }
        };

        refs.AutoComplete = autoComplete;
        refs.AutoCompleteButton = button;
    }

    private static PanelControler BuildAutoCompleteSuggestion(Engine engine, AutoCompleteManager autoComplete)
    {
        var view = engine.CreateView("AutoCompleteSuggestion", engine.Root);
        view.Size = new Vector2(620, 132);
        view.Position = new Vector3(0, TableGeometry.Bottom + 120f, 0);
        view.Image = "UI/panel";
        UiFactory.Label(view, "Text", UiText.Empty, 24, new Vector2(590, 40), new Vector3(0, 34, 0)).Localized("autocomplete.suggestion");
        var panel = view.AddComponent<PanelControler>();
        panel.autoDisappear = true;
        panel.autoDisappearDelay = 6f;

        var finish = UiFactory.TextButton(view, "FinishButton", UiText.Empty, new Vector2(200, 52), primary: true).Localized("autocomplete.finish");
        finish.View.LocalPosition = new Vector3(-115, -28, 0);
        finish.OnClick += () =>
        {
            panel.DisappearAndDisable();
            autoComplete.CompleteGame();
        };
        var later = UiFactory.TextButton(view, "LaterButton", UiText.Empty, new Vector2(200, 52)).Localized("common.not_now");
        later.View.LocalPosition = new Vector3(115, -28, 0);
        later.OnClick += panel.DisappearAndDisable;
        view.SetActive(false);
        return panel;
    }
}
