using System.Collections;
using Velmor.Platform;

namespace Velmor.Controller;

/// <summary>
/// Self-play for building the seed pool: at a hundred times the normal speed it deals game after
/// game and lets auto-complete play each one out by the first hint. With the pool in learning mode
/// every win adds the pool's current seed. Not part of normal play: it runs only where a scene
/// (the seed-pool builder, a test) adds it, and stops when it is disabled or destroyed.
/// </summary>
public sealed class AutolearningManager : Component
{
    public const float LearningTimeScale = 100f;

    public GameManager _gameManager = null!;

    /// <summary>Panels that a finished game may leave open; closed before the next deal.</summary>
    public List<PanelControler> _panelsToClode = [];

    /// <summary>The game on the table has ended, won or lost.</summary>
    public bool canGo;

    protected internal override void Start()
    {
        _gameManager = GameManager.Instance;
        GameManager.OnLevelVictory += OnLevelEnds;
        GameManager.OnLevelDefeat += OnLevelEnds;
        StartTask(Learn());
    }

    /// <summary>Disabling ends the loop for good (its task stops with the component).</summary>
    protected internal override void OnDisable()
    {
        GameManager.OnLevelVictory -= OnLevelEnds;
        GameManager.OnLevelDefeat -= OnLevelEnds;
    }

    public void OnLevelEnds() => canGo = true;

    private IEnumerator Learn()
    {
        Engine.Clock.TimeScale = LearningTimeScale;
        yield return Wait.Seconds(5f);

        _gameManager.StartNewSolitare(withPause: true);
        yield return Wait.Seconds(1f);

        while (true)
        {
            AutoCompleteManager.Instance?.CompleteGame();
            yield return Wait.Until(() => canGo);

            canGo = false;
            foreach (var panel in _panelsToClode)
            {
                if (panel.IsShown)
                {
                    panel.DisappearAndDisable();
                }
            }

            yield return Wait.Seconds(0.2f);
            _gameManager.StartNewSolitare(withPause: true);
            yield return Wait.Seconds(1f);
        }
    }
}
