using Velmor.Controller;
using Velmor.Model.Enum;
using Velmor.Platform;

/// <summary>
/// The defeat panel: the hints find no move that helps (its verdict, <see cref="DefeatVerdict"/>, says
/// whether any move is left at all and whether the table can still be won). It offers a new game, and
/// the player may ask not to see it again until the next game is dealt.
/// </summary>
public sealed class DefeatPanel : Component
{
    public PvpManager? _pvpManager;

    /// <summary>The "don't show again" toggle; a new game clears it.</summary>
    public Toggle? _dontShowToggle;

    /// <summary>The player asked not to see the panel again in this game. Not stored.</summary>
    public bool DontShow;

    private bool _subscribed;

    private PanelControler? Panel => View.GetComponent<PanelControler>();

    protected internal override void Awake()
    {
        if (_dontShowToggle is not null)
        {
            _dontShowToggle.OnValueChanged += OnChangeToggleDontShowAgain;
        }
    }

    protected internal override void Start()
    {
        GameManager.OnReplay += OnReplay;
        _subscribed = true;
    }

    protected internal override void OnDestroy()
    {
        if (_subscribed)
        {
            GameManager.OnReplay -= OnReplay;
            _subscribed = false;
        }
    }

    protected internal override void OnEnable() => GameManager.Instance.StopGameTimer();

    /// <summary>Called by the defeat handling: shows the panel unless the player turned it off for this game.</summary>
    public void Initialize()
    {
        if (DontShow)
        {
            return;
        }

        Panel?.Enable();
    }

    public void OnChangeToggleDontShowAgain(bool value) => DontShow = value;

    /// <summary>A new game of the kind that was lost.</summary>
    public void RestartGame()
    {
        var game = GameManager.Instance;
        var lastType = game.LastGameType;
        AdService.ShowInterstitial(() =>
        {
            // The deal does not close this layer itself; left open it would cover the new table.
            Panel?.DisappearAndDisable();
            switch (lastType)
            {
                case GameTypeEnum.Classic:
                    game.Replay();
                    break;
                case GameTypeEnum.Pvp:
                    _pvpManager?.RestartPvpGame();
                    break;
                case GameTypeEnum.Waiting:
                    break;
                default:
                    throw new ArgumentOutOfRangeException(nameof(lastType), lastType, "Unknown game type");
            }
        });
    }

    /// <summary>The close button: a lost duel is over for good; a lost classic game stays on the table.</summary>
    public void OnClickCloseButton()
    {
        var game = GameManager.Instance;
        if (game.LastGameType == GameTypeEnum.Pvp)
        {
            _pvpManager?.ImmediatelyStopPvpGameProcess();
            game.StopGame();
            game._cardLogic.ResetUndoStates();
        }

        Panel?.DisappearAndDisable();
    }

    private void OnReplay()
    {
        DontShow = false;
        _dontShowToggle?.SetIsOnWithoutNotify(false);
    }
}
