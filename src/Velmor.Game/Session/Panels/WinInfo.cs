using System.Collections;
using Velmor.Platform;

/// <summary>The short notice of new records that comes before the win panel; a game without records skips it.</summary>
public sealed class WinInfo : Component
{
    /// <summary>The records sentence.</summary>
    public View text = null!;

    /// <summary>How long the notice stays before it starts to close.</summary>
    public float timeDelayBefore = 2.2f;

    /// <summary>How long the sequence waits once the notice closes (its disappear animation).</summary>
    public float timeDelayAfter = 0.45f;

    private PanelControler? Panel => View.GetComponent<PanelControler>();

    /// <summary>Run by the win sequence for a classic game, which waits for it.</summary>
    public IEnumerator TryToInitialize(WinPanel? winPanel, int score, int timeCount, int stepCount)
    {
        if (winPanel is null || !winPanel.HasAnyRecords(score, timeCount, stepCount))
        {
            yield break;
        }

        Panel?.Enable();
        text.Localized(winPanel.FillRecords(score, timeCount, stepCount), () => winPanel._smartStringsVariables);
        yield return Wait.Seconds(timeDelayBefore);
        Panel?.DisappearAndDisable();
        yield return Wait.Seconds(timeDelayAfter);
    }
}
