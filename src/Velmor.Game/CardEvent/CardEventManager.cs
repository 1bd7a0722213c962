using Velmor.Platform;

/// <summary>The weekly card event; its progress arrives with the events. The session saves it with the game.</summary>
public sealed class CardEventManager : Component
{
    public static CardEventManager? Instance;

    protected internal override void Awake() => Instance = this;

    /// <summary>An event is running this week.</summary>
    public bool isEventTime;

    public void SaveGame()
    {
    }

    public System.Collections.IEnumerator WinGame(int score, int time, int steps)
    {
        yield break;
    }
}
