using Velmor.Platform;

/// <summary>
/// The consent panel: the player accepts the terms once, for good, and can read the privacy policy
/// in the browser.
/// </summary>
public sealed class GdprPanel : Component
{
    public const string AcceptTermsKey = "player_accept_terms";

    /// <summary>The panel that closes once the terms are accepted.</summary>
    public PanelControler? _panel;

    public static bool HasAcceptedTerms(KeyValueStore store) => store.HasKey(AcceptTermsKey);

    public void UserAcceptTerms()
    {
        if (HasAcceptedTerms(Engine.Store))
        {
            return;
        }

        Engine.Log.Info("GdprPanel - UserAcceptTerms");
        Engine.Store.SetInt(AcceptTermsKey, 1);
        AdService.Instance?.SetUserConsent(true);
    }

    /// <summary>Opens the privacy policy named in the game's links; an address that is not a web page is refused.</summary>
    public void OpenTerms() => LinkSettings.Open(Engine, LinkSettings.Current.privacyPage, "privacy");

    /// <summary>The accept button: records the consent and closes the panel.</summary>
    public void OnClickAccept()
    {
        UserAcceptTerms();
        _panel?.DisappearAndDisable();
    }
}
