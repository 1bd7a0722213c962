using System.Collections;
using Velmor.Platform;

/// <summary>The win panel: score, time and steps against the bests. Its contents arrive with the panels.</summary>
public class WinPanel : Component
{
    public IEnumerator Initialize(int score, int time, int steps)
    {
        yield break;
    }
}

/// <summary>The notice of new records shown during the win sequence.</summary>
public class WinInfo : Component
{
    public IEnumerator TryToInitialize(WinPanel? winPanel, int score, int timeCount, int stepCount)
    {
        yield break;
    }
}

/// <summary>The defeat panel.</summary>
public class DefeatPanel : Component
{
    public void Initialize()
    {
    }
}
