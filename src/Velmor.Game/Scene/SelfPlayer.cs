using Velmor.Controller;
using Velmor.Model.Enum;
using Velmor.Platform;

namespace Velmor.Scene;

/// <summary>One deal to try: a seed in a draw mode.</summary>
public readonly record struct SelfPlayGame(int Seed, DeckRule Rule);

/// <summary>How a tried deal went. A game stopped at the frame cap counts as lost.</summary>
public readonly record struct SelfPlayResult(int Seed, DeckRule Rule, bool Won, bool Capped, int Frames, int Steps);

/// <summary>
/// Plays deals by themselves through the real scene, headless on the simulated clock: the
/// self-play learner deals each game and auto-complete plays it out by the first hint, which the
/// hint finder chooses on the table model; the scene only carries the moves out (the same choices
/// without a scene: <see cref="Velmor.Solver.ModelSelfPlay"/>). Before each
/// deal the pool is set to that one seed (with learning on and the seed as the pool's current
/// index) and the draw mode is set as the settings would set it. A game is over when the session
/// declares it won (the whole win sequence has run) or lost; one that goes on past the frame cap
/// is stopped, counted as lost, and its scene is replaced so nothing of it leaks into the next.
/// </summary>
public sealed class SelfPlayer
{
    /// <summary>About 5.5 minutes of frames; a greedy game needs a few hundred.</summary>
    public const int DefaultMaxFramesPerGame = 20_000;

    private readonly int _maxFramesPerGame;

    public SelfPlayer(int maxFramesPerGame = DefaultMaxFramesPerGame) => _maxFramesPerGame = maxFramesPerGame;

    /// <summary>Error lines the scenes logged (a fault in a task, an exception in a component).</summary>
    public List<string> Errors { get; } = [];

    /// <summary>Frames run in all, scene start-ups included.</summary>
    public long TotalFrames { get; private set; }

    public IEnumerable<SelfPlayResult> Play(IEnumerable<SelfPlayGame> games)
    {
        using var next = games.GetEnumerator();
        if (!next.MoveNext())
        {
            yield break;
        }

        var game = next.Current;
        while (true)
        {
            using var table = new LearningTable(game, Errors);
            while (true)
            {
                var result = table.PlayOne(_maxFramesPerGame);
                TotalFrames += table.TakeFrames();
                yield return result;
                if (!next.MoveNext())
                {
                    yield break;
                }

                game = next.Current;
                if (result.Capped)
                {
                    break; // a fresh scene: the stopped game's table must not shape the next deal
                }

                table.SetNext(game);
            }
        }
    }

    /// <summary>One scene with the learner in it; plays the games it is given one after another.</summary>
    private sealed class LearningTable : IDisposable
    {
        private readonly string _root = Directory.CreateTempSubdirectory("velmor-selfplay-").FullName;
        private readonly Engine _engine;
        private readonly HeadlessRunner _runner;
        private readonly SceneRefs _refs;
        private SelfPlayGame _game;
        private bool _inPlay;
        private bool? _won;
        private string? _wrongDeal;
        private int _frames;
        private long _framesRun;

        public LearningTable(SelfPlayGame first, List<string> errors)
        {
            var log = new EngineLog();
            log.AddSink((level, line) =>
            {
                if (level == LogLevel.Error && errors.Count < 100)
                {
                    errors.Add(line);
                }
            });
            _engine = new Engine(new EngineOptions
            {
                DataFolder = Path.Combine(_root, "data"),
                WallClock = new SimulatedWallClock(new DateTime(2026, 1, 5, 10, 0, 0, DateTimeKind.Local)),
                Log = log,
            });
            _runner = new HeadlessRunner(_engine);

            // A player who has been through the first start, so the table is dealt at once.
            Prefs.FirstPlay.Set(_engine.Store, 1);

            // ... at the top level: a level gained would open the new-level panel, which waits for a player.
            Prefs.PlayerLevel.Set(_engine.Store, DataAssets.Load<XPSettings>("levels.json").levels.Count);
            Prefs.DrawThree.Set(_engine.Store, first.Rule == DeckRule.ThreeRule);
            // No card events: their panels would stand between the wins and the next deal.
            _refs = GameScene.Build(_engine, seeds: [first.Seed], cardEvents: new CardEventProgression());
            SetNext(first);

            GameManager.OnReplay += OnReplay;
            GameManager.OnLevelVictory += () => End(won: true);
            GameManager.OnLevelDefeat += () => End(won: false);

            var learner = _engine.CreateView("SelfPlay").AddComponent<AutolearningManager>();
            var cardLayer = _refs.Layers.GetPanelByEnum(InGameLayerEnum.CardLayer);
            learner._panelsToClode = [.. _refs.Layers.Panels.OfType<PanelControler>().Where(p => !ReferenceEquals(p, cardLayer))];
        }

        /// <summary>What the next deal will be: the pool holds only that seed, in learning mode.</summary>
        public void SetNext(SelfPlayGame game)
        {
            _game = game;
            var table = _refs.CardLogic;
            table._wonGamesPool = new WonGamesPool { _seeds = [game.Seed], _isLearning = true, CurrentIndex = game.Seed };
            // The settings' rule: the next deal's, as a player would choose it.
            Prefs.DrawThree.Set(_engine.Store, game.Rule == DeckRule.ThreeRule);
        }

        public SelfPlayResult PlayOne(int maxFrames)
        {
            _won = null;
            _frames = 0;
            while (_won is null)
            {
                if (_frames >= maxFrames)
                {
                    return new SelfPlayResult(_game.Seed, _game.Rule, Won: false, Capped: true, _frames, _refs.GameManager.TotalStepCount);
                }

                _runner.RunFrames(1);
                CloseGoalRewards();
                _frames++;
                _framesRun++;
                if (_wrongDeal is not null)
                {
                    throw new InvalidOperationException(_wrongDeal);
                }
            }

            return new SelfPlayResult(_game.Seed, _game.Rule, _won.Value, Capped: false, _frames, _refs.GameManager.TotalStepCount);
        }

        /// <summary>At the top level the daily goals pay after wins and their panel waits for a tap: tap it away.</summary>
        private void CloseGoalRewards()
        {
            foreach (var layer in new[] { InGameLayerEnum.AskDailyGoalsNotification, InGameLayerEnum.DailyGoalsPanel })
            {
                if (_refs.Layers.IsActive(layer))
                {
                    _refs.Layers.SetActiveLayer(layer, false, withoutSound: true);
                }
            }
        }

        public long TakeFrames()
        {
            var n = _framesRun;
            _framesRun = 0;
            return n;
        }

        private void OnReplay()
        {
            var dealt = CurrentDeal.OnTable;
            if (dealt.Seed != _game.Seed || dealt.Rule != _game.Rule)
            {
                _wrongDeal = $"Self-play dealt seed {dealt.Seed} in {dealt.Rule}, expected {_game.Seed} in {_game.Rule}";
                return;
            }

            _inPlay = true;
        }

        private void End(bool won)
        {
            if (!_inPlay)
            {
                return;
            }

            _inPlay = false;
            _won = won;
        }

        public void Dispose()
        {
            _engine.Quit();
            try
            {
                Directory.Delete(_root, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
