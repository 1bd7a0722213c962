using System.Collections;
using System.Numerics;
using Velmor.Model.Enum;
using Velmor.Platform;

namespace Velmor.Controller;

/// <summary>
/// The hub of one game: score, steps, clock and game type, and the owner of card moves. This is the
/// first cut: it deals a table at start and keeps the counters; saving, replays, the win sequence
/// and the session's keys arrive with the full session.
/// </summary>
public sealed class GameManager : Component
{
    public static GameManager Instance = null!;

    public Vector3[] Corners = new Vector3[4];
    public View _correctlyDeck = null!;
    public CardLogic _cardLogic = null!;
    public View? _timeLabel;
    public View? _scoreLabel;
    public View? _stepsLabel;

    public GameTypeEnum GameType = GameTypeEnum.Classic;
    public GameTypeEnum LastGameType = GameTypeEnum.Classic;
    public int TimeCount;
    public int StepCount;
    public int TotalStepCount;

    private int _score;
    private TaskHandle? _clock;

    public static Action? OnNewGameStart;
    public static Action<int>? OnScoreChanged;

    public int GetScoreCount => _score;

    /// <summary>The win sequence is running.</summary>
    public bool IsWinningProcess;

    public bool IsNewLevelGained;

    /// <summary>When false, pausing and focus loss leave the clock running.</summary>
    public bool IsGameCanBePaused = true;

    public bool AllCardsInBottomDecksAreOpen => _cardLogic.AllCardsInBottomDecksAreOpen;

    public static Action? OnLevelVictory;
    public static Action? OnLevelDefeat;
    public static Action? OnReplay;
    public static Action<GameTypeEnum, GameTypeEnum>? OnGameTypeUpdated;
    public static Action? OnStartWinningProcess;
    public static Action? OnGameIsLoaded;

    public void UpdateGameType(GameTypeEnum gameType)
    {
        OnGameTypeUpdated?.Invoke(GameType, gameType);
        GameType = gameType;
        if (gameType != GameTypeEnum.Waiting)
        {
            LastGameType = gameType;
        }
    }

    public void StartNewSolitare(bool withAds, bool withPause) => Replay();

    public void Replay()
    {
        _cardLogic.CurrentRule = _cardLogic.TempRule;
        UpdateGameType(LastGameType);
        _cardLogic.Shuffle(isAlwaysWinnable: false);
        _cardLogic.ResetUndoStates();
        OnReplay?.Invoke();
    }

    public void StopGame() => UpdateGameType(GameTypeEnum.Waiting);

    public void StartGameTimer()
    {
        if (_clock is not { IsRunning: true })
        {
            _clock = StartTask(Clock());
        }
    }

    public void StopGameTimer()
    {
        StopTask(_clock);
        _clock = null;
    }

    public int WinCount { get; private set; }

    public int DefeatCount { get; private set; }

    protected internal override void Awake()
    {
        Instance = this;
        MeasureReferenceSlot();
        ChooseGameModeButton.OnModeChange += triple => _cardLogic.TempRule = triple ? DeckRule.ThreeRule : DeckRule.OneRule;
        ChooseSoundsModeButton.OnModeChange += SetSound;
        SetSound(Engine.Store.GetInt(SettingsProvider.instance.globalSettings.soundsEnabledKey, 1) == 1);
    }

    private void SetSound(bool on) => Engine.Audio.MasterVolume = on ? 1f : 0f;

    /// <summary>Every pile takes its size from the reference slot's world corners.</summary>
    public void MeasureReferenceSlot()
    {
        Corners = _correctlyDeck.GetWorldCorners();
    }

    protected internal override void Start()
    {
        _cardLogic.InitCardLogic();
        _cardLogic.CurrentRule = _cardLogic.TempRule = Engine.Store.GetInt(SettingsProvider.instance.globalSettings.deckModePrefsKey) == 1 ? DeckRule.ThreeRule : DeckRule.OneRule;
        _cardLogic.Shuffle(isAlwaysWinnable: true);
        RefreshLabels();
    }

    public void AddScoreValue(int points) => SetScore(Math.Max(0, _score + points));

    /// <summary>Sets the score as given (an undo puts back a snapshot's score).</summary>
    public void SetScore(int score)
    {
        _score = score;
        OnScoreChanged?.Invoke(_score);
        RefreshLabels();
    }

    public void OnCardMove(bool dontAddStep)
    {
        TotalStepCount++;
        if (!dontAddStep)
        {
            if (StepCount == 0)
            {
                OnNewGameStart?.Invoke();
            }

            StepCount++;
            DailyGoalsManager.TriggerEvent(DailyGoalEventType.Move);
            StatisticsController.OnMoves?.Invoke();
        }

        if (_clock is not { IsRunning: true } && GameType != GameTypeEnum.Waiting)
        {
            _clock = StartTask(Clock());
        }

        RefreshLabels();
    }

    private IEnumerator Clock()
    {
        while (GameType != GameTypeEnum.Waiting)
        {
            yield return Wait.Seconds(1f);
            TimeCount++;
            if (TimeCount % 10 == 0 && GameType == GameTypeEnum.Classic)
            {
                AddScoreValue(SettingsProvider.instance.scoreSettings.tenSecondsFine);
            }

            RefreshLabels();
        }
    }

    public void WinGame()
    {
        Engine.Log.Info("GameManager - WinGame");
        WinCount++;
        StopTask(_clock);
        GameType = GameTypeEnum.Waiting;
    }

    public void Defeat()
    {
        Engine.Log.Info("GameManager - Defeat");
        DefeatCount++;
        StopTask(_clock);
    }

    public void RestoreInitialState()
    {
        StopTask(_clock);
        _clock = null;
        _score = 0;
        TimeCount = 0;
        StepCount = 0;
        TotalStepCount = 0;
        GameType = LastGameType;
        RefreshLabels();
    }

    public void SetMenuViewToZero() => RestoreInitialState();

    /// <summary>The suit glow on a card that has just reached a foundation.</summary>
    public static void PutOnBaseEffect(Card card, Deck pile) =>
        card.ShowGlowFor(SettingsProvider.instance.globalSettings.glowOnBaseDuration, golden: false);

    /// <summary>Minutes and seconds, as the clock label shows them.</summary>
    public static string GetTimeString(int seconds) => (seconds / 60).ToString("00") + ":" + (seconds % 60).ToString("00");

    private void RefreshLabels()
    {
        if (_timeLabel is not null)
        {
            _timeLabel.Text = GetTimeString(TimeCount);
        }

        if (_scoreLabel is not null)
        {
            _scoreLabel.Text = _score.ToString();
        }

        if (_stepsLabel is not null)
        {
            _stepsLabel.Text = StepCount.ToString();
        }
    }
}
