using Velmor;
using Velmor.Controller;
using Velmor.Model.Enum;
using Velmor.Platform;

/// <summary>A table background: the picture on its option button and what is laid behind the table.</summary>
public sealed class Background
{
    public string? name { get; set; }

    public string? sprite { get; set; }

    public string? template { get; set; }
}

/// <summary>
/// One design of card faces. Its pictures live in one folder, named by card number (suit × 13 +
/// rank − 1), so the four suit lists are read from there.
/// </summary>
public sealed class CardFacesSet
{
    public string name { get; set; } = string.Empty;

    /// <summary>The catalogue key of what the option says under its sample cards ("customise.faces.classic").</summary>
    public string titleKey { get; set; } = string.Empty;

    public string folder { get; set; } = string.Empty;

    public IReadOnlyList<string> allSpritesByNumbersSpades => Suit(CardTypeEnum.Spades);

    public IReadOnlyList<string> allSpritesByNumbersHearts => Suit(CardTypeEnum.Hearts);

    public IReadOnlyList<string> allSpritesByNumbersClubs => Suit(CardTypeEnum.Clubs);

    public IReadOnlyList<string> allSpritesByNumbersDiamonds => Suit(CardTypeEnum.Diamonds);

    /// <summary>The picture of a rank (ace = 1 … king = 13) of a suit; none for a rank or suit that does not exist.</summary>
    public string? GetSpriteFor(int number, CardTypeEnum cardType) =>
        Enum.IsDefined(cardType) && number is >= 1 and <= 13 ? PictureOf(cardType, number - 1) : null;

    public string? GetSpriteFor(Card card) => GetSpriteFor(card.Number, card.CardType);

    private string[] Suit(CardTypeEnum suit) => [.. Enumerable.Range(0, 13).Select(rank => PictureOf(suit, rank))];

    private string PictureOf(CardTypeEnum suit, int rankIndex) =>
        folder + (((int)suit * 13) + rankIndex).ToString(System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>The customisation options: backgrounds, card backs (with the prize backs of the events) and face sets.</summary>
public sealed class CustomizationSettings
{
    public List<Background> backgrounds { get; set; } = [];

    public List<string> cardBackSprites { get; set; } = [];

    public List<string> lockedCardBackSprites { get; set; } = [];

    public List<CardFacesSet> cardFacesSets { get; set; } = [];

    /// <summary>The background used while none is stored.</summary>
    public int defaultBackground { get; set; }

    private static readonly SceneLocal<CustomizationSettings> CurrentSlot = new(() => new());
    /// <summary>The options of the running scene; the celebration reads the backs from here.</summary>
    public static CustomizationSettings Current { get => CurrentSlot.Value; set => CurrentSlot.Value = value; }

    /// <summary>The first background showing that very picture, or an empty entry (no picture, nothing to lay).</summary>
    public Background GetBackgroundBySprite(string? sprite) =>
        backgrounds.FirstOrDefault(b => sprite is not null && b.sprite == sprite) ?? new Background();

    public string? GetLockedSpriteByName(string spriteName) =>
        lockedCardBackSprites.FirstOrDefault(s => s == spriteName);

    /// <summary>
    /// The index of the stored back among the regular backs; past them, its place among the prize backs
    /// (-1 there when it is in neither list).
    /// </summary>
    public int GetCurrentCardBackIndex(string currentShirt)
    {
        var index = cardBackSprites.IndexOf(currentShirt);
        return index >= 0 ? index : cardBackSprites.Count + lockedCardBackSprites.IndexOf(currentShirt);
    }

    public static int GetCurrentCardBackIndex(KeyValueStore store) =>
        Current.GetCurrentCardBackIndex(Prefs.CurrentShirt.Get(store, Current.cardBackSprites.FirstOrDefault() ?? string.Empty));

    /// <summary>The won backs named in "UnlockedCardBacks", in the order they were won; empty entries and repeats are skipped.</summary>
    public static List<string> UnlockedNames(KeyValueStore store) =>
        [.. Prefs.UnlockedCardBacks.Get(store).Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Distinct(StringComparer.Ordinal)];
}
