using Velmor.Model.Enum;
using Velmor.Platform;

namespace Velmor.Controller;

/// <summary>Where the seed of a deal was drawn from.</summary>
public enum DealPool
{
    /// <summary>Not known: a restored game, or the table before its first deal.</summary>
    Unknown = 0,

    /// <summary>The seed pool of deals the greedy self-play wins.</summary>
    Easy = 1,

    /// <summary>The deals the solver proved winnable.</summary>
    Winnable = 2,

    /// <summary>Any shuffle at all.</summary>
    Random = 3,

    /// <summary>A deal number the player typed.</summary>
    Asked = 4,

    /// <summary>Self-play's learning pool.</summary>
    Learning = 5,
}

/// <summary>
/// The deal of the table on screen: its seed (none before the first deal ever), the draw rule it was
/// dealt in and the pool its seed came from. The session owns it; the statistics, the texts, the hints,
/// the defeat review and self-play all ask it. What the settings choose is the next deal's rule and
/// never changes this one.
/// </summary>
public sealed record CurrentDeal(int? Seed, DeckRule Rule, DealPool Pool)
{
    // Before the session's first word, the table is what the stored game left: its seed and the
    // settings' rule (a restored game takes its own rule when it is read back).
    private static readonly SceneLocal<CurrentDeal> OnTableSlot = new(() => Stored(Engine.Current!.Store));

    /// <summary>The deal on the table on screen. Only the session writes it: a deal, a replay, a restored game.</summary>
    public static CurrentDeal OnTable { get => OnTableSlot.Value; set => OnTableSlot.Value = value; }

    /// <summary>The table the stored preferences describe: the last seed dealt, the settings' rule.</summary>
    public static CurrentDeal Stored(KeyValueStore store) =>
        new(Prefs.LastGameSeed.IsSet(store) ? Prefs.LastGameSeed.Get(store) : null, RuleOf(Prefs.DrawThree.Get(store)), DealPool.Unknown);

    /// <summary>The rule the settings chose for the next deal.</summary>
    public static DeckRule NextRule(KeyValueStore store) => RuleOf(Prefs.DrawThree.Get(store));

    public static DeckRule RuleOf(bool drawThree) => drawThree ? DeckRule.ThreeRule : DeckRule.OneRule;
}
