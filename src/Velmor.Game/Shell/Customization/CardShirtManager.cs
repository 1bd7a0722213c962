using Velmor.Platform;

namespace Velmor.Controller;

/// <summary>
/// Owns the current card back, face set and table background: reads them from the preferences,
/// applies them to the 52 cards and the table, and stores every change at once. The names are
/// stored, not indexes, so a new option in the list never shifts the player's choice.
/// </summary>
public sealed class CardShirtManager : Component
{

    private static readonly SceneLocal<CardShirtManager> InstanceSlot = new();
    public static CardShirtManager Instance { get => InstanceSlot.Value; set => InstanceSlot.Value = value; }

    public CustomizationSettings Settings = new();

    public string ShirtName = string.Empty;
    public string BackGroundName = string.Empty;
    public string FacesSetName = string.Empty;

    /// <summary>The background picture applied last.</summary>
    public string? CurrentBackgroundSprite;

    public CardLogic? CardLogicComponent;

    /// <summary>The view behind the table that shows the background.</summary>
    public View? _backgroundParent;

    public int _defaultBackground;

    public CustomizationPreviewPanel? previewPanel;
    public CustomizationPanel? customizationPanel;

    /// <summary>The chosen back; a name that matches no back (regular or won) shows the first back.</summary>
    public string CurrentShirtSprite =>
        Settings.cardBackSprites.FirstOrDefault(s => s == ShirtName)
        ?? Settings.GetLockedSpriteByName(ShirtName)
        ?? Settings.cardBackSprites.FirstOrDefault()
        ?? string.Empty;

    /// <summary>The chosen background's picture; a name that matches none shows the default background.</summary>
    public string? CurrentBackSprite =>
        Settings.backgrounds.FirstOrDefault(b => b.sprite == BackGroundName)?.sprite ?? DefaultBackground?.sprite;

    /// <summary>The chosen face set; a name that matches none shows the first set.</summary>
    public CardFacesSet? CurrentFacesSet =>
        Settings.cardFacesSets.FirstOrDefault(s => s.name == FacesSetName) ?? Settings.cardFacesSets.FirstOrDefault();

    // An index outside the list (a slip in the data) falls back to the first background.
    private Background? DefaultBackground =>
        _defaultBackground >= 0 && _defaultBackground < Settings.backgrounds.Count
            ? Settings.backgrounds[_defaultBackground]
            : Settings.backgrounds.FirstOrDefault();

    protected internal override void Awake()
    {
        Instance = this;
        var store = Engine.Store;
        ShirtName = ReadOrWrite(store, Prefs.CurrentShirt, Settings.cardBackSprites.FirstOrDefault());
        BackGroundName = ReadOrWrite(store, Prefs.CurrentBackGround, DefaultBackground?.sprite);
        FacesSetName = ReadOrWrite(store, Prefs.CurrentCardFace, Settings.cardFacesSets.FirstOrDefault()?.name);
    }

    protected internal override void Start()
    {
        SetShirtForCards(CurrentShirtSprite);
        SetBackGround(CurrentBackSprite);
    }

    /// <summary>The face-up picture of a card in the current face set.</summary>
    public string GetSpriteFor(Card card) => CurrentFacesSet?.GetSpriteFor(card) ?? string.Empty;

    public void SetShirtForCards(string sprite)
    {
        AnalyticsSender.Report("settings_shirt_changed");
        ShirtName = sprite;
        Prefs.CurrentShirt.Set(Engine.Store, sprite);
        RedrawCards();
        CloseCustomization();
    }

    public void SetBackGround(string? backgroundSprite)
    {
        AnalyticsSender.Report("settings_backgr_changed");
        BackGroundName = backgroundSprite ?? string.Empty;
        Prefs.CurrentBackGround.Set(Engine.Store, BackGroundName);
        if (_backgroundParent is not null)
        {
            _backgroundParent.Image = Settings.GetBackgroundBySprite(backgroundSprite).template;
        }

        CurrentBackgroundSprite = backgroundSprite;
        CloseCustomization();
    }

    public void SetFaceForCards(CardFacesSet set)
    {
        AnalyticsSender.Report("settings_face_changed");
        FacesSetName = set.name;
        Prefs.CurrentCardFace.Set(Engine.Store, set.name);
        RedrawCards();
        CloseCustomization();
    }

    public void SetupPreview(string? sprite, CustomArtType type) => previewPanel?.Initialize(sprite, type);

    public void SetupPreviewForCards(CardFacesSet set) => previewPanel?.Initialize(set);

    private static string ReadOrWrite(KeyValueStore store, TextPreference row, string? fallback)
    {
        if (!row.IsSet(store))
        {
            row.Set(store, fallback ?? string.Empty);
        }

        return row.Get(store);
    }

    private void RedrawCards()
    {
        foreach (var card in CardLogicComponent?.CardsArray ?? [])
        {
            card?.UpdateCardImage();
        }
    }

    // A choice is made from the preview, which sits over the customisation panel: both go.
    private void CloseCustomization()
    {
        if (previewPanel is not null && previewPanel.Panel.IsShown)
        {
            previewPanel.Panel.DisappearAndDisable();
        }

        if (customizationPanel is not null && customizationPanel.Panel.IsShown)
        {
            customizationPanel.DisappearAndDisable();
        }
    }
}
