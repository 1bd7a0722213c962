using Velmor.Platform;

/// <summary>The customisation options: card backs (with the prize backs of the events), faces and backgrounds.</summary>
public sealed class CustomizationSettings
{
    public List<string> cardBackSprites { get; set; } = ["Backs/0", "Backs/1", "Backs/2", "Backs/3", "Backs/4"];

    public List<string> lockedCardBackSprites { get; set; } = ["Backs/5", "Backs/6", "Backs/7"];

    /// <summary>
    /// The index of the stored back among the regular backs; past them, its place among the prize backs
    /// (-1 there when it is in neither list).
    /// </summary>
    public int GetCurrentCardBackIndex(string currentShirt)
    {
        var index = cardBackSprites.IndexOf(currentShirt);
        return index >= 0 ? index : cardBackSprites.Count + lockedCardBackSprites.IndexOf(currentShirt);
    }

    public static CustomizationSettings Current { get; set; } = new();

    public static int GetCurrentCardBackIndex(KeyValueStore store) =>
        Current.GetCurrentCardBackIndex(store.GetString("CurrentShirt", Current.cardBackSprites[0]));
}
