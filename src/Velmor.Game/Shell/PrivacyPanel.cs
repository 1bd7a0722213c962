using Velmor.Platform;

/// <summary>
/// The privacy notice inside the game: the notice in the player's language (the catalogues' "privacy.text"), a close button, and
/// the web version of the notice only when the game's links name a real address for it.
/// </summary>
public sealed class PrivacyPanel : Component
{
    public PanelControler Panel = null!;

    /// <summary>The button that opens the notice in the browser; shown only for a real address.</summary>
    public View? OnlineButton;

    public void Open()
    {
        OnlineButton?.SetActive(LinkSettings.IsConfigured(LinkSettings.Current.privacyPage));
        Panel.Enable();
    }

    public void Close() => Panel.DisappearAndDisable();

    public void OpenOnline() => LinkSettings.Open(Engine, LinkSettings.Current.privacyPage, "privacy");
}
