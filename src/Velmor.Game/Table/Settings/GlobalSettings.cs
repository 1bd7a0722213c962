/*
 * Holds the table's adjustable values in two classes of plain properties, one for pace and glow,
 * one for scoring. SettingsProvider creates one of each and publishes itself in Awake, so readers
 * going through its static instance need that to have run. Properties without an initializer start
 * at their type's default until something assigns them.
 */
using Velmor.Model.Enum;
using Velmor.Platform;

namespace Velmor;

/// <summary>Design-time tuning of the table: speeds, delays, glow colours and the two preference keys.</summary>
public sealed class GlobalSettings
{
    public float cardMovingSpeed { get; set; } = 1f;

    public float cardAutoplayModeSpeed { get; set; } = 1f;

    public float cardInWasteDeckTime { get; set; } = 0.5f;

    public float cardShakingForce { get; set; } = 30f;

    public float autoHintDelayTimeSec { get; set; } = 3f;

    public float autoHintDelayTimeSecFirstLevel { get; set; } = 5f;

    public float defeatPanelAutoEnableTimeout { get; set; } = 3f;

    /// <summary>
    /// The draw-mode buttons store through the Prefs.DrawThree row itself, so changing this string
    /// does not move their stored value.
    /// </summary>
    public string deckModePrefsKey { get; set; } = Prefs.DrawThree.Key;

    public string soundsEnabledKey { get; set; } = Prefs.SoundsEnabled.Key;

    public int xpPointsAnimationSpeed { get; set; } = 300;

    public Rgba glowColorSpades { get; set; }

    public Rgba glowColorHearts { get; set; }

    public Rgba glowColorClubs { get; set; }

    public Rgba glowColorDiamonds { get; set; }

    public float glowOnBaseDuration { get; set; }

    public float cardRotatingDuration { get; set; } = 0.5f;

    /// <summary>The image the ghost of a hinted card shows beneath it.</summary>
    public string ghostTemplate { get; set; } = "Ghost";

    public Rgba goldenGlow { get; set; }

    /// <summary>
    /// A value outside the four suits yields magenta rather than an exception; a suit whose colour
    /// was never assigned yields the default Rgba, not magenta.
    /// </summary>
    public Rgba GetGlowColor(CardTypeEnum type) => type switch
    {
        CardTypeEnum.Spades => glowColorSpades,
        CardTypeEnum.Hearts => glowColorHearts,
        CardTypeEnum.Clubs => glowColorClubs,
        CardTypeEnum.Diamonds => glowColorDiamonds,
        _ => Rgba.Magenta,
    };

    public Rgba GetGoldenGlow() => goldenGlow;
}

/// <summary>Points and fines. Applied in classic games unless named otherwise.</summary>
public sealed class ScoreSettings
{
    public int pointsForAceOnBase { get; set; } = 20;

    public int pointsForCardOnBase { get; set; } = 10;

    public int pointsForCardOnBasePvp { get; set; } = 100;

    public int pointsForOpenedCard { get; set; } = 5;

    public int pointsForPlacedCardFromDeck { get; set; } = 5;

    public int pointsForMovedCard { get; set; }

    /// <summary>
    /// Fines are kept negative, so adding one lowers a score: 50 + -2 gives 48.
    /// </summary>
    public int tenSecondsFine { get; set; } = -2;

    public int refreshDeckFineSingleMode { get; set; } = -100;

    /// <summary>
    /// Starts at 0, while the single mode's counterpart starts at -100.
    /// </summary>
    public int refreshDeckFineTripleMode { get; set; }

    public int undoFine { get; set; } = -10;

    public bool resetScoreOnUndo { get; set; } = true;
}
