namespace Velmor.Controller;

/// <summary>
/// The one place that decides whether the player's input may change the table now. While the table
/// plays a show of its own (the panic shuffle deals its hidden cards anew) or plays itself out (an
/// auto-complete run), every key, click or button that would draw, move a card, undo or hint is
/// dropped, as the show's screen cover drops clicks: the cards belong to the show until it ends.
/// Each handler of such input asks here before it acts.
/// </summary>
public static class TableInput
{
    /// <summary>True while input that changes the table must be dropped.</summary>
    public static bool IsLocked =>
        GameManager.Instance?._shufflerManager is { isShuffling: true }
        || AutoCompleteManager.Instance is { IsAutoCompleteActive: true };
}
