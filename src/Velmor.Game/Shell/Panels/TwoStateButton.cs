using Velmor.Platform;

/// <summary>A button with an "activated" look that is shown or hidden as a whole (a lit page dot).</summary>
public class TwoStateButton : Component
{
    public View? activatedView;

    public bool IsActivated => activatedView is { ActiveSelf: true };

    public void SetState(bool activated) => activatedView?.SetActive(activated);
}
