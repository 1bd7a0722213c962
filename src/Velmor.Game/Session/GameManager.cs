using System.Collections;
using System.Globalization;
using System.Numerics;
using Torvane.Data;
using Velmor.Model.Enum;
using Velmor.Platform;

namespace Velmor.Controller;

/// <summary>
/// The hub of one game. At start it restores the saved game or deals a new one; it deals new games
/// and replays, counts steps, keeps the score and the clock, switches the game type, saves on focus
/// loss and quit, keeps the session and lifetime counters, and hands a finished game on.
/// </summary>
public sealed partial class GameManager : Component
{
    private static readonly SceneLocal<GameManager> InstanceSlot = new();

    // A wait holds only its length: the game clock reuses one for every second.
    private static readonly Wait ClockBeat = Wait.Seconds(1f);
    public static GameManager Instance { get => InstanceSlot.Value; set => InstanceSlot.Value = value; }

    /// <summary>
    /// Seconds before UpdateDecksLater refreshes the decks a second time after start-up.
    /// </summary>
    public const float ResumeCheckTaskDelay = 0.1f;

    /// <summary>
    /// World corners of _correctlyDeck, replaced as a whole by InitializeGame.
    /// </summary>
    public Vector3[] Corners = new Vector3[4];
    public View _correctlyDeck = null!;
    public View? _bottomPanel;
    public CardLogic _cardLogic = null!;
    public UndoPerformer _undoPerformComponent = null!;
    public PanicShuffle? _shufflerManager;
    public LayersController? _layersController;
    public View? _timeLabel;
    public View? _scoreLabel;
    public View? _stepsLabel;
    public string _soundSpriteOn = "Icons/sound_on";
    public string _soundSpriteOff = "Icons/sound_off";
    public View? _soundSwitch;
    /// <summary>
    /// When false, a saved game is ignored at start and a new deal or the tutorial table takes its
    /// place.
    /// </summary>
    public bool UseLoadLastGameOption = true;
    public PvpManager? _pvpManager;
    public AnalyticsSender? _analyticsSender;
    public CardEventManager? _cardEventManager;

    public GameTypeEnum GameType = GameTypeEnum.Classic;
    /// <summary>
    /// The last type actually played. UpdateGameType leaves it alone for Waiting, so a finished
    /// game can still be told apart and replayed.
    /// </summary>
    public GameTypeEnum LastGameType = GameTypeEnum.Classic;
    /// <summary>
    /// Whole seconds played. It counts up in Pvp as well; only the label there counts down.
    /// </summary>
    public int TimeCount;
    public int StepCount;
    /// <summary>
    /// Counts all moves, including those made with dontAddStep, so it can run ahead of StepCount.
    /// </summary>
    public int TotalStepCount;

    /// <summary>
    /// The session counters live as long as this component and are reported in OnDestroy. Lifetime
    /// totals are kept in the store under their own keys.
    /// </summary>
    private int _thisSessionWinCount;
    private int _thisSessionFailCount;
    private int _thisSessionTotalGamesCount;
    private int _score;
    /// <summary>
    /// Null while the clock is stopped. StartGameTimer and StopGameTimer look after it; a clock
    /// started elsewhere would not be found by them.
    /// </summary>
    private TaskHandle? _clock;
    private bool _soundEnable = true;

    /// <summary>When false, pausing and focus loss leave the clock running.</summary>
    public bool IsGameCanBePaused = true;

    /// <summary>
    /// Raised by OnLevelChanged and cleared by TryShowNewLevelPanel, so that a level gained in play
    /// is announced only in the win sequence.
    /// </summary>
    public bool IsNewLevelGained;

    /// <summary>The win sequence is running.</summary>
    public bool IsWinningProcess;

    /// <summary>One effect template per suit, indexed by suit; each makes its object under the given parent.</summary>
    public List<(string Name, Func<View, View> Make)> deckParticleEffects = [];

    /// <summary>
    /// One pool per entry of deckParticleEffects, in the same order, because ShowParticlesOnBase
    /// uses the suit's number as the index.
    /// </summary>
    public List<ObjectsPool> _deckParticlesPools = [];

    /// <summary>Parent of the pooled effects.</summary>
    public View? screen;

    private static readonly SceneLocal<Action?> OnNewGameStartSlot = new();
    public static Action? OnNewGameStart { get => OnNewGameStartSlot.Value; set => OnNewGameStartSlot.Value = value; }
    private static readonly SceneLocal<Action<int>?> OnScoreChangedSlot = new();
    public static Action<int>? OnScoreChanged { get => OnScoreChangedSlot.Value; set => OnScoreChangedSlot.Value = value; }
    private static readonly SceneLocal<Action?> OnStartWinningProcessSlot = new();
    public static Action? OnStartWinningProcess { get => OnStartWinningProcessSlot.Value; set => OnStartWinningProcessSlot.Value = value; }
    private static readonly SceneLocal<Action?> OnGameIsLoadedSlot = new();
    public static Action? OnGameIsLoaded { get => OnGameIsLoadedSlot.Value; set => OnGameIsLoadedSlot.Value = value; }
    private static readonly SceneLocal<Action<GameTypeEnum, GameTypeEnum>?> OnGameTypeUpdatedSlot = new();
    /// <summary>
    /// Gets the old type and then the new one, and is raised before GameType changes.
    /// </summary>
    public static Action<GameTypeEnum, GameTypeEnum>? OnGameTypeUpdated { get => OnGameTypeUpdatedSlot.Value; set => OnGameTypeUpdatedSlot.Value = value; }
    private static readonly SceneLocal<Action?> OnLevelVictorySlot = new();
    public static Action? OnLevelVictory { get => OnLevelVictorySlot.Value; set => OnLevelVictorySlot.Value = value; }
    private static readonly SceneLocal<Action?> OnLevelDefeatSlot = new();
    public static Action? OnLevelDefeat { get => OnLevelDefeatSlot.Value; set => OnLevelDefeatSlot.Value = value; }
    private static readonly SceneLocal<Action?> OnReplaySlot = new();
    public static Action? OnReplay { get => OnReplaySlot.Value; set => OnReplaySlot.Value = value; }

    public int GetScoreCount => _score;

    public bool SoundEnabled => _soundEnable;

    public bool IsClockRunning => _clock is { IsRunning: true };

    public int SessionWins => _thisSessionWinCount;

    public int SessionDefeats => _thisSessionFailCount;

    public int SessionGames => _thisSessionTotalGamesCount;

    public bool AllCardsInBottomDecksAreOpen => _cardLogic.AllCardsInBottomDecksAreOpen;

    private KeyValueStore Store => Engine.Store;

    private GlobalSettings Settings => SettingsProvider.instance.globalSettings;

    // ---- Start-up ----

    protected internal override void Awake()
    {
        Engine.Log.Info("GameManager - Awake");
        Instance = this;

        // Until the first deal, the table is what the stored game left: its seed, the settings' rule.
        CurrentDeal.OnTable = CurrentDeal.Stored(Store);
        CardLogic.OnDealt += Dealt;
        if (screen is not null)
        {
            foreach (var (name, make) in deckParticleEffects)
            {
                _deckParticlesPools.Add(new ObjectsPool(make, name, 5, expandable: false, screen, name));
            }
        }

        XPSystem.OnLevelChanged += OnLevelChanged;
        InitializeGame();
    }

    public void InitializeGame()
    {
        Engine.Log.Info("Game Manager - InitializeGame!");
        Prefs.SessionGamesCount.Set(Store, _thisSessionTotalGamesCount);
        Corners = _correctlyDeck.GetWorldCorners();
        _soundEnable = Prefs.SoundsEnabled.Get(Store);
        Engine.Audio.MasterVolume = _soundEnable ? 1f : 0f;
        // The settings' draw mode is the next deal's rule; the table on screen keeps its own.
        ChooseGameModeButton.OnModeChange += triple => Prefs.DrawThree.Set(Store, triple);
        ChooseSoundsModeButton.OnModeChange += SetSoundsActive;
    }

    protected internal override void Start()
    {
        Engine.Log.Info("Game Manager - Start!");
        InitGameState();
    }

    /// <summary>Whether the player has closed the tutorial; until then the tutorial lays out the table.</summary>
    private bool FirstPlaySeen => TutorialManager.IsHasKey(Store);

    /// <summary>Whether the saved game just read holds a move (a step or an undo snapshot).</summary>
    private bool SavedGameHasMoves() =>
        _undoPerformComponent.StatesData.Steps > 0 || _undoPerformComponent.StatesData.States.Count > 0;

    public void InitGameState()
    {
        Engine.Log.Info("GameManager - InitGameState");
        if (UseLoadLastGameOption && _undoPerformComponent.IsSaveGameExists() && (FirstPlaySeen || SavedGameHasMoves()))
        {
            if (!FirstPlaySeen)
            {
                // Moves in a saved game mean the player has played here and the preferences were lost
                // (kept aside, unreadable, a new config folder): the tutorial's prepared table must not
                // take the game's place. An untouched table (the tutorial's own, left open) gives way.
                Engine.Log.Info("GameManager - a saved game with moves but no tutorial mark: the game goes on, the tutorial stays closed");
                Prefs.FirstPlay.Set(Store, 1);
            }

            LoadGame();
        }
        else
        {
            DailyGoalsManager.LoadGame();
            _cardLogic.InitCardLogic();
            if (FirstPlaySeen)
            {
                // The deal resets the counters itself; resetting them again would count two games.
                _cardLogic.Shuffle(isAlwaysWinnable: false);
            }
            else
            {
                // The tutorial's prepared table counts the game when it is laid out; the untouched
                // table read from the file above is forgotten.
                _undoPerformComponent.StatesData = new Velmor.Model.UndoData();
                SetMenuViewToZero();
            }
        }

        if (CardLogic.Instance is not null)
        {
            _cardLogic.UpdateAllDecks();
            StartTask(UpdateDecksLater());
        }

        if (!FirstPlaySeen)
        {
            _layersController?.GetPanelByEnum(InGameLayerEnum.CardLayer).DisappearAndDisableImmediate();
        }
    }

    private IEnumerator UpdateDecksLater()
    {
        yield return Wait.Seconds(ResumeCheckTaskDelay);
        _cardLogic.UpdateAllDecks();
    }

    public void LoadGame()
    {
        Engine.Log.Info("GameManager - LoadGame");
        _cardLogic.InitCardLogic();
        _undoPerformComponent.SavingEnabled = true;
        _undoPerformComponent.LoadGame();
        RestoreSavedDeal();
        _cardLogic.SetPackDeckBg(); // an empty stock before a full waste shows its turn-back arrow
        DailyGoalsManager.LoadGame();
        InitMenuView(isLoadGame: true);
        StartTask(CheckLoadedGame());
    }

    private IEnumerator CheckLoadedGame()
    {
        yield return Wait.Seconds(Settings.defeatPanelAutoEnableTimeout);
        _cardLogic.CheckWinGame();
    }

    public void InitMenuView(bool isLoadGame)
    {
        Engine.Log.Info("GameManager - InitMenuView");
        if (isLoadGame)
        {
            var saved = _undoPerformComponent.StatesData;
            TimeCount = saved.Time;
            StepCount = saved.Steps;
            TotalStepCount = saved.TotalSteps;
            _score = saved.Score;
        }
        else
        {
            TimeCount = 0;
            StepCount = 0;
            TotalStepCount = 0;
            _score = 0;
        }

        SetTimeLabel(TimeCount);
        SetText(_stepsLabel, StepCount.ToString(CultureInfo.InvariantCulture));
        SetText(_scoreLabel, _score.ToString(CultureInfo.InvariantCulture));
        if (!isLoadGame)
        {
            _thisSessionTotalGamesCount++;
            Prefs.TotalGamesCount.Add(Store);
            Prefs.SessionGamesCount.Set(Store, _thisSessionTotalGamesCount);
            Prefs.UndoCount.Set(Store, 0);
            Prefs.HintCount.Set(Store, 0);
            _analyticsSender?.SendEvent(AnalyticsEventEnum.LevelStart, AnalyticsSubeventEnum.Level);
        }

        StopGameTimer();
    }

    /// <summary>Every deal resets the counters and counts as a new game.</summary>
    public void RestoreInitialState()
    {
        Engine.Log.Info("GameManager - RestoreInitialState");
        InitMenuView(isLoadGame: false);
    }

    /// <summary>
    /// Opens the consent panel when the platform has no consent dialog of its own and the player has
    /// not accepted the terms yet. The game does not call it at start: this desktop game shows no
    /// advertisements, so the panel waits until a build needs it.
    /// </summary>
    public void ShowConsentDialog(bool platformConsentDialogApplies)
    {
        Engine.Log.Info("GameManager - ShowConsentDialog: platform dialog " + (platformConsentDialogApplies ? "applies" : "does not apply"));
        if (platformConsentDialogApplies || GdprPanel.HasAcceptedTerms(Store))
        {
            return;
        }

        _layersController?.SetActiveLayer(InGameLayerEnum.GdprPanel, isActive: true);
    }

    // ---- Game type ----

    public void UpdateGameType(GameTypeEnum gameType)
    {
        // Handlers run before the switch, so they still find the old type in GameType.
        OnGameTypeUpdated?.Invoke(GameType, gameType);
        GameType = gameType;
        var hints = HintManager.Instance;
        switch (gameType)
        {
            case GameTypeEnum.Waiting:
                // Between games nothing plays the table: a run still going would finish a game that is over.
                AutoCompleteManager.Instance?.CancelAutoComplete();
                _shufflerManager?.SetActiveShafflerButton(false);
                hints?.ResetHint();
                hints?.ActivateHintButton(false);
                hints?.DisableAutoHints();
                // Clears the undo states, so that no move of the finished game can be taken back
                // between games.
                _cardLogic.ResetUndoStates();
                break;
            case GameTypeEnum.Classic:
                LastGameType = gameType;
                _shufflerManager?.SetActiveShafflerButton(true);
                hints?.EnableAutoHints();
                break;
            case GameTypeEnum.Pvp:
                LastGameType = gameType;
                _shufflerManager?.SetActiveShafflerButton(false);
                hints?.EnableAutoHints();
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(gameType), gameType, "Unknown game type");
        }

        Engine.Log.Info("Game Manager - Game Type Switched to " + GameType + ". Last Game Type is " + LastGameType);
    }

    /// <summary>
    /// Ends the current type and goes to Waiting. The switch comes last because both tests need the
    /// type still being played. The counters are left as they are, since the win sequence reads
    /// them afterwards.
    /// </summary>
    public void StopGame()
    {
        if (GameType == GameTypeEnum.Pvp)
        {
            _pvpManager?.ImmediatelyStopPvpGameProcess();
        }

        if (GameType == GameTypeEnum.Classic)
        {
            ResetCardsAndHide();
            StopGameTimer();
        }

        UpdateGameType(GameTypeEnum.Waiting);
    }

    public void ResetCardsAndHide()
    {
        _cardLogic.SetActiveCards(false);
        _cardLogic.ResetCardsPosition();
    }

    public void SetMenuViewToZero()
    {
        SetTimeLabel(0);
        SetText(_stepsLabel, "0");
        SetText(_scoreLabel, "0");
    }

    // ---- New game and replay ----

    /// <summary>
    /// Abandons the game on the table for a new one. The replay and the pause flag each wait zero
    /// seconds, so both run next frame in start order: the replay first.
    /// </summary>
    public void StartNewSolitare(bool withPause)
    {
        _analyticsSender?.SendEvent(
            AnalyticsEventEnum.LevelFinished,
            AnalyticsSubeventEnum.AccountLevel,
            AnalyticsSubeventEnum.GameCount,
            AnalyticsSubeventEnum.Time,
            AnalyticsSubeventEnum.Move,
            AnalyticsSubeventEnum.Hint,
            AnalyticsSubeventEnum.Undo,
            AnalyticsSubeventEnum.ResultRestart);
        StartTask(ReplayNextFrame());
        StartTask(SetPauseNextFrame(withPause));
    }

    private IEnumerator ReplayNextFrame()
    {
        yield return Wait.Seconds(0f);
        Replay();
    }

    private IEnumerator SetPauseNextFrame(bool withPause)
    {
        yield return Wait.Seconds(0f);
        IsGameCanBePaused = withPause;
        // A game that cannot be paused has its clock running at once instead of from the first
        // move. This must follow the replay, whose deal stops the clock.
        if (!withPause)
        {
            StartGameTimer();
        }
    }

    public void Replay()
    {
        _undoPerformComponent.SavingEnabled = true;
        // A replay deals in the rule the settings chose; the seed follows when the cards are drawn.
        CurrentDeal.OnTable = CurrentDeal.OnTable with { Rule = CurrentDeal.NextRule(Store) };
        StatisticsController.InitRuleToggle(CurrentDeal.OnTable.Rule);
        if (_layersController is { } layers)
        {
            layers.SetActiveLayer(InGameLayerEnum.ChoseGameLayer, false);
            layers.SetActiveLayer(InGameLayerEnum.CharacterLayer, false);
            layers.SetActiveLayer(InGameLayerEnum.CardLayer, true);
            if (DailyGoalsManager.IsNewGoalsAvailable)
            {
                layers.SetActiveLayer(InGameLayerEnum.DailyGoalsNotification, true);
                DailyGoalsManager.IsNewGoalsAvailable = false;
            }
        }

        _cardLogic.SetActiveCards(true);
        if (LastGameType == GameTypeEnum.Pvp)
        {
            UpdateGameType(GameTypeEnum.Pvp);
            _cardLogic.Shuffle(isAlwaysWinnable: true);
            Prefs.TotalLevelCountPvp.Add(Store);
            _analyticsSender?.SendEvent(AnalyticsEventEnum.LevelStart, AnalyticsSubeventEnum.LevelCountPvp);
        }
        else
        {
            UpdateGameType(GameTypeEnum.Classic);
            _cardLogic.Shuffle(isAlwaysWinnable: false);
            Prefs.TotalLevelCount.Add(Store);
            _analyticsSender?.SendEvent(AnalyticsEventEnum.LevelStart, AnalyticsSubeventEnum.LevelCount);
        }

        _undoPerformComponent.ResetUndoStates();
        OnReplay?.Invoke();
    }

    /// <summary>
    /// Deals at once, while the card layer follows 0.42 seconds after the win layer is told to
    /// close. Unlike Replay, it does not itself apply TempRule or set the game type.
    /// </summary>
    public void OnClickWinNewGame()
    {
        Engine.Log.Info("GameManager - OnClickWinNewGame");
        _layersController?.SetActiveLayer(InGameLayerEnum.WinLayer, false);
        StartTask(ShowCardLayerLater());
        _cardLogic.Shuffle(isAlwaysWinnable: false);
        _undoPerformComponent.ResetUndoStates();
    }

    private IEnumerator ShowCardLayerLater()
    {
        yield return Wait.Seconds(0.42f);
        _layersController?.SetActiveLayer(InGameLayerEnum.CardLayer, true);
    }

    // ---- Steps and score ----

    public void OnCardMove(bool dontAddStep)
    {
        Engine.Log.Info("GameManager - CardMove");
        if (!dontAddStep)
        {
            StepCount++;
        }

        TotalStepCount++;
        StatisticsController.OnMoves?.Invoke();
        SetText(_stepsLabel, StepCount.ToString(CultureInfo.InvariantCulture));
        DailyGoalsManager.TriggerEvent(DailyGoalEventType.Move);
        StartGameTimer();
        _undoPerformComponent.SaveAtEndOfFrame();
        if (!dontAddStep && StepCount == 1)
        {
            Prefs.TotalGamesStarted.Add(Store);
            _analyticsSender?.SendEvent(AnalyticsEventEnum.LevelStart, AnalyticsSubeventEnum.AccountLevel, AnalyticsSubeventEnum.GameCount);
            OnNewGameStart?.Invoke();
        }
    }

    /// <summary>Adds points; the score never falls below 0 this way.</summary>
    public void AddScoreValue(int value)
    {
        Engine.Log.Info(string.Format(CultureInfo.InvariantCulture, "GameManager - AddScoreValue {0}", value));
        // Negative values are allowed: 3 points and a value of -5 give 0, not -2.
        _score = Math.Max(0, _score + value);
        SetText(_scoreLabel, _score.ToString(CultureInfo.InvariantCulture));
        OnScoreChanged?.Invoke(_score);
    }

    /// <summary>Sets the score as given (an undo puts back a snapshot's score); never below 0.</summary>
    public void SetScore(int scoreCount)
    {
        Engine.Log.Info(string.Format(CultureInfo.InvariantCulture, "GameManager - SetScore {0}", scoreCount));
        _score = Math.Max(0, scoreCount);
        SetText(_scoreLabel, _score.ToString(CultureInfo.InvariantCulture));
        OnScoreChanged?.Invoke(_score);
    }

    // ---- Clock ----

    public void StartGameTimer()
    {
        // A second clock task would make TimeCount rise by two each second, so a running one is
        // left alone.
        if (!IsClockRunning)
        {
            _clock = StartTask(GameTimer());
        }
    }

    /// <summary>
    /// May be called on a stopped clock. The part of a second already waited is lost, as the next
    /// start begins a full second again.
    /// </summary>
    public void StopGameTimer()
    {
        if (IsClockRunning)
        {
            Engine.Log.Info("GameManager - StopGameTimer");
            StopTask(_clock);
        }

        _clock = null;
    }

    private IEnumerator GameTimer()
    {
        Engine.Log.Info("GameManager - GameTimer");
        while (true)
        {
            yield return ClockBeat;
            TimeCount++;
            // Each tenth second of a Classic game adds the configured tenSecondsFine to the score;
            // it takes points away only if it is negative. The time is raised first, so 0 never
            // triggers it.
            if (TimeCount % 10 == 0 && GameType == GameTypeEnum.Classic)
            {
                AddScoreValue(SettingsProvider.instance.scoreSettings.tenSecondsFine);
            }

            SetTimeLabel(TimeCount);
        }
    }

    /// <summary>
    /// Classic counts up, Pvp counts down from 300 seconds and stops at 0, and Waiting shows zero.
    /// After 65 seconds a Pvp label reads " 3:55".
    /// </summary>
    public void SetTimeLabel(int seconds) => SetText(_timeLabel, GameType switch
    {
        GameTypeEnum.Classic => GetTimeString(seconds),
        GameTypeEnum.Pvp => GetTimeString(Math.Max(300 - seconds, 0)),
        _ => GetTimeString(0),
    });

    /// <summary>Minutes right-aligned in two places and zero-padded seconds; hours are dropped: 65 is " 1:05".</summary>
    public static string GetTimeString(int seconds)
    {
        // The hour is cut off before dividing, so 3725 seconds leave 125 and give " 2:05". Minutes
        // stay below 60, and the text is five characters long, within the buffer of eight. Seconds
        // are expected not to be negative.
        var minutes = (seconds % 3600) / 60;
        var rest = seconds % 60;
        return string.Create(CultureInfo.InvariantCulture, stackalloc char[8], $"{minutes,2}:{rest:00}");
    }

    // ---- Pause, focus, quit ----

    public void Pause(bool forcedPause)
    {
        // A forced pause also stops a clock that IsGameCanBePaused would protect. No paused state
        // is kept; the next move starts the clock again.
        if (IsGameCanBePaused || forcedPause)
        {
            StopGameTimer();
        }
    }

    public void UnPause()
    {
        // The clock restarts with the next step.
    }

    protected internal override void OnFocusChanged(bool hasFocus)
    {
        Engine.Log.Info("GameManager - OnApplicationFocus: " + (hasFocus ? "True" : "False"));
        if (hasFocus)
        {
            _cardLogic.UpdateAllDecks();
            return;
        }

        // The game is saved on each loss of focus, even when the clock has to keep running.
        SaveGame();
        if (IsGameCanBePaused)
        {
            StopGameTimer();
        }
    }

    protected internal override void OnQuit()
    {
        Engine.Log.Info("GameManager - OnApplicationQuit");
        SaveGame();
    }

    /// <summary>
    /// Hands over the live counters, since these are the values InitMenuView takes back from
    /// StatesData after a load. The card event keeps its own save.
    /// </summary>
    public void SaveGame()
    {
        _undoPerformComponent.SaveGame(TimeCount, StepCount, TotalStepCount, _score);

        _cardEventManager?.SaveGame();
    }

    // ---- Foundation effect ----

    /// <summary>The suit glow on a card that has just reached a foundation, and the suit's particles there.</summary>
    public static void PutOnBaseEffect(Card hintCard, Deck deck)
    {
        hintCard.ShowGlowFor(SettingsProvider.instance.globalSettings.glowOnBaseDuration, golden: false);
        // Goes through Instance, which Awake must have set.
        Instance.ShowParticlesOnBase(deck, hintCard);
    }

    public void ShowParticlesOnBase(Deck? targetDeck, Card card)
    {
        Engine.Log.Info("GameManager - ShowParticlesOnBase");
        var suit = (int)card.CardType;
        // A suit without a pool is skipped, which also covers the case where no pools were made at
        // all.
        if (suit >= _deckParticlesPools.Count || targetDeck is null)
        {
            return;
        }

        // Taken inactive and switched on only after it has been placed, so it does not flash up
        // where it was last used.
        var effect = _deckParticlesPools[suit].GetObject(autoActivate: false);
        if (effect is null)
        {
            return;
        }

        var (x, y, w, h) = targetDeck.View.WorldRect;
        // The centre of the deck: a left edge of 100 and a width of 80 give x = 140.
        effect.Position = new Vector3(x + (w / 2f), y + (h / 2f), 0);
        effect.SetAsLastSibling();
        effect.SetActive(true);
    }

    // ---- Sound ----

    public void SetSoundsActive(bool val)
    {
        // The flag, the master volume and the switch picture have to change together;
        // OnClickSoundSwitch keeps to the same three steps.
        _soundEnable = val;
        Engine.Audio.MasterVolume = val ? 1f : 0f;
        UpdateSoundSwitchImg();
    }

    public void OnClickSoundSwitch()
    {
        Engine.Log.Info("GameManager - OnClickSoundSwitch");
        _soundEnable = !_soundEnable;
        Engine.Audio.MasterVolume = _soundEnable ? 1f : 0f;
        UpdateSoundSwitchImg();
    }

    public void UpdateSoundSwitchImg()
    {
        Engine.Log.Info("GameManager - UpdateSoundSwitchImg");
        if (_soundSwitch is not null)
        {
            _soundSwitch.Image = _soundEnable ? _soundSpriteOn : _soundSpriteOff;
        }
    }

    // ---- Small operations ----

    public void RestoreCardsLayout(PreMadeCardsLayout layout)
    {
        Engine.Log.Info("GameManager - RestoreCardsLayout");
        _cardLogic.RestoreCardsLayout(layout);
    }

    public void InitializeBottomPanel(float offset)
    {
        Engine.Log.Info("GameManager - InitializeBottomPanel");
        if (_bottomPanel is not null)
        {
            // Sets the whole position, so x and z go to 0 whatever they were.
            _bottomPanel.LocalPosition = new Vector3(0, offset, 0);
        }
    }

    /// <summary>Sets the rule of the next deal, as the settings' draw-mode pair does.</summary>
    public void ChangeRuleType(DeckRule rule) => Prefs.DrawThree.Set(Store, rule == DeckRule.ThreeRule);

    /// <summary>The cards were drawn from a seed: the deal on the table is that one.</summary>
    private void Dealt(int seed, DealPool pool) => CurrentDeal.OnTable = CurrentDeal.OnTable with { Seed = seed, Pool = pool };

    /// <summary>
    /// A restored game takes back the rule it was dealt in; the settings' rule waits for the next deal.
    /// A save written before the rule was stored beside it follows the settings, as it always did.
    /// </summary>
    private void RestoreSavedDeal()
    {
        var stored = CurrentDeal.Stored(Store);
        CurrentDeal.OnTable = Prefs.SavedGameDrawThree.IsSet(Store)
            ? stored with { Rule = CurrentDeal.RuleOf(Prefs.SavedGameDrawThree.Get(Store)) }
            : stored;
    }

    public void SendFakeAvatarEvent() => AnalyticsSender.Report("fake_avatar");

    // ---- Shut-down ----

    protected internal override void OnDestroy()
    {
        Engine.Log.Info("GameManager - OnDestroy");
        if (Prefs.TotalGamesCount.Get(Store) > 0)
        {
            _analyticsSender?.SendEvent(AnalyticsEventEnum.GamesCount, AnalyticsSubeventEnum.WinCount, AnalyticsSubeventEnum.FailCount, AnalyticsSubeventEnum.TotalGamesStarted);
        }

        AnalyticsSender.Report("session_" + Prefs.SessionNumber.Get(Store), new Dictionary<string, object>
        {
            ["won_games"] = _thisSessionWinCount,
            ["lost_games"] = _thisSessionFailCount,
            ["total_games"] = _thisSessionTotalGamesCount,
        });
        Prefs.SessionNumber.Add(Store);
        OnLevelVictory = null;
        OnReplay = null;
        XPSystem.OnLevelChanged -= OnLevelChanged;
    }

    /// <summary>
    /// Labels are optional, so the game logic also runs where no view has been attached.
    /// </summary>
    private static void SetText(View? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }
}
