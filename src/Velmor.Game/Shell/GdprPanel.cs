using Velmor;
using Velmor.Platform;

/// <summary>
/// The consent panel: the player accepts the terms once, for good, and can read the privacy notice
/// in the game.
/// </summary>
public sealed class GdprPanel : Component
{
    /// <summary>The panel that closes once the terms are accepted.</summary>
    public PanelControler? _panel;

    public static bool HasAcceptedTerms(KeyValueStore store) => Prefs.AcceptedTerms.IsSet(store);

    public void UserAcceptTerms()
    {
        if (HasAcceptedTerms(Engine.Store))
        {
            return;
        }

        Engine.Log.Info("GdprPanel - UserAcceptTerms");
        Prefs.AcceptedTerms.Set(Engine.Store, true);
        AdService.Instance?.SetUserConsent(true);
    }

    /// <summary>The in-game privacy notice.</summary>
    public PrivacyPanel? _privacyPanel;

    /// <summary>Shows the privacy notice over the consent panel.</summary>
    public void OpenTerms() => _privacyPanel?.Open();

    /// <summary>The accept button: records the consent and closes the panel.</summary>
    public void OnClickAccept()
    {
        UserAcceptTerms();
        _panel?.DisappearAndDisable();
    }
}
