using System.Collections;
using Velmor;
using Velmor.Controller;
using Velmor.Model.Enum;
using Velmor.Platform;

/// <summary>
/// The duel: name and avatar entry, the search pause and countdown, the match itself against an
/// opponent imitated on the device, the result and the rematch. Nothing goes over the network, so
/// the duel opens the same on a machine without one.
/// </summary>
public sealed class PvpManager : Component
{
    public const int OpponentGain = 100;
    public const int OpponentFinishScore = 5200;
    public const int FastTurnsFromScore = 2200;
    public const float FastTurnChance = 0.4f;
    public const float FastTurnTime = 0.2f;
    public const int MinNameLength = 2;

    private static readonly SceneLocal<PvpManager?> InstanceSlot = new();
    public static PvpManager? Instance { get => InstanceSlot.Value; set => InstanceSlot.Value = value; }

    public GameManager _gameManager = null!;
    public PanelControler? _inputNamePanel;
    public PanelControler? _invalidNamePanel;
    public PanelControler? _selectAvatarPanel;
    public View? _loadingPanel;
    public View? _countdownPanel;
    public PvpBattlePanel _pvpBattlePanel = null!;
    public PvpEndGamePanel _pvpEndGamePanel = null!;
    public PanelControler? _pvpEndGamePanelControler;
    public View? _countdownTextComponent;

    /// <summary>What the countdown label says for its last half second.</summary>
    public string _countdownGoText = "GO!";

    public View? _playerNameText;
    public View? _enemyNameText;
    public View? _playerImage;
    public View? _enemyImage;

    /// <summary>The avatar in the middle of the choice strip.</summary>
    public View? _avatarChoiceImage;

    public PlayerAvatarsSet _avatarsSet = new();
    public EnemyNamesPool _enemyNamesPool = new();
    public string? _playerSprite;
    public TextInput? _nameInputField;
    public AnalyticsSender? _analyticsSender;
    public PanelButtons? _panelButtons;

    public string lastEnteredName = string.Empty;
    public bool isGameRunning;

    private int _avatarInMiddle;
    private bool _subscribed;
    private bool _resultShown;

    /// <summary>Turn time of the opponent right now; it drops to 0.2 s once the opponent sprints.</summary>
    public float MinTurnTime { get; private set; } = 1f;

    public float MaxTurnTime { get; private set; } = 15f;

    public int AvatarInMiddle => _avatarInMiddle;

    private KeyValueStore Store => Engine.Store;

    protected internal override void Awake() => Instance = this;

    protected internal override void Start()
    {
        _gameManager = GameManager.Instance;
        Subscribe();
    }

    protected internal override void OnEnable()
    {
        if (_gameManager is not null)
        {
            Subscribe();
        }
    }

    protected internal override void OnDisable()
    {
        if (_subscribed)
        {
            GameManager.OnStartWinningProcess -= _pvpBattlePanel.StopPvpBattle;
            GameManager.OnStartWinningProcess -= StopEnemy;
            _subscribed = false;
        }
    }

    private void Subscribe()
    {
        if (_subscribed)
        {
            return;
        }

        GameManager.OnStartWinningProcess += _pvpBattlePanel.StopPvpBattle;
        GameManager.OnStartWinningProcess += StopEnemy;
        _subscribed = true;
    }

    /// <summary>A player's win stops the opponent at once; a gain still pending never arrives.</summary>
    private void StopEnemy() => StopAllTasks();

    // ---- Entry ----

    public void OnClickMultiplayerButton()
    {
        Engine.Log.Info("PvpManager - OnClickMultiplayerButton");
        _inputNamePanel?.Enable();
        if (lastEnteredName.Length > 0)
        {
            SetName(lastEnteredName);
        }
        else if (Prefs.PvpPlayerName.IsSet(Store))
        {
            SetName(Prefs.PvpPlayerName.Get(Store));
            lastEnteredName = NameFieldText;
        }

        _panelButtons?.OnClickCloseChooseGamePanel();
    }

    public string NameFieldText => _nameInputField?.Text ?? lastEnteredName;

    public void OnClickInputNameOk()
    {
        lastEnteredName = NameFieldText;
        if (lastEnteredName.Length < MinNameLength)
        {
            _invalidNamePanel?.Enable();
            return;
        }

        // The name is only ever shown and stored as a preference; it never names a file.
        Prefs.PvpPlayerName.Set(Store, lastEnteredName);
        SetText(_playerNameText, lastEnteredName);
        _inputNamePanel?.DisappearAndDisable();
        ShowAvatarInMiddle();
        _selectAvatarPanel?.Enable();
    }

    /// <summary>Turns the avatar strip by a number of boxes; it wraps round at both ends.</summary>
    public void ShiftAvatars(int by)
    {
        var count = _avatarsSet.PlayerAvatars.Count;
        if (count == 0)
        {
            return;
        }

        _avatarInMiddle = (((_avatarInMiddle + by) % count) + count) % count;
        ShowAvatarInMiddle();
    }

    public void OnClickSelectAvatarOk()
    {
        var avatars = _avatarsSet.PlayerAvatars;
        _playerSprite = avatars[_avatarInMiddle];
        SetImage(_playerImage, _playerSprite);
        SetText(_enemyNameText, _enemyNamesPool.GetRandomName(Engine.Random));
        SetImage(_enemyImage, avatars[Engine.Random.Range(0, avatars.Count)]);
        _selectAvatarPanel?.DisappearAndDisable();
        StartTask(StartMultiplayerGame());
    }

    // ---- Search, countdown, start ----

    public IEnumerator StartMultiplayerGame()
    {
        Engine.Log.Info("PvpManager - StartMultiplayerGame");
        _gameManager._cardLogic.SetActiveCards(false);
        _gameManager._cardLogic.ResetCardsPosition();
        _gameManager.UpdateGameType(GameTypeEnum.Waiting);
        _loadingPanel?.SetActive(true);
        yield return Wait.RealSeconds(1.5f);

        _loadingPanel?.SetActive(false);
        _countdownPanel?.SetActive(true);
        SetText(_countdownTextComponent, "3");
        yield return Wait.Seconds(1f);
        SetText(_countdownTextComponent, "2");
        yield return Wait.Seconds(1f);
        SetText(_countdownTextComponent, "1");
        yield return Wait.Seconds(1f);
        SetText(_countdownTextComponent, _countdownGoText);
        yield return Wait.Seconds(0.5f);

        _countdownPanel?.SetActive(false);
        _gameManager._cardLogic.SetActiveCards(true);
        StartPvpGame();
    }

    public void StartPvpGame()
    {
        Engine.Log.Info("PvpManager - StartPvpGame");
        isGameRunning = true;
        _resultShown = false;

        // The deal comes next frame and, with the type below remembered, deals a duel table.
        _gameManager.StartNewSolitare(withPause: false);
        _gameManager.UpdateGameType(GameTypeEnum.Pvp);
        _pvpBattlePanel.StartPvpBattle();
        StartTask(RandomEnemyImitation());
    }

    /// <summary>The opponent: 100 points after every wait of 1 to 15 s; from 2200 points it may start to sprint.</summary>
    public IEnumerator RandomEnemyImitation()
    {
        MinTurnTime = 1f;
        MaxTurnTime = 15f;
        while (isGameRunning)
        {
            yield return Wait.Seconds(Engine.Random.Range(MinTurnTime, MaxTurnTime));
            _pvpBattlePanel.AddScores(1, OpponentGain);
            var score = _pvpBattlePanel.SecondPlayerScores;
            if (score >= FastTurnsFromScore && Engine.Random.Value < FastTurnChance)
            {
                MinTurnTime = FastTurnTime;
                MaxTurnTime = FastTurnTime;
            }

            if (score >= OpponentFinishScore)
            {
                EndPvpGame(false);
                yield break;
            }
        }
    }

    // ---- End ----

    /// <summary>Ends the match with the time and steps now on the table.</summary>
    public void EndPvpGame(bool isWinGame) => EndPvpGame(isWinGame, _gameManager.TimeCount, _gameManager.StepCount);

    /// <summary>
    /// Ends the match and shows its result. After a win the session has already been reset, so the
    /// caller passes the won game's time and steps. A match reports its result once.
    /// </summary>
    public void EndPvpGame(bool isWinGame, int time, int steps)
    {
        if (_resultShown)
        {
            Engine.Log.Warning("PvpManager - EndPvpGame: the match already has its result");
            return;
        }

        _resultShown = true;
        Engine.Log.Info("PvpManager - EndPvpGame");
        Prefs.TotalEndedLevelCountPvp.Add(Store);
        _analyticsSender?.SendEvent(AnalyticsEventEnum.LevelFinish, AnalyticsSubeventEnum.EndedLevelCountPvp);
        var enemySteps = OpponentSteps(_pvpBattlePanel.SecondPlayerScores, Engine.Random);
        _pvpEndGamePanel.EndGame(
            isWinGame,
            _pvpBattlePanel.FirstPlayerScores,
            time,
            steps,
            _pvpBattlePanel.SecondPlayerScores,
            enemySteps,
            _enemyNameText?.Text ?? string.Empty);
        ImmediatelyStopPvpGameProcess();
        _pvpEndGamePanelControler?.Enable();
    }

    /// <summary>The opponent's step count for a score: from 3k to 4k + 9 with k whole hundreds.</summary>
    public static int OpponentSteps(int score, GameRandom random)
    {
        var k = score / 100;
        return random.Range(3 * k, (4 * k) + 10);
    }

    public void ImmediatelyStopPvpGameProcess()
    {
        Engine.Log.Info("PvpManager - ImmediatelyStopPvpGameProcess");

        // A run that finishes the table after the match is over would win a game already lost.
        AutoCompleteManager.Instance?.CancelAutoComplete();
        if (isGameRunning)
        {
            StopAllTasks();
        }

        var game = _gameManager ?? GameManager.Instance;
        game.UpdateGameType(GameTypeEnum.Waiting);
        game.RestoreInitialState();
        _pvpBattlePanel.StopPvpBattle();
        game.ResetCardsAndHide();
        game._cardLogic.ResetUndoStates();
        isGameRunning = false;
    }

    /// <summary>Another match against the same opponent: the name and picture stay.</summary>
    public void RestartPvpGame()
    {
        Engine.Log.Info("PvpManager - RestartPvpGame");
        if (isGameRunning)
        {
            ImmediatelyStopPvpGameProcess();
        }

        _pvpBattlePanel.StopPvpBattle();
        _pvpEndGamePanelControler?.DisappearAndDisable();
        StartTask(StartMultiplayerGame());
    }

    /// <summary>Closes the result and goes back to the game choice.</summary>
    public void OnClickCloseEndGamePanel()
    {
        _pvpEndGamePanelControler?.DisappearAndDisable();
        _panelButtons?.OnClickPlayBtn();
    }

    private void SetName(string name)
    {
        if (_nameInputField is not null)
        {
            _nameInputField.Text = name;
        }
    }

    private void ShowAvatarInMiddle()
    {
        var avatars = _avatarsSet.PlayerAvatars;
        if (avatars.Count > 0)
        {
            _avatarInMiddle = Math.Clamp(_avatarInMiddle, 0, avatars.Count - 1);
            SetImage(_avatarChoiceImage, avatars[_avatarInMiddle]);
        }
    }

    private static void SetText(View? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }

    private static void SetImage(View? picture, string? image)
    {
        if (picture is not null && image is not null)
        {
            picture.Image = image;
        }
    }
}
