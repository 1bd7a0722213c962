using System.Collections;
using Velmor.Controller;
using Velmor.Model.Enum;
using Velmor.Platform;

/// <summary>
/// Covers the table while the scene settles (the deal glides in underneath), then steps aside and
/// tells the session that the game is loaded. The cover is shown from the very first frame.
/// </summary>
public sealed class LoadingScreen : Component
{
    public View screenObject = null!;
    public float autoDisableLoadingScreenIn = 1.5f;

    /// <summary>The four aces fanned under the title, one per suit.</summary>
    public List<View> aces = [];

    /// <summary>Whether the cover still hides the table.</summary>
    public bool IsShowing => screenObject.ActiveSelf;

    /// <summary>The chosen table background is known once the customisation has read its keys.</summary>
    protected internal override void OnEnable()
    {
        if (string.IsNullOrEmpty(screenObject.Image) && CardShirtManager.Instance is { } shirts)
        {
            screenObject.Image = shirts.CurrentBackgroundSprite ?? shirts.CurrentBackSprite;
        }

        // The aces of the chosen face set, from the folder the data gives it (a set the data lacks shows the first).
        var faces = CardShirtManager.Instance?.CurrentFacesSet ?? new CardFacesSet { folder = "Cards/classic/" };
        for (var suit = 0; suit < aces.Count; suit++)
        {
            aces[suit].Image = faces.GetSpriteFor(1, (CardTypeEnum)suit);
        }
    }

    protected internal override void Start()
    {
        Engine.Log.Info("LoadingScreen - Start");
        screenObject.SetActive(true);
        StartTask(HideAfterDelay());
    }

    private IEnumerator HideAfterDelay()
    {
        yield return Wait.Seconds(autoDisableLoadingScreenIn);
        screenObject.SetActive(false);
        GameManager.OnGameIsLoaded?.Invoke();
    }
}
