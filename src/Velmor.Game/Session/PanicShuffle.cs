using Velmor.Platform;

namespace Velmor;

/// <summary>The panic shuffle; the re-deal and its show arrive with the feature. Its button follows the game type.</summary>
public sealed class PanicShuffle : Component
{
    public View? ShuffleButton;

    public bool IsButtonActive { get; private set; }

    public void SetActiveShafflerButton(bool isActive)
    {
        IsButtonActive = isActive;
        ShuffleButton?.SetActive(isActive);
    }
}
