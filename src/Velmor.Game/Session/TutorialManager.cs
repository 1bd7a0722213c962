using System.Collections;
using Velmor;
using Velmor.Controller;
using Velmor.Platform;

/// <summary>
/// The first start: instead of a random deal the player gets the prepared, easy table and the
/// tutorial window over it. One preference key remembers that the window has been closed; from then
/// on the game starts as usual.
/// </summary>
public sealed class TutorialManager : Component
{
    public const float StartDelay = 0.1f;

    /// <summary>The tutorial window.</summary>
    public View? Tutorial;

    /// <summary>The card layer, hidden by the session until the prepared table is laid out.</summary>
    public View? CardLayer;

    /// <summary>The prepared first table; without one the window opens over whatever the table shows.</summary>
    public PreMadeCardsLayout? TutorialCardsLayout;

    private bool _hintsWereOn;

    public static bool IsHasKey(KeyValueStore store) => Prefs.FirstPlay.IsSet(store);

    public bool IsWindowOpen => Tutorial is { ActiveInHierarchy: true };

    protected internal override void Start() => StartTask(TutorialStart());

    private IEnumerator TutorialStart()
    {
        Engine.Log.Info("TutorialManager - Start");
        yield return Wait.Seconds(StartDelay);
        if (IsHasKey(Engine.Store))
        {
            yield break;
        }

        Engine.Log.Info("TutorialManager - RestoreDeck");
        if (TutorialCardsLayout is not null)
        {
            GameManager.Instance.RestoreCardsLayout(TutorialCardsLayout);
        }

        Show(CardLayer);
        OpenTutorialWindow();
    }

    /// <summary>The window's close action: from the next start on the game starts as usual.</summary>
    public void CloseTutorial()
    {
        Engine.Log.Info("TutorialManager - CloseTutorial");
        Prefs.FirstPlay.Set(Engine.Store, 1);
        if (Tutorial is not null && Tutorial.GetComponent<PanelControler>() is { } panel)
        {
            panel.DisappearAndDisable();
        }
        else
        {
            Tutorial?.SetActive(false);
        }

        // The idle hints waited while the window was being read.
        if (_hintsWereOn)
        {
            _hintsWereOn = false;
            HintManager.Instance?.EnableAutoHints();
        }
    }

    /// <summary>Shows the window again (from a menu); the automatic hints wait while it is open.</summary>
    public void OpenTutorialWindow()
    {
        if (HintManager.Instance is { IsAutoHintsEnabled: true } hints && !IsWindowOpen)
        {
            _hintsWereOn = true;
            hints.DisableAutoHints();
        }

        if (!IsWindowOpen)
        {
            Tutorial?.GetComponent<TutorialPanel>()?.GoToFirst();
        }

        Show(Tutorial);
    }

    private static void Show(View? view)
    {
        if (view is null)
        {
            return;
        }

        if (view.GetComponent<PanelControler>() is { } panel)
        {
            panel.Enable();
        }
        else
        {
            view.SetActive(true);
        }
    }
}
