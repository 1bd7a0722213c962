using System.Numerics;
using Velmor.Controller;
using Velmor.Model.Enum;
using Velmor.Platform;

public enum CustomizationSettingsTab
{
    Background = 0,
    CardBack = 1,
    CardFront = 2,
}

public enum CustomArtType
{
    Background = 0,
    CardBack = 1,
}

/// <summary>Holds the picture slot of an option button.</summary>
public sealed class ImageLink : Component
{
    public View Image = null!;
}

/// <summary>A background or card-back option: its click opens the preview of its picture.</summary>
public sealed class ChooseCustomArtButton : Component
{
    public View image = null!;
    public CustomArtType type;

    public void SetThisArt() => CardShirtManager.Instance.SetupPreview(image.Image, type);
}

/// <summary>A face-set option: four sample cards; its click opens the preview of the set.</summary>
public sealed class CardFacesChooseButton : Component
{
    public View[] images = [];
    public View? caption;
    private CardFacesSet? currentSet;

    public CardFacesSet? CurrentSet => currentSet;

    /// <summary>Shows the jack of spades, queen of hearts, king of clubs and ace of diamonds of the set.</summary>
    public void Initialize(CardFacesSet? set)
    {
        currentSet = set;
        (int Number, CardTypeEnum Suit)[] samples = [(11, CardTypeEnum.Spades), (12, CardTypeEnum.Hearts), (13, CardTypeEnum.Clubs), (1, CardTypeEnum.Diamonds)];
        for (var i = 0; i < images.Length && i < samples.Length; i++)
        {
            images[i].Image = set?.GetSpriteFor(samples[i].Number, samples[i].Suit);
        }

        if (caption is not null && set is not null)
        {
            caption.Localized(set.titleKey);
        }
    }

    public void SetThisFaces()
    {
        if (currentSet is not null)
        {
            CardShirtManager.Instance.SetupPreviewForCards(currentSet);
        }
    }
}

/// <summary>
/// The three tabs of options: backgrounds, card backs (the won ones after the regular ones) and face
/// sets. The option buttons are made from the scene's templates and refreshed every time the panel opens,
/// so a back won since the last visit is there.
/// </summary>
public sealed class CustomizationPanel : Component
{
    public CustomizationSettingsTab CurrentTab;
    public CustomizationSettings settings = new();

    /// <summary>Makes option button number i inside a container.</summary>
    public Func<View, int, View> backgroundTemplate = null!;
    public Func<View, int, View> cardBackTemplate = null!;
    public Func<View, int, View> cardFaceTemplate = null!;

    public View backgroundPlace = null!;
    public View cardBackPlace = null!;
    public View cardFacePlace = null!;
    public View[] tabs = [];
    public TwoStateButton[] tabButtons = [];
    public PanelControler Panel = null!;

    private const string InUseMarkName = "InUse";
    private static readonly Rgba InUseColour = Rgba.FromHex("#F5C242");

    protected internal override void OnEnable()
    {
        UpdateBackgrounds();
        UpdateBacks();
        UpdateFaces();
    }

    public void UpdateBackgrounds()
    {
        Resize(backgroundPlace, settings.backgrounds.Count, backgroundTemplate);
        for (var i = 0; i < settings.backgrounds.Count; i++)
        {
            ShowArt(backgroundPlace.Children[i], settings.backgrounds[i].sprite);
        }
    }

    public void UpdateBacks()
    {
        var unlocked = CustomizationSettings.UnlockedNames(Engine.Store);
        var backs = settings.cardBackSprites.Select(s => (string?)s).Concat(unlocked.Select(settings.GetLockedSpriteByName)).ToList();
        Resize(cardBackPlace, backs.Count, cardBackTemplate);
        for (var i = 0; i < backs.Count; i++)
        {
            ShowArt(cardBackPlace.Children[i], backs[i]);
        }
    }

    public void UpdateFaces()
    {
        Resize(cardFacePlace, settings.cardFacesSets.Count, cardFaceTemplate);
        for (var i = 0; i < settings.cardFacesSets.Count; i++)
        {
            cardFacePlace.Children[i].GetComponent<CardFacesChooseButton>()!.Initialize(settings.cardFacesSets[i]);
        }
    }

    /// <summary>The option in use carries a gold frame and a check: the table, the back and the faces chosen now.</summary>
    public void MarkChoicesInUse()
    {
        var shirts = CardShirtManager.Instance;
        if (shirts is null)
        {
            return;
        }

        MarkInUse(backgroundPlace, CustomizationSettingsTab.Background, shirts);
        MarkInUse(cardBackPlace, CustomizationSettingsTab.CardBack, shirts);
        MarkInUse(cardFacePlace, CustomizationSettingsTab.CardFront, shirts);
    }

    // The choice can change from the preview while this panel stays open beneath it.
    protected internal override void LateUpdate() => MarkChoicesInUse();

    private static bool InUse(View option, CustomizationSettingsTab tab, CardShirtManager shirts) => tab switch
    {
        CustomizationSettingsTab.Background => option.GetComponent<ImageLink>()?.Image.Image == shirts.CurrentBackSprite,
        CustomizationSettingsTab.CardBack => option.GetComponent<ImageLink>()?.Image.Image == shirts.CurrentShirtSprite,
        _ => ReferenceEquals(option.GetComponent<CardFacesChooseButton>()?.CurrentSet, shirts.CurrentFacesSet),
    };

    private static void MarkInUse(View place, CustomizationSettingsTab tab, CardShirtManager shirts)
    {
        foreach (var option in place.Children)
        {
            var used = InUse(option, tab, shirts);
            var mark = option.Find(InUseMarkName);
            if (mark is null)
            {
                if (!used)
                {
                    continue;
                }

                mark = CardFrame.Create(option, InUseMarkName);
                CardFrame.Place(mark, option, option, 3f, 5f, InUseColour);
                var check = mark.AddChild("Check");
                check.Image = "UI/circle";
                check.Color = InUseColour;
                check.Size = new Vector2(38, 38);
                check.LocalPosition = new Vector3((mark.Size.X / 2f) - 8f, (mark.Size.Y / 2f) - 8f, 0);
                var tick = check.AddChild("Icon");
                tick.Image = "Icons/check";
                tick.Color = new Rgba(0.13f, 0.16f, 0.2f);
                tick.Size = new Vector2(24, 24);
            }

            if (mark.ActiveSelf != used)
            {
                mark.SetActive(used);
            }
        }
    }

    public void ChooseTab(CustomizationSettingsTab tab)
    {
        CurrentTab = tab;
        for (var i = 0; i < tabs.Length; i++)
        {
            tabs[i].SetActive(i == (int)tab);
        }

        for (var i = 0; i < tabButtons.Length; i++)
        {
            tabButtons[i].SetState(i == (int)tab);
        }
    }

    public void Initialize(int tab)
    {
        ChooseTab((CustomizationSettingsTab)tab);
        Panel.Enable();
    }

    public void DisappearAndDisable() => Panel.DisappearAndDisable();

    private static void Resize(View place, int count, Func<View, int, View> template)
    {
        while (place.Children.Count > count)
        {
            place.Children[^1].Destroy();
        }

        while (place.Children.Count < count)
        {
            template(place, place.Children.Count);
        }
    }

    // A won back that matches no prize back shows an empty button that opens nothing.
    private static void ShowArt(View button, string? sprite)
    {
        button.GetComponent<ImageLink>()!.Image.Image = sprite;
        var click = button.GetComponent<Button>();
        if (click is not null)
        {
            click.Interactable = sprite is not null;
        }
    }
}

/// <summary>
/// Shows a candidate option on a small table with the current other choices. Nothing is applied
/// here: only the confirm button changes the choice.
/// </summary>
public sealed class CustomizationPreviewPanel : Component
{
    public View backgroundParent = null!;
    public View cardShirt = null!;
    public CardFacesChooseButton cardFaces = null!;
    public Button confirmButton = null!;
    public CustomizationSettings _customizationSettings = new();
    public PanelControler Panel = null!;

    public void Initialize(CardFacesSet set)
    {
        var shirts = CardShirtManager.Instance;
        cardFaces.Initialize(set);
        confirmButton.OnClick = null;
        confirmButton.OnClick += () => shirts.SetFaceForCards(set);
        SetBackground(shirts.CurrentBackgroundSprite);
        cardShirt.Image = shirts.CurrentShirtSprite;
        Panel.Enable();
    }

    public void Initialize(string? sprite, CustomArtType type)
    {
        var shirts = CardShirtManager.Instance;
        SetBackground(shirts.CurrentBackgroundSprite);
        cardShirt.Image = shirts.CurrentShirtSprite;
        cardFaces.Initialize(shirts.CurrentFacesSet);
        confirmButton.OnClick = null;
        if (sprite is not null)
        {
            switch (type)
            {
                case CustomArtType.CardBack:
                    cardShirt.Image = sprite;
                    confirmButton.OnClick += () => shirts.SetShirtForCards(sprite);
                    break;
                case CustomArtType.Background:
                    SetBackground(sprite);
                    confirmButton.OnClick += () => shirts.SetBackGround(sprite);
                    break;
                default:
                    break;
            }
        }

        Panel.Enable();
    }

    public void SetBackground(string? sprite) => backgroundParent.Image = _customizationSettings.GetBackgroundBySprite(sprite).template;
}
