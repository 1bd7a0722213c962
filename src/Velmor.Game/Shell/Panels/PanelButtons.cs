using Quillon.Systems.Sound;
using Velmor.Controller;
using Velmor.Model.Enum;
using Velmor.Platform;

/// <summary>The handlers of the menu buttons: settings, play, new game, daily goals and the closes.</summary>
public sealed class PanelButtons : Component
{
    /// <summary>Daily goals open from this level on; below it the player is told they open later.</summary>
    public const int DailyGoalsLevel = DailyGoalsManager.GoalsLevel;

    public LayersController _layersController = null!;

    /// <summary>The notice that daily goals open at a higher level.</summary>
    public PanelControler? _lowLevelToDailyGoals;

    public PanelControler? _dailyGoalsPanel;

    /// <summary>The warning's title, body and confirm caption: it asks before a new game, a restart or a duel.</summary>
    public View? _leaveGameTitle;

    public View? _leaveGameBody;

    public View? _leaveGameConfirm;

    // What the warning's confirmation does; a new classic game unless a restart or a duel asked.
    private Action? _afterLeaving;

    private GameManager? _gameManager;

    private GameManager Game => _gameManager ??= GameManager.Instance;

    private bool InPvp => Game.GameType == GameTypeEnum.Pvp;

    protected internal override void Start() => _gameManager = GameManager.Instance;

    public void OnClickSettingsButton()
    {
        if (InPvp)
        {
            _layersController.SetActiveLayer(InGameLayerEnum.CantOpenSettingsDuringPvpPanel, true);
            return;
        }

        AnalyticsSender.Report("settings_btn_clicked");
        _layersController.SetActiveLayer(InGameLayerEnum.SettingsLayer, true);
        Game.Pause(false);
    }

    public void OnClickPlayBtn()
    {
        if (InPvp)
        {
            _layersController.SetActiveLayer(InGameLayerEnum.StartNewGameDuringPvpPanel, true);
            return;
        }

        _layersController.SetActiveLayer(InGameLayerEnum.ChoseGameLayer, true);
        _layersController.SetActiveLayer(InGameLayerEnum.CharacterLayer, true);
        Game.Pause(false);
    }

    public void OnClickSettingLayerCloseBtn()
    {
        SoundSystem.instance?.PlaySound(ConfigurableSoundEnums.Sound.GuiClose);
        _layersController.SetActiveLayer(InGameLayerEnum.StatisticsLayer, false, withoutSound: true);
        _layersController.SetActiveLayer(InGameLayerEnum.SettingsLayer, false, withoutSound: true);
    }

    public void OnClickModalReplay() => AdService.ShowInterstitial(() =>
    {
        _layersController.SetActiveLayer(InGameLayerEnum.ChoseGameLayer, false);
        _layersController.SetActiveLayer(InGameLayerEnum.CharacterLayer, false);
        Game.Replay();
    });

    public void OnClickNewClassicGame()
    {
        Game.UpdateGameType(GameTypeEnum.Classic);
        Game.StartNewSolitare(withPause: true);
    }

    public void OnClickNewGameOnGoals()
    {
        if (Game.GameType == GameTypeEnum.Waiting)
        {
            OnClickNewClassicGame();
        }
        else
        {
            // The warning may still carry a restart's or a duel's words from its last showing.
            ShowLeaveWarning("incomplete.title", "incomplete.text", "common.new_game", OnClickNewClassicGame);
        }
    }

    public void OnClickCloseChooseGamePanel()
    {
        _layersController.SetActiveLayer(InGameLayerEnum.ChoseGameLayer, false, withoutSound: true);
        _layersController.SetActiveLayer(InGameLayerEnum.CharacterLayer, false, withoutSound: true);
    }

    public void OnClickDailyGoalsButton()
    {
        if (XPSystem.CurrentLvl >= DailyGoalsLevel)
        {
            _dailyGoalsPanel?.Enable();
        }
        else
        {
            _lowLevelToDailyGoals?.Enable();
        }

        _layersController.SetActiveLayer(InGameLayerEnum.NewGoalsMark, false);
    }

    /// <summary>
    /// The bar's new-game button. A duel cannot be left for a new game; a game with moves made asks
    /// first, because it would be lost; an untouched deal or an empty table deals at once.
    /// </summary>
    public void OnClickNewGameButton()
    {
        if (InPvp)
        {
            _layersController.SetActiveLayer(InGameLayerEnum.StartNewGameDuringPvpPanel, true);
            return;
        }

        AskBeforeLeaving("incomplete.title", "incomplete.text", "common.new_game", OnClickNewClassicGame);
    }

    /// <summary>
    /// F5: the same deal from its first card. A duel cannot be restarted; a game with moves asks
    /// first, because they would be lost; an untouched deal has nothing to restart.
    /// </summary>
    public void OnClickRestartButton()
    {
        if (InPvp)
        {
            _layersController.SetActiveLayer(InGameLayerEnum.StartNewGameDuringPvpPanel, true);
            return;
        }

        if (Game.GameType == GameTypeEnum.Classic && Game.StepCount > 0)
        {
            AskBeforeLeaving("question.restart.title", "question.restart.text", "question.restart.confirm", () => Game._undoPerformComponent.RestartDeal());
        }
    }

    /// <summary>
    /// Runs <paramref name="then"/> at once when no classic game with moves would be lost; otherwise
    /// the warning asks first, with the texts of these keys, and its confirmation runs it.
    /// </summary>
    public void AskBeforeLeaving(string titleKey, string bodyKey, string confirmKey, Action then)
    {
        if (Game.GameType != GameTypeEnum.Classic || Game.StepCount == 0)
        {
            then();
            return;
        }

        ShowLeaveWarning(titleKey, bodyKey, confirmKey, then);
    }

    private void ShowLeaveWarning(string titleKey, string bodyKey, string confirmKey, Action then)
    {
        _afterLeaving = then;

        // The warning is built at its first showing, which hands over its title, body and caption.
        _layersController.GetPanelByEnum(InGameLayerEnum.IncompleteGamePanel);
        _leaveGameTitle?.Localized(titleKey);
        _leaveGameBody?.Localized(bodyKey);
        _leaveGameConfirm?.Localized(confirmKey);
        _layersController.SetActiveLayer(InGameLayerEnum.IncompleteGamePanel, true);
    }

    /// <summary>The warning's confirmation: the running game is given up for what was asked (a new classic one unless told).</summary>
    public void OnClickAbandonGame()
    {
        var then = _afterLeaving ?? OnClickNewClassicGame;
        _afterLeaving = null;
        _layersController.SetActiveLayer(InGameLayerEnum.IncompleteGamePanel, false);
        _layersController.SetActiveLayer(InGameLayerEnum.ChoseGameLayer, false);
        _layersController.SetActiveLayer(InGameLayerEnum.CharacterLayer, false);
        then();
    }

    public void OnClickKeepPlaying()
    {
        _afterLeaving = null;
        Game._cardLogic.Deals.RequestedSeed = null; // a deal number typed for the new game is not kept for a later one
        _layersController.SetActiveLayer(InGameLayerEnum.IncompleteGamePanel, false);
    }

    public void OnClickStatisticsButton() =>
        _layersController.SetActiveLayer(InGameLayerEnum.StatisticsLayer, true);
}
