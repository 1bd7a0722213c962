/*
 * Runs the display of a duel: who leads, how the bars look and when the match stops.
 * StartPvpBattle zeroes the bars and subscribes SetScores to the game's score event; AddScores
 * changes either bar by a difference. Both write a slider first, because CheckWinner, which
 * restyles the bars, and UpdateMatchState, which works out the leader, take the scores from the
 * sliders. StopPvpBattle, which AddScores calls once the opponent's bar is full, unsubscribes and
 * hides the container. BurstEffect is the flash played for added points and for a change of
 * leader.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Quillon.Systems.Sound;
using Velmor.Controller;
using Velmor.Platform;

/// <summary>
/// The two score bars of a duel: the player ("first") and the opponent ("second"). The scores live in
/// the bars themselves, offset so that a score below zero still has room.
/// </summary>
public sealed class PvpBattlePanel : Component
{
    /// <summary>
    /// The score at which a bar is full. With the default offset of 1000 the slider's maximum is
    /// 6200.
    /// </summary>
    public const int MaxScore = 5200;

    /// <summary>
    /// The standing of the whole match, seen from the first player's side.
    /// </summary>
    public enum MatchState
    {
        Win = 0,
        Tie = 1,
        Lose = 2,
    }

    /// <summary>
    /// The standing of a single bar, so when one bar gets Win the other gets Lose. HeightOf turns
    /// it into a height.
    /// </summary>
    public enum WinStatus
    {
        Win = 0,
        Tie = 1,
        Lose = 2,
    }

    /// <summary>
    /// Null means nobody has led yet in this match. These numbers are not the ones AddScores takes:
    /// there 0 is the player, so First (1) would credit the opponent.
    /// </summary>
    public enum PlayerNumber
    {
        Null = 0,
        First = 1,
        Second = 2,
    }

    public View _firstPlayerBar = null!;
    public View _secondPlayerBar = null!;
    public Slider _firstPlayerSlider = null!;
    public Slider _secondPlayerSlider = null!;
    public View? _firstPlayerScoreText;
    public View? _secondPlayerScoreText;
    public BurstEffect? _firstPlayerAddScoreParticles;
    public BurstEffect? _secondPlayerAddScoreParticles;
    public BurstEffect? _playerAhead;
    public Rgba _winColor = Rgba.FromHex("#F5C242");
    public Rgba _loseColor = Rgba.FromHex("#6E7C91");
    /// <summary>
    /// Added to every score before it goes into a slider: with 1000, a score of -200 is held as
    /// 800. Both score properties subtract it again, so changing it during a match shifts the
    /// scores they return.
    /// </summary>
    public int _startSliderOffset = 1000;

    /// <summary>What shows and hides with the match; the panel's own view when not set.</summary>
    public View? _container;

    public TaskHandle? ShowFirstPlayerParticles;
    public TaskHandle? ShowSecondPlayerParticles;

    private MatchState _matchState = MatchState.Tie;
    /// <summary>
    /// The last side to be strictly ahead. A tie leaves it alone, so it can differ from the match
    /// state.
    /// </summary>
    private PlayerNumber _lastWinner = PlayerNumber.Null;
    private bool _subscribed;

    /// <summary>
    /// Only a flag: setting it neither subscribes to the score nor shows the panel. StartPvpBattle
    /// and StopPvpBattle do that.
    /// </summary>
    public bool IsBattle { get; set; }

    public MatchState CurrentMatchState => _matchState;

    public PlayerNumber LastWinner => _lastWinner;

    /// <summary>
    /// The slider holds a float, so it is rounded before the offset comes off: 1250 gives 250.
    /// </summary>
    public int FirstPlayerScores => (int)MathF.Round(_firstPlayerSlider.Value) - _startSliderOffset;

    public int SecondPlayerScores => (int)MathF.Round(_secondPlayerSlider.Value) - _startSliderOffset;

    private View Container => _container ?? View;

    protected internal override void Start()
    {
        _firstPlayerSlider.MaxValue = _startSliderOffset + MaxScore;
        _secondPlayerSlider.MaxValue = _startSliderOffset + MaxScore;
        ResetScores();
    }

    protected internal override void OnDestroy() => Unsubscribe();

    public void ResetScores()
    {
        _firstPlayerSlider.Value = _startSliderOffset;
        _secondPlayerSlider.Value = _startSliderOffset;
        SetText(_firstPlayerScoreText, "0");
        SetText(_secondPlayerScoreText, "0");
        SetColor(_firstPlayerSlider, isWinner: true);
        SetColor(_secondPlayerSlider, isWinner: true);
        SetPosition(_firstPlayerBar, WinStatus.Tie);
        SetPosition(_secondPlayerBar, WinStatus.Tie);
        UpdateMatchState(withSounds: false);
    }

    public void StartPvpBattle()
    {
        // Guards against a second start without a stop, which would add the handler twice and
        // handle each score change twice.
        if (!_subscribed)
        {
            GameManager.OnScoreChanged += SetScores;
            _subscribed = true;
        }

        // The bars' range is set when the panel starts; a match may begin before that.
        _firstPlayerSlider.MaxValue = _startSliderOffset + MaxScore;
        _secondPlayerSlider.MaxValue = _startSliderOffset + MaxScore;
        ResetScores();
        // The reset ends in a tie, which keeps the previous leader. Without this line, a side that
        // led last time would take its first lead in the new match with no sound or flash.
        _lastWinner = PlayerNumber.Null;
        _matchState = MatchState.Tie;
        IsBattle = true;
        Container.SetActive(true);
    }

    /// <summary>Stops following the score. The bars keep their values so the result can read them.</summary>
    public void StopPvpBattle()
    {
        Unsubscribe();
        IsBattle = false;
        Container.SetActive(false);
    }

    /// <summary>The player's new total, as the session announces it.</summary>
    public void SetScores(int value)
    {
        // A total replaces the bar's value, so repeating the same total does no harm, unlike in
        // AddScores.
        _firstPlayerSlider.Value = value + _startSliderOffset;
        SetText(_firstPlayerScoreText, value.ToString(CultureInfo.InvariantCulture));
        RestartBurst(first: true);
        CheckWinner();
        UpdateMatchState(withSounds: true);
    }

    /// <summary>Adds points to one bar: 0 is the player's, anything else the opponent's.</summary>
    public void AddScores(int player, int value)
    {
        var first = player == 0;
        var slider = first ? _firstPlayerSlider : _secondPlayerSlider;
        slider.Value += value;
        // Read back from the slider, so the label shows what the bar holds.
        var shown = (int)MathF.Round(slider.Value) - _startSliderOffset;
        SetText(first ? _firstPlayerScoreText : _secondPlayerScoreText, shown.ToString(CultureInfo.InvariantCulture));
        RestartBurst(first);
        UpdateMatchState(withSounds: true);
        CheckWinner();
        // Tested after every call, whichever bar was changed, but only the opponent's bar can end
        // the match here. The tolerance allows for float error.
        if (MathF.Abs(_secondPlayerSlider.Value - _secondPlayerSlider.MaxValue) < 0.1f)
        {
            StopPvpBattle();
        }
    }

    public void UpdateMatchState(bool withSounds)
    {
        // Remembered so that the flash plays only when the leader changes. At 100:50 the player
        // takes the lead; 100:100 changes nothing; 150:100 is silent again, while 100:150 plays
        // the opponent's sound and the flash.
        var before = _lastWinner;
        var f = FirstPlayerScores;
        var s = SecondPlayerScores;
        if (f > s)
        {
            _matchState = MatchState.Win;
            if (withSounds && _lastWinner != PlayerNumber.First)
            {
                SoundSystem.instance?.PlaySound(ConfigurableSoundEnums.Sound.HelpButton);
            }

            _lastWinner = PlayerNumber.First;
        }
        else if (f == s)
        {
            _matchState = MatchState.Tie;
        }
        else
        {
            _matchState = MatchState.Lose;
            if (withSounds && _lastWinner != PlayerNumber.Second)
            {
                SoundSystem.instance?.PlaySound(ConfigurableSoundEnums.Sound.Cancel_2);
            }

            _lastWinner = PlayerNumber.Second;
        }

        if (_lastWinner != before)
        {
            _playerAhead?.Play();
        }
    }

    public void CheckWinner()
    {
        // The raw slider values can be compared directly because both carry the same offset.
        var a = _firstPlayerSlider.Value;
        var b = _secondPlayerSlider.Value;
        if (a > b)
        {
            SetColor(_firstPlayerSlider, isWinner: true);
            SetColor(_secondPlayerSlider, isWinner: false);
            SetPosition(_firstPlayerBar, WinStatus.Win);
            SetPosition(_secondPlayerBar, WinStatus.Lose);
        }
        else if (MathF.Abs(a - b) < 0.1f)
        {
            SetColor(_firstPlayerSlider, isWinner: true);
            SetColor(_secondPlayerSlider, isWinner: true);
            SetPosition(_firstPlayerBar, WinStatus.Tie);
            SetPosition(_secondPlayerBar, WinStatus.Tie);
        }
        else
        {
            SetColor(_firstPlayerSlider, isWinner: false);
            SetColor(_secondPlayerSlider, isWinner: true);
            SetPosition(_firstPlayerBar, WinStatus.Lose);
            SetPosition(_secondPlayerBar, WinStatus.Win);
        }
    }

    /// <summary>The bar's height for its standing: a leader stands up, a trailer sinks.</summary>
    public static float HeightOf(WinStatus status) => status switch
    {
        WinStatus.Win => 10f,
        WinStatus.Tie => 0f,
        WinStatus.Lose => -5f,
        _ => throw new ArgumentOutOfRangeException(nameof(status), status, "Unknown bar standing"),
    };

    public void SetPosition(View bar, WinStatus status)
    {
        var at = bar.LocalPosition;
        // The target height is absolute and X and Z are kept, so repeated calls do not add up.
        Engine.Tweens.LocalMove(bar, new Vector3(at.X, HeightOf(status), at.Z), 0.2f);
    }

    public void SetColor(Slider slider, bool isWinner)
    {
        if (slider.Fill is { } fill)
        {
            fill.Color = isWinner ? _winColor : _loseColor;
        }
    }

    /// <summary>A burst plays 1.5 s after the last of several quick changes.</summary>
    private void RestartBurst(bool first)
    {
        if (first)
        {
            // Stopping the pending task restarts the 1.5 s wait. The handle is null before the
            // first change and may belong to a task that has already finished.
            StopTask(ShowFirstPlayerParticles);
            ShowFirstPlayerParticles = StartTask(ShowParticles(_firstPlayerAddScoreParticles));
        }
        else
        {
            StopTask(ShowSecondPlayerParticles);
            ShowSecondPlayerParticles = StartTask(ShowParticles(_secondPlayerAddScoreParticles));
        }
    }

    private static IEnumerator ShowParticles(BurstEffect? effect)
    {
        yield return Wait.Seconds(1.5f);
        effect?.Play();
    }

    private void Unsubscribe()
    {
        // Does nothing when not subscribed, so stopping a match and then destroying the panel is
        // fine.
        if (_subscribed)
        {
            GameManager.OnScoreChanged -= SetScores;
            _subscribed = false;
        }
    }

    private static void SetText(View? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }
}

/// <summary>A short flash drawn in place of a particle burst: it shows, swells and fades.</summary>
public sealed class BurstEffect : Component
{
    public int PlayCount { get; private set; }

    public void Play()
    {
        PlayCount++;
        // Tweens of an earlier play go first, or they would work against the values set below.
        // Those must be set anew each time, since a finished play leaves the view hidden,
        // transparent and enlarged.
        Engine.Tweens.KillAll(View);
        View.SetActive(true);
        View.Opacity = 1f;
        View.Scale = new Vector2(0.6f, 0.6f);
        Engine.Tweens.ScaleTo(View, new Vector2(1.4f, 1.4f), 0.45f);
        Engine.Tweens.Fade(View, 0f, 0.45f).OnDone(() => View.SetActive(false));
    }
}
