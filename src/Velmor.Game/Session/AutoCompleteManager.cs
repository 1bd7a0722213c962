using Velmor.Platform;

namespace Velmor.Controller;

/// <summary>Finishing the game by itself arrives with auto-complete; the cards already ask whether it runs.</summary>
public sealed class AutoCompleteManager : Component
{
    public static AutoCompleteManager? Instance;

    public bool IsAutoCompleteActive;

    protected internal override void Awake() => Instance = this;

    public void ActivateAutoCompleteAvailability(bool showSuggestion)
    {
    }

    public void DeactivateAutoCompleteAvailability()
    {
    }

    public void CompleteGame()
    {
    }
}
