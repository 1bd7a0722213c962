/*
 * Ends a game on either side: a win runs as a timed task, a defeat is handled in one call, and a
 * rating request can follow a win. WinGame copies what the later steps need, stops the game and
 * starts WinProcess, which waits in turn for the info displays, the celebration, the level panels,
 * the daily goals and the closing panel. Level gains arrive by event and only raise
 * IsNewLevelGained; the sequence shows them when it gets there. The session win count raised by
 * WinProcess also decides whether the rating request may appear.
 */
using System.Collections;
using System.Globalization;
using Quillon.Systems.Sound;
using Velmor.Model.Enum;
using Velmor.Platform;

namespace Velmor.Controller;

/// <summary>The end of a game: the timed win sequence with its celebration, the defeat, the rate-us rule.</summary>
public sealed partial class GameManager
{
    /// <summary>
    /// Divided by the seconds played to give the classic time bonus, in whole points: 120 seconds
    /// give 5000, 7 seconds give 85714.
    /// </summary>
    public const int TimeBonusNumerator = 600000;

    public WinPanel? _winPanel;
    public WinInfo? _winInfo;
    public DefeatPanel? _defeatPanel;
    public XPPointsInfo? _xpPointsInfo;
    public View? _characterLayer;

    /// <summary>
    /// The celebration; its parent carries the full-screen backdrop. Its pools of flying pieces are made the
    /// first time it is asked for, at the first win.
    /// </summary>
    public WinCardsAnimation? WinCardsAnim
    {
        // Reading has a side effect: it asks the celebration to make its pieces. Code that must
        // not trigger that reads the backing field.
        get
        {
            _winCardsAnim?.MakePieces();
            return _winCardsAnim;
        }

        set => _winCardsAnim = value;
    }
    public bool _disableWinAnimation;

    private WinCardsAnimation? _winCardsAnim;
    private bool _skipWinAnim;
    private string _lastWinAnimationName = string.Empty;
    private int _wonTime;
    private int _wonSteps;

    /// <summary>
    /// The game won last was a prepared table (the tutorial's, mostly played before the player starts):
    /// its win counts, but the win panels (the usual one and the card event's) set no record from it.
    /// </summary>
    public bool WonPreparedTable { get; private set; }

    /// <summary>The score with its time bonus that the panels were given last (tests read it).</summary>
    public int LastWinPanelScore { get; private set; }

    public TaskHandle? WinSequence { get; private set; }

    /// <summary>
    /// The time, the steps and the prepared-table mark are taken before StopGame, which resets the
    /// cards of a classic game, stops a PvP process and switches GameType to Waiting. WinProcess
    /// therefore relies on these copies and on LastGameType.
    /// </summary>
    public void WinGame()
    {
        Engine.Log.Info("GameManager - WinGame");
        DailyGoalsManager.TriggerEvent(DailyGoalEventType.LevelComplete);
        HintManager.Instance?.ActivateHintButton(false);
        _wonTime = TimeCount;
        _wonSteps = StepCount;
        WonPreparedTable = _cardLogic.IsPreparedTable;
        StopGame();
        WinSequence = StartTask(WinProcess());
    }

    private IEnumerator WinProcess()
    {
        OnStartWinningProcess?.Invoke();
        IsWinningProcess = true;
        _thisSessionWinCount++;
        // The count is read before it is raised, so a stored 0 means the first win on record,
        // which is also reported as the tutorial's completion.
        var wins = Prefs.WinCount.Get(Store);
        if (wins == 0)
        {
            AnalyticsSender.Report("tutorial_complete");
        }

        Prefs.WinCount.Set(Store, wins + 1);
        _analyticsSender?.SendEvent(AnalyticsEventEnum.Win, AnalyticsSubeventEnum.Steps, AnalyticsSubeventEnum.Time, AnalyticsSubeventEnum.Score, AnalyticsSubeventEnum.UndoCount, AnalyticsSubeventEnum.HintCount);
        _analyticsSender?.SendEvent(AnalyticsEventEnum.LevelFinished, AnalyticsSubeventEnum.AccountLevel, AnalyticsSubeventEnum.GameCount, AnalyticsSubeventEnum.Time, AnalyticsSubeventEnum.Move, AnalyticsSubeventEnum.Hint, AnalyticsSubeventEnum.Undo, AnalyticsSubeventEnum.ResultWin);
        var classic = LastGameType == GameTypeEnum.Classic;
        if (classic)
        {
            Prefs.TotalEndedLevelCount.Add(Store);
            _analyticsSender?.SendEvent(AnalyticsEventEnum.LevelFinish, AnalyticsSubeventEnum.EndedLevelCount);
        }

        UndoPerformer.DeleteLastGame();
        // Losing focus or quitting still calls SaveGame during the sequence, so saving is switched
        // off along with the deletion. LoadGame and Replay switch it on again.
        _undoPerformComponent.SavingEnabled = false;
        Engine.Log.Info("Win game!");
        var sound = SoundSystem.instance;
        sound?.FadeOutMusic(ConfigurableSoundEnums.Music.AutofinishLoop);
        sound?.PlaySound(ConfigurableSoundEnums.Sound.SolitaireFinished);
        sound?.PlaySound(ConfigurableSoundEnums.Sound.Win);
        // StopGame stops the clock only for a classic game; this call covers PvP as well.
        StopGameTimer();
        _layersController?.HideAllLayers();

        // A win before the first clock beat has TimeCount 0, which would make the bonus division
        // throw. The raised value also goes to the panels.
        TimeCount = Math.Max(TimeCount, 1);
        var score = GetScoreCount;
        if (classic)
        {
            // The bonus goes into the local score only; the running score that GetScoreCount
            // returns stays without it.
            score += TimeBonusNumerator / TimeCount;
            LastWinPanelScore = score;
            if (_winInfo is not null)
            {
                yield return _winInfo.TryToInitialize(_winPanel, score, TimeCount, StepCount);
            }
        }

        if (_xpPointsInfo is not null)
        {
            yield return _xpPointsInfo.TryToInitialize(_characterLayer, XPSystem.FirstVictoryForThisDay);
        }

        // The flag is tested first, so a disabled celebration never has its pieces made.
        if (!_disableWinAnimation && WinCardsAnim is not null)
        {
            yield return WinAnimation(null);
        }
        else
        {
            yield return null;
        }

        yield return null;
        yield return TryShowNewLevelPanel();
        yield return null;
        yield return DailyGoalsManager.EarnScores();
        yield return null;
        // Asked a second time to catch a level gained since the first look, for instance while the
        // goals paid out their scores.
        yield return TryShowNewLevelPanel();
        yield return null;

        if (classic)
        {
            if (_cardEventManager is { isEventTime: true })
            {
                yield return _cardEventManager.WinGame(score, TimeCount, StepCount);
            }
            else if (_winPanel is not null)
            {
                yield return _winPanel.Initialize(score, TimeCount, StepCount);
            }

            OnLevelVictory?.Invoke();
            IsWinningProcess = false;
        }
        else
        {
            // The PvP result waits until the level and gender panels are gone, then uses the time
            // and steps copied in WinGame.
            yield return Wait.While(() => XPSystem.NewLvlOrChooseGenderPanelIsActive);
            _pvpManager?.EndPvpGame(true, _wonTime, _wonSteps);
            OnLevelVictory?.Invoke();
            IsWinningProcess = false;
        }
    }

    public void PlayWinAnimation(string animationName) => StartTask(WinAnimation(animationName));

    /// <summary>A tap on the celebration cuts it short.</summary>
    public void SkipWinAnim() => _skipWinAnim = true;

    /// <summary>
    /// Plays one celebration and ends after its fade-out. It needs WinCardsAnim to be set and its
    /// view to have a parent; a null name means a random pick.
    /// </summary>
    private IEnumerator WinAnimation(string? animationName)
    {
        var anim = WinCardsAnim!;
        var backdrop = anim.View.Parent!;
        // Cleared here so that a tap left over from an earlier celebration does not cut this one
        // short.
        _skipWinAnim = false;
        Engine.Log.Info("Win animation!");
        _layersController?.SetActiveLayer(InGameLayerEnum.WinAnimationPanel, true);
        anim.ClearTracks();
        anim.SetToSetupPose();

        var animations = anim.AnimationNames;
        var skins = anim.SkinNames;
        var backIndex = CustomizationSettings.GetCurrentCardBackIndex(Store);
        // Skin 0 is passed over: card back 0 wears skin 1. With four skins, back 2 wears skin 3,
        // while back 3 has no skin of its own and falls back to skin 1. The list must hold at
        // least two skins.
        anim.SetSkin(backIndex + 1 < skins.Count ? skins[backIndex + 1] : skins[1]);

        string name;
        // A lone animation is taken even when another name was asked for. It must also bypass the
        // draw below, which would never end once that one name had been played.
        if (animations.Count == 1)
        {
            name = animations[0];
        }
        else if (animationName is not null)
        {
            name = animationName;
        }
        else
        {
            // Draws again until the name differs from the last one played, so no random
            // celebration follows itself.
            do
            {
                name = animations[anim.Random.Range(0, animations.Count)];
            }
            while (name == _lastWinAnimationName);
        }

        _lastWinAnimationName = name;
        anim.Play(name, loop: false);

        backdrop.Color = Rgba.White.WithAlpha(0f);
        backdrop.Image = CardShirtManager.Instance.CurrentBackgroundSprite;
        Engine.Tweens.ColorTo(backdrop, Rgba.White, 0.5f);
        anim.View.Opacity = 0f;
        Engine.Tweens.Fade(anim.View, 1f, 0.5f);

        var end = Engine.Clock.Time + anim.CurrentLength;
        const float fadeTime = 0.3f;
        // Stops one fade length before the end, so the fade-out finishes about when the animation
        // does: a 3-second one starts fading at 2.7. The short wait lets a tap take effect almost
        // at once.
        while (end - Engine.Clock.Time > fadeTime && !_skipWinAnim)
        {
            yield return Wait.Seconds(0.03f);
        }

        Engine.Tweens.Fade(anim.View, 0f, fadeTime);
        yield return Wait.Seconds(fadeTime);
        _layersController?.SetActiveLayerImmediate(InGameLayerEnum.WinAnimationPanel, false);
        Engine.Tweens.ColorTo(backdrop, Rgba.White.WithAlpha(0f), fadeTime);
    }

    public void OnLevelChanged(int level)
    {
        if (level > 1)
        {
            IsNewLevelGained = true;
        }
    }

    /// <summary>
    /// Shows a gained level once and holds the caller until the player has closed the panel. The
    /// flag is cleared before the layers are checked, so without a layers controller the gain is
    /// dropped, not kept for later.
    /// </summary>
    public IEnumerator TryShowNewLevelPanel()
    {
        if (!IsNewLevelGained)
        {
            yield break;
        }

        IsNewLevelGained = false;
        var layers = _layersController;
        if (layers is null)
        {
            yield break;
        }

        layers.SetActiveLayer(InGameLayerEnum.NewLevelPanel, true);
        yield return Wait.While(() => layers.IsActive(InGameLayerEnum.NewLevelPanel));
        if (XPSystem.CurrentLvl == DailyGoalsManager.GoalsLevel)
        {
            // The level that opens the daily goals: the first three come as the panel closes.
            DailyGoalsManager.Instance?.FirstStart();
        }

        if (XPSystem.CurrentLvl == 2)
        {
            layers.SetActiveLayer(InGameLayerEnum.ChooseGenderPanel, true);
            yield return Wait.While(() => layers.IsActive(InGameLayerEnum.ChooseGenderPanel));
        }
    }

    /// <summary>
    /// Unlike WinGame, this does not call StopGame. GameType still tells which counters to raise,
    /// and DefeatVerdict needs the classic type and the undo history, which a switch to Waiting
    /// would reset, to offer its way back.
    /// </summary>
    public void Defeat()
    {
        Engine.Log.Info("GameManager - Defeat");
        _thisSessionFailCount++;
        _analyticsSender?.SendEvent(AnalyticsEventEnum.Fail, AnalyticsSubeventEnum.Steps, AnalyticsSubeventEnum.Time, AnalyticsSubeventEnum.Score, AnalyticsSubeventEnum.UndoCount, AnalyticsSubeventEnum.HintCount);
        Prefs.FailCount.Add(Store);
        _analyticsSender?.SendEvent(AnalyticsEventEnum.LevelFinished, AnalyticsSubeventEnum.AccountLevel, AnalyticsSubeventEnum.GameCount, AnalyticsSubeventEnum.Time, AnalyticsSubeventEnum.Move, AnalyticsSubeventEnum.Hint, AnalyticsSubeventEnum.Undo, AnalyticsSubeventEnum.ResultLose);
        if (GameType == GameTypeEnum.Classic)
        {
            Prefs.TotalEndedLevelCount.Add(Store);
            _analyticsSender?.SendEvent(AnalyticsEventEnum.LevelFinish, AnalyticsSubeventEnum.EndedLevelCount);
        }
        else if (GameType == GameTypeEnum.Pvp)
        {
            Prefs.TotalEndedLevelCountPvp.Add(Store);
            _analyticsSender?.SendEvent(AnalyticsEventEnum.LevelFinish, AnalyticsSubeventEnum.EndedLevelCountPvp);
        }

        _defeatPanel?.Initialize();
        OnLevelDefeat?.Invoke();
        if (GameType == GameTypeEnum.Pvp)
        {
            _pvpManager?.ImmediatelyStopPvpGameProcess();
        }
    }

    /// <summary>
    /// Offers the rate-us panel right after the first win of a run, at most once a day and three
    /// times in all, and only when the game has a store page to send a rating to. A stored date that
    /// cannot be read counts as absent.
    /// </summary>
    public bool TryShowRateUsPanel()
    {
        // WinProcess raises the session count, so this can succeed only after the first win's
        // sequence has begun and before a second one does.
        if (Prefs.PlayerRated.IsSet(Store) || _thisSessionWinCount != 1)
        {
            return false;
        }

        // Five stars lead to the store page: with no page to go to, the request is not made.
        if (!LinkSettings.IsConfigured(LinkSettings.Current.storePage))
        {
            return false;
        }

        var shows = Prefs.RateUsPanelShows.Get(Store);
        // Earlier showings of 0, 1 or 2 pass, which makes three in all.
        if (shows > 2)
        {
            return false;
        }

        var now = Engine.LocalNow;
        // Two days back is the stand-by value: with no readable date stored, the one-day check
        // below passes.
        var last = now.AddDaysClamped(-2);
        if (Prefs.RateUsShowingTime.IsSet(Store)
            && DateTime.TryParse(Prefs.RateUsShowingTime.Get(Store), CultureInfo.InvariantCulture, DateTimeStyles.None, out var stored))
        {
            last = stored;
        }

        // Days counts full 24-hour spans, not calendar dates: shown at 20:00, the panel is still
        // refused at 19:00 the next day. A stored time later than now is refused too.
        if ((now - last).Days < 1)
        {
            return false;
        }

        // Written in the invariant culture because the parse above reads it that way; a change of
        // system language must not make the date unreadable.
        Prefs.RateUsShowingTime.Set(Store, now.ToString(CultureInfo.InvariantCulture));
        _layersController?.SetActiveLayer(InGameLayerEnum.RateUsPanel, true);
        Prefs.RateUsPanelShows.Set(Store, shows + 1);
        return true;
    }
}
