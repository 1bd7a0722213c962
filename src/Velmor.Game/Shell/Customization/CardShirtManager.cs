using Velmor.Platform;

namespace Velmor.Controller;

/// <summary>
/// The current card back, face set and background. The choices and their panel come with
/// customisation; until then the stored names are read and the first options used.
/// </summary>
public sealed class CardShirtManager : Component
{
    public static CardShirtManager Instance = null!;

    public string ShirtName = "Backs/0";
    public string FacesSetName = "classic";
    public string BackGroundName = "Backgrounds/0";

    public string CurrentShirtSprite => ShirtName;

    public string CurrentBackgroundSprite => BackGroundName;

    protected internal override void Awake() => Instance = this;

    public string GetSpriteFor(Card card) => "Cards/" + FacesSetName + "/" + card.CardNumber;
}
