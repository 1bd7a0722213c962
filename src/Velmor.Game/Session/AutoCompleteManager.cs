using System.Collections;
using Quillon.Systems.Sound;
using Velmor.Model.Enum;
using Velmor.Platform;

namespace Velmor.Controller;

/// <summary>
/// Finishes the game by itself once every tableau card is face up. While that holds it offers a
/// run: a suggestion panel once per period of availability and an auto-complete button in the undo
/// button's place. A run carries out the first hint again and again until the hint list is empty,
/// with its own music and with the other in-game buttons locked; cards fly at the auto-play speed
/// and cannot be dragged while it lasts.
/// </summary>
public sealed class AutoCompleteManager : Component, IKeyHandler
{
    private static readonly SceneLocal<AutoCompleteManager?> InstanceSlot = new();
    public static AutoCompleteManager? Instance { get => InstanceSlot.Value; set => InstanceSlot.Value = value; }

    /// <summary>A run is in progress: cards fly at the auto-play speed and cannot be dragged.</summary>
    public bool IsAutoCompleteActive;

    /// <summary>Handed to the hint manager with every move (it does not use it).</summary>
    public float HintSetTransitionTime = 0.4f;

    public HintManager _hintComponent = null!;

    /// <summary>The auto-complete button; shown in the undo button's place while a run is offered.</summary>
    public View? AutoCompleteHintButtonObj;

    public View? UndoButton;

    public PanicShuffle? _panicShuffle;

    /// <summary>The suggestion shown once each time the table becomes ready to finish itself.</summary>
    public PanelControler? _suggestAutoCompletePanel;

    /// <summary>
    /// Locks (false) and unlocks (true) the other in-game buttons around a run: the bottom bar's
    /// (settings, play, new game, hint, undo) and the daily goals' play buttons. The scene wires it.
    /// </summary>
    public Action<bool>? SetOtherButtonsInteractable;

    private TaskHandle? _autoCompleteRun;
    private bool _isCanComplete = true;
    private bool _suggestShown;
    private bool _isOffered;
    private KeyAction? _pressedKey;

    /// <summary>The auto-complete button stands in for the undo button now.</summary>
    public bool IsOffered => _isOffered;

    public bool IsCanComplete => _isCanComplete;

    public bool SuggestShown => _suggestShown;

    /// <summary>The run started last (it may have ended).</summary>
    public TaskHandle? AutoCompleteRun => _autoCompleteRun;

    protected internal override void Awake()
    {
        Instance = this;
        Engine.Input.AddKeyHandler(this);
        if (AutoCompleteHintButtonObj?.GetComponent<Button>() is { } button)
        {
            button.OnClick += CompleteGame;
        }
    }

    protected internal override void OnDestroy()
    {
        Engine.Input.RemoveKeyHandler(this);
        if (AutoCompleteHintButtonObj?.GetComponent<Button>() is { } button)
        {
            button.OnClick -= CompleteGame;
        }
    }

    /// <summary>
    /// Keys A (finish now) and S (show the offer again) are shortcuts for the offer. They act only
    /// while the offer stands: on any other table a keypress must not play the game out.
    /// </summary>
    public bool OnKey(KeyPress key)
    {
        var action = KeyTable.ActionOf(key);
        if (action is not (KeyAction.Finish or KeyAction.OfferFinishAgain) || !IsActiveAndEnabled)
        {
            return false;
        }

        _pressedKey = action;
        return true;
    }

    protected internal override void Update()
    {
        var key = _pressedKey;
        _pressedKey = null;
        if (!_isOffered || TableInput.IsLocked)
        {
            return;
        }

        if (key == KeyAction.Finish)
        {
            CompleteGame();
        }
        else if (key == KeyAction.OfferFinishAgain)
        {
            ActivateAutoCompleteAvailability(throughButton: true);
        }
    }

    /// <summary>
    /// Offers a run. The hint manager calls it after every rebuild that finds moves with every
    /// tableau card face up; the suggestion is shown only the first time in such a period.
    /// </summary>
    public void ActivateAutoCompleteAvailability(bool throughButton)
    {
        Engine.Log.Info("AutoCompleteManager - ActivateAutoCompleteAvailability");
        if (IsAutoCompleteActive || (!throughButton && _suggestShown))
        {
            return;
        }

        _isCanComplete = true;
        _suggestShown = true;
        _isOffered = true;
        _suggestAutoCompletePanel?.Enable();
        AutoCompleteHintButtonObj?.SetActive(true);
        UndoButton?.SetActive(false);
    }

    /// <summary>Withdraws the offer; the next period of availability shows the suggestion again.</summary>
    public void DeactivateAutoCompleteAvailability()
    {
        Engine.Log.Info("AutoCompleteManager - DeactivateAutoCompleteAvailability");
        _isCanComplete = false;
        _suggestShown = false;
        _isOffered = false;
        AutoCompleteHintButtonObj?.SetActive(false);
        UndoButton?.SetActive(true);
    }

    /// <summary>Starts a run; a run already going is stopped and the new one takes over.</summary>
    public void CompleteGame()
    {
        Engine.Log.Info("AutoCompleteManager - CompleteGame");
        _isCanComplete = false;
        StopAutoComplete();
        _autoCompleteRun = StartTask(AutoCompleteRoutine());
    }

    /// <summary>Stops the run. The buttons and the music stay as they are: the next run restores them.</summary>
    public void StopAutoComplete()
    {
        if (_autoCompleteRun is null)
        {
            return;
        }

        Engine.Log.Info("AutoCompleteManager - StopAutoComplete");
        StopTask(_autoCompleteRun);
    }

    /// <summary>
    /// Ends a run because the table it plays is gone: a new deal or a prepared table replaces it, or
    /// the duel it plays is over. Unlike a restart, nothing follows to give back what the run took,
    /// so the buttons, the music and the cards' normal speed come back here, and the move in flight
    /// stops where its pile lays it.
    /// </summary>
    public void CancelAutoComplete()
    {
        if (_autoCompleteRun is not { IsRunning: true })
        {
            return;
        }

        Engine.Log.Info("AutoCompleteManager - CancelAutoComplete");
        StopAutoComplete();
        _hintComponent.ResetHint();
        EndRun(rebuildHints: false);
    }

    private IEnumerator AutoCompleteRoutine()
    {
        _panicShuffle?.SetActiveShafflerButton(false);
        SetOtherButtonsInteractable?.Invoke(false);

        IsAutoCompleteActive = true;
        _hintComponent.UpdateAvailableForDragCards();
        SoundSystem.instance?.PlayMusic(ConfigurableSoundEnums.Music.AutofinishLoop, loop: true);

        // The move that fills the last foundation wins from inside the table's step; a move that
        // leaves no hint loses there. Either way the list is empty at the next look.
        while (_hintComponent.IsHasHint())
        {
            _hintComponent.HintAndSet(HintSetTransitionTime);
            yield return Wait.While(() => _hintComponent.IsHintProcess);
        }

        EndRun(rebuildHints: true);
    }

    /// <summary>Gives back what the run took. A cancelled run leaves the hints alone: its table is being replaced.</summary>
    private void EndRun(bool rebuildHints)
    {
        SoundSystem.instance?.FadeOutMusic(ConfigurableSoundEnums.Music.AutofinishLoop);
        IsAutoCompleteActive = false;
        if (rebuildHints)
        {
            _hintComponent.UpdateAvailableForDragCards();
        }

        // The shuffle button follows the game type: a run that ended in a win (the game is now
        // waiting) or in a PvP match leaves it off.
        _panicShuffle?.SetActiveShafflerButton(GameManager.Instance.GameType == GameTypeEnum.Classic);
        SetOtherButtonsInteractable?.Invoke(true);
    }
}
