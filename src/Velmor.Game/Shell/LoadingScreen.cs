using System.Collections;
using Velmor.Controller;
using Velmor.Platform;

/// <summary>
/// Covers the table while the scene settles (the deal glides in underneath), then steps aside and
/// tells the session that the game is loaded. The cover is shown from the very first frame.
/// </summary>
public sealed class LoadingScreen : Component
{
    public View screenObject = null!;
    public float autoDisableLoadingScreenIn = 1.5f;

    /// <summary>Whether the cover still hides the table.</summary>
    public bool IsShowing => screenObject.ActiveSelf;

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
