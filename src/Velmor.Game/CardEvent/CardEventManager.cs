using Velmor.Platform;

/// <summary>The weekly card event; its progress arrives with the events. The session saves it with the game.</summary>
public sealed class CardEventManager : Component
{
    public static CardEventManager? Instance;

    protected internal override void Awake() => Instance = this;

    public void SaveGame()
    {
    }
}
