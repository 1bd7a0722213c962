using System.Globalization;
using Quillon.Systems.Sound;
using Velmor.Controller;
using Velmor.Model;
using Velmor.Model.Enum;

namespace Velmor.Scene;

/// <summary>
/// What each shipped data file must hold beyond its shape, so that a broken value stops the start
/// with the file and the field named instead of failing later in play. Each rule answers
/// "field: problem" for the first fault, or null.
/// </summary>
internal static class DataAssetRules
{
    /// <summary>The largest data file read (the certified deals are about 1 MB).</summary>
    public const long MaxFileBytes = 16L << 20;

    /// <summary>The most seeds, or certified deals, a pool file may list.</summary>
    public const int MaxDeals = 1_000_000;

    /// <summary>The longest account of a fault in a data file's one line.</summary>
    public const int ProblemLimit = 240;

    // Upper bounds of every list, text, count and amount in the data: far above what a designer needs,
    // far below what would fill the memory or a panel (a view is built per win of an event, per titled level).

    /// <summary>The most entries of any list in a data file.</summary>
    public const int MaxListLength = 1000;

    /// <summary>The longest text in a data file (a tutorial page is a few hundred characters).</summary>
    public const int MaxTextLength = 2000;

    /// <summary>The most wins an event may ask for: the progress panel draws a step of its path per win.</summary>
    public const int MaxRequiredWins = 40;

    /// <summary>The highest target of a daily goal.</summary>
    public const int MaxGoalSteps = 1000;

    /// <summary>The most experience one award, reward or level step may be.</summary>
    public const int MaxExperience = 1_000_000;

    /// <summary>The most points a move, a fine or a bonus may add or take.</summary>
    public const int MaxPoints = 100_000;

    /// <summary>The most undos a game may grant.</summary>
    public const int MaxUndos = 10_000;

    /// <summary>What the customisation panel's grids hold: three rows of three table pictures, of four backs, two face sets.</summary>
    public const int MaxBackgrounds = 9;

    public const int MaxCardBacks = 12;

    public const int MaxFaceSets = 2;

    /// <summary>The title chooser's two columns of eight.</summary>
    public const int MaxTitledLevels = 16;

    /// <summary>The longest wait or animation, in seconds.</summary>
    public const float MaxSeconds = 3600f;

    /// <summary>The highest speed (world units, or points, per second) and shaking force.</summary>
    public const float MaxSpeed = 1_000_000f;

    public static string? FindFault(object asset) => asset switch
    {
        TuningAsset t => Tuning(t),
        UndoAsset u => Undo(u),
        SoundSettings s => Sounds(s),
        CustomizationSettings c => Customization(c),
        CardEventProgression e => CardEvents(e),
        DailyGoalSettings g => DailyGoals(g),
        XPSettings x => Levels(x),
        NotificationSettings n => Notifications(n),
        TutorialSettings t => Tutorial(t),
        PreMadeCardsLayout l => TutorialLayout(l),
        DuelSettings d => Duel(d),
        _ => null,
    };

    private static string? Tuning(TuningAsset t)
    {
        var g = t.globalSettings;
        var p = t.scoreSettings;
        return Positive("globalSettings.cardMovingSpeed", g.cardMovingSpeed, MaxSpeed)
            ?? Positive("globalSettings.cardAutoplayModeSpeed", g.cardAutoplayModeSpeed, MaxSpeed)
            ?? NotNegative("globalSettings.cardInWasteDeckTime", g.cardInWasteDeckTime, MaxSeconds)
            ?? NotNegative("globalSettings.cardShakingForce", g.cardShakingForce, MaxSpeed)
            ?? NotNegative("globalSettings.autoHintDelayTimeSec", g.autoHintDelayTimeSec, MaxSeconds)
            ?? NotNegative("globalSettings.autoHintDelayTimeSecFirstLevel", g.autoHintDelayTimeSecFirstLevel, MaxSeconds)
            ?? NotNegative("globalSettings.defeatPanelAutoEnableTimeout", g.defeatPanelAutoEnableTimeout, MaxSeconds)
            ?? Positive("globalSettings.xpPointsAnimationSpeed", g.xpPointsAnimationSpeed, MaxSpeed)
            ?? NotNegative("globalSettings.glowOnBaseDuration", g.glowOnBaseDuration, MaxSeconds)
            ?? NotNegative("globalSettings.cardRotatingDuration", g.cardRotatingDuration, MaxSeconds)
            ?? Named("globalSettings.deckModePrefsKey", g.deckModePrefsKey)
            ?? Named("globalSettings.soundsEnabledKey", g.soundsEnabledKey)
            ?? Named("globalSettings.ghostTemplate", g.ghostTemplate)
            ?? Prefs.Disagreement("globalSettings.deckModePrefsKey", g.deckModePrefsKey, Prefs.DrawThree)
            ?? Prefs.Disagreement("globalSettings.soundsEnabledKey", g.soundsEnabledKey, Prefs.SoundsEnabled)
            ?? Points("scoreSettings.pointsForAceOnBase", p.pointsForAceOnBase)
            ?? Points("scoreSettings.pointsForCardOnBase", p.pointsForCardOnBase)
            ?? Points("scoreSettings.pointsForCardOnBasePvp", p.pointsForCardOnBasePvp)
            ?? Points("scoreSettings.pointsForOpenedCard", p.pointsForOpenedCard)
            ?? Points("scoreSettings.pointsForPlacedCardFromDeck", p.pointsForPlacedCardFromDeck)
            ?? Points("scoreSettings.pointsForMovedCard", p.pointsForMovedCard)
            ?? Points("scoreSettings.tenSecondsFine", p.tenSecondsFine)
            ?? Points("scoreSettings.refreshDeckFineSingleMode", p.refreshDeckFineSingleMode)
            ?? Points("scoreSettings.refreshDeckFineTripleMode", p.refreshDeckFineTripleMode)
            ?? Points("scoreSettings.undoFine", p.undoFine);
    }

    private static string? Undo(UndoAsset u) =>
        u.undo.DefaultUndoCounts > MaxUndos ? "undo.DefaultUndoCounts: " + u.undo.DefaultUndoCounts + " is more than " + MaxUndos : null;

    private static string? Sounds(SoundSettings s)
    {
        var fault = NotNegative("minFXLatency", s.minFXLatency, MaxSeconds)
            ?? (s.maxFXLatency < s.minFXLatency ? "maxFXLatency: below minFXLatency" : null)
            ?? NotNegative("maxFXLatency", s.maxFXLatency, MaxSeconds)
            ?? NotNegative("musicFadeOutLength", s.musicFadeOutLength, MaxSeconds)
            ?? Fraction("minFadeVolumeMultiplier", s.minFadeVolumeMultiplier)
            ?? Each("musicClips", s.musicClips, Named);
        if (fault is not null)
        {
            return fault;
        }

        // One clip for each track the game plays (Music.None aside), and an entry for every sound it plays.
        var tracks = Enum.GetValues<ConfigurableSoundEnums.Music>().Length - 1;
        if (s.musicClips.Length != tracks)
        {
            return "musicClips: " + s.musicClips.Length + " clips for " + tracks + " tracks; each track needs one";
        }

        foreach (var sound in Enum.GetValues<ConfigurableSoundEnums.Sound>())
        {
            if (sound != ConfigurableSoundEnums.Sound.None && !Array.Exists(s.sounds, e => e.sound == sound))
            {
                return "sounds: no entry for " + sound;
            }
        }

        for (var i = 0; i < s.sounds.Length; i++)
        {
            var e = s.sounds[i];
            var at = "sounds[" + i + "]";
            fault = (e.sound == ConfigurableSoundEnums.Sound.None ? at + ".sound: None is not a sound" : null)
                ?? (Array.FindIndex(s.sounds, o => o.sound == e.sound) < i ? at + ".sound: " + e.sound + " is listed twice" : null)
                ?? (e.clips.Length == 0 ? at + ".clips: empty" : null)
                ?? Each(at + ".clips", e.clips, Named)
                ?? Fraction(at + ".volume", e.volume);
            if (fault is not null)
            {
                return fault;
            }
        }

        return null;
    }

    private static string? Customization(CustomizationSettings c)
    {
        var fault = Within("backgrounds", c.backgrounds.Count, MaxBackgrounds)
            ?? Within("cardBackSprites and lockedCardBackSprites", c.cardBackSprites.Count + c.lockedCardBackSprites.Count, MaxCardBacks)
            ?? Within("cardFacesSets", c.cardFacesSets.Count, MaxFaceSets)
            ?? (c.backgrounds.Count == 0 ? "backgrounds: empty" : null)
            ?? Each("backgrounds", c.backgrounds, (at, b) => Named(at + ".sprite", b.sprite) ?? Named(at + ".template", b.template))
            ?? (c.defaultBackground < 0 || c.defaultBackground >= c.backgrounds.Count ? "defaultBackground: " + c.defaultBackground + " is not one of the backgrounds" : null)
            ?? (c.cardBackSprites.Count == 0 ? "cardBackSprites: empty" : null)
            ?? Each("cardBackSprites", c.cardBackSprites, Named)
            ?? Each("lockedCardBackSprites", c.lockedCardBackSprites, Named)
            ?? (c.cardFacesSets.Count == 0 ? "cardFacesSets: empty" : null)
            ?? Each("cardFacesSets", c.cardFacesSets, (at, f) => Named(at + ".name", f.name) ?? Named(at + ".folder", f.folder));
        return fault
            ?? Unique("cardFacesSets", c.cardFacesSets.Select(f => f.name))
            ?? Unique("cardBackSprites and lockedCardBackSprites", c.cardBackSprites.Concat(c.lockedCardBackSprites));
    }

    private static string? CardEvents(CardEventProgression p) =>
        Each("_events", p._events, (at, e) => Named(at + "._prizeCardBack", e._prizeCardBack)
            ?? Positive(at + "._requiredWinsCount", e._requiredWinsCount, MaxRequiredWins)
            ?? NotNegative(at + "._currentWinsCount", e._currentWinsCount, e._requiredWinsCount)
            ?? NotNegative(at + "._delayBeforeMoving", e._delayBeforeMoving, MaxSeconds)
            ?? NotNegative(at + "._delayAfterMoving", e._delayAfterMoving, MaxSeconds)
            ?? Date(at + "._startEvent", e._startEventYear, e._startEventMonth, e._startEventDay, e._startEventHour)
            ?? Date(at + "._endEvent", e._endEventYear, e._endEventMonth, e._endEventDay, e._endEventHour));

    private static string? DailyGoals(DailyGoalSettings g)
    {
        // A day holds three goals of different kinds, and a swap needs a fourth kind to draw.
        var kinds = g._goals.Select(e => e.GoalType).Distinct().Count();
        return NotNegative("ScoresForAllGoals", g.ScoresForAllGoals, MaxExperience)
            ?? (g.GoalsColor.Count != DailyGoalsManager.SlotCount ? "GoalsColor: " + g.GoalsColor.Count + " colours; each of the " + DailyGoalsManager.SlotCount + " goal slots needs one" : null)
            ?? (kinds < 4 ? "_goals: " + kinds + " kinds of goal, at least 4 are needed" : null)
            ?? Unique("_goals", g._goals.Select(e => e.GoalType.ToString()))
            ?? Each("_goals", g._goals, (at, e) => DailyGoalTask.Rules.ContainsKey(e.GoalType) ? null : at + ".GoalType: " + e.GoalType + " has no rule")
            ?? Each("_goals", g._goals, (at, e) => Positive(at + ".Steps", e.Steps, MaxGoalSteps) ?? NotNegative(at + ".Reward", e.Reward, MaxExperience) ?? Named(at + ".Description", e.Description));
    }

    /// <summary>
    /// Avatars must differ from one another, while an opponent's name may be repeated.
    /// </summary>
    private static string? Duel(DuelSettings d) =>
        (d.avatars.Count == 0 ? "avatars: empty" : null)
        ?? Each("avatars", d.avatars, Named)
        ?? Unique("avatars", d.avatars)
        ?? (d.opponentNames.Count == 0 ? "opponentNames: empty" : null)
        ?? Each("opponentNames", d.opponentNames, Named);

    private static string? Levels(XPSettings x) =>
        (x.levels.Count == 0 ? "levels: empty" : null)
        ?? (x.levels.Count < DailyGoalsManager.GoalsLevel ? "levels: " + x.levels.Count + " levels, but the daily goals open at level " + DailyGoalsManager.GoalsLevel : null)
        ?? NotNegative("xpForVictory", x.xpForVictory, MaxExperience)
        ?? NotNegative("extraXpForFirstInDayVictory", x.extraXpForFirstInDayVictory, MaxExperience)
        ?? (x.lastLevelWithTitle < 0 || x.lastLevelWithTitle > x.levels.Count ? "lastLevelWithTitle: " + x.lastLevelWithTitle + " is not a level" : null)
        ?? Within("lastLevelWithTitle", x.lastLevelWithTitle, MaxTitledLevels)

        // Level 1 is where every player starts; every later level must cost something, or one award
        // would climb forever. Only the levels up to lastLevelWithTitle carry a title.
        ?? Each("levels", x.levels, (at, l) => (x.levels.IndexOf(l) < x.lastLevelWithTitle ? Named(at + ".maleName", l.maleName) ?? Named(at + ".femaleName", l.femaleName) : null)
            ?? (x.levels.IndexOf(l) > 0 ? Positive(at + ".xpRequired", l.xpRequired, MaxExperience) : null));

    private static string? Notifications(NotificationSettings n) =>
        (n._notificationText.Count == 0 ? "_notificationText: empty" : null)
        ?? Each("_notificationText", n._notificationText, (at, t) => Named(at + ".MainText", t.MainText)
            ?? (t.SecondText.Count == 0 ? at + ".SecondText: empty" : null));

    /// <summary>
    /// The fault lists the accepted picture names, so the data file can be corrected from the
    /// message alone.
    /// </summary>
    private static string? Tutorial(TutorialSettings t) =>
        (t.steps.Count == 0 ? "steps: empty" : null)
        ?? Each("steps", t.steps, (at, s) => TutorialPictures.Names.Contains(s.Image)
            ? null
            : at + ".Image: \"" + s.Image + "\" is not one of " + string.Join(", ", TutorialPictures.Names));

    /// <summary>The prepared table must be one play can reach, with every pile named once.</summary>
    private static string? TutorialLayout(PreMadeCardsLayout layout)
    {
        // The layout is rebuilt as a saved table of 13 piles so that SavedTableCheck can judge it
        // like any other. Piles the file leaves out stay empty.
        var state = new UndoStates { DecksRecord = [.. Enumerable.Range(0, 13).Select(_ => new DeckRecord())] };
        var named = new bool[13];
        for (var i = 0; i < layout.deckRecs.Count; i++)
        {
            var rec = layout.deckRecs[i];
            var at = "deckRecs[" + i + "]";
            // Piles 0 to 3 are the ace piles, 4 to 10 the bottom ones, 11 the waste and 12 the
            // pack, so bottom deckId 2 becomes pile 6. The waste and the pack ignore deckId. An id
            // out of range or any other deck type gives -1.
            var pile = rec.deckType switch
            {
                DeckType.DeckTypeAce when rec.deckId is >= 0 and < 4 => rec.deckId,
                DeckType.DeckTypeBottom when rec.deckId is >= 0 and < 7 => 4 + rec.deckId,
                DeckType.DeckTypeWaste => 11,
                DeckType.DeckTypePack => 12,
                _ => -1,
            };
            if (pile < 0)
            {
                return at + ".deckId: " + rec.deckId + " is not a " + rec.deckType + " pile";
            }

            // Without this test a second entry would add its cards on top of the first one's,
            // since both write to the same record.
            if (named[pile])
            {
                return at + ": the same pile as an earlier entry";
            }

            named[pile] = true;
            for (var c = 0; c < rec.cards.Count; c++)
            {
                var card = rec.cards[c];
                // The rank must be checked before the card number is computed: rank 14 of one
                // colour would give the same number as rank 1 of the next.
                if (card.number is < 1 or > 13)
                {
                    return at + ".cards[" + c + "].number: " + card.number + " is not a rank";
                }

                // Each colour takes a block of 13 numbers, counted from zero. Rank 5 of the colour
                // with value 2 gives 2 * 13 + 5 - 1 = 30. CardNumber holds this combined number,
                // while Number keeps the plain rank.
                var number = ((int)card.color * 13) + card.number - 1;
                state.DecksRecord[pile].cardRecords.Add(new CardRecord
                {
                    CardType = (int)card.color,
                    CardNumber = number,
                    Number = card.number,
                    CardStatus = (int)(card.isOpened ? CardStatusEnum.FaceUp : CardStatusEnum.FaceDown),
                    CardColor = (int)(card.color is CardTypeEnum.Hearts or CardTypeEnum.Diamonds ? CardColor.Red : CardColor.Black),
                    DeckNum = pile,
                });
            }
        }

        return SavedTableCheck.FindFault(state) is { } fault ? "deckRecs: " + fault : null;
    }

    /// <summary>
    /// Gives the rule each item with its indexed path, such as "levels[2]", and stops at the first
    /// fault. An empty list has no fault, so callers that need an entry test the count first. Named
    /// has the right signature to be passed directly for lists of strings.
    /// </summary>
    private static string? Each<T>(string path, IReadOnlyList<T> items, Func<string, T, string?> rule)
    {
        for (var i = 0; i < items.Count; i++)
        {
            if (rule(path + "[" + i + "]", items[i]) is { } fault)
            {
                return fault;
            }
        }

        return null;
    }

    /// <summary>
    /// Text made only of white space counts as empty, and so does null.
    /// </summary>
    private static string? Named(string path, string? value) => string.IsNullOrWhiteSpace(value) ? path + ": empty" : null;

    /// <summary>
    /// The comparison is ordinal, so names that differ only in case are distinct. Groups keep the
    /// order of first appearance: for a, b, b, a the name reported is a.
    /// </summary>
    private static string? Unique(string path, IEnumerable<string> names) =>
        names.GroupBy(n => n, StringComparer.Ordinal).FirstOrDefault(g => g.Count() > 1) is { } twice
            ? path + ": \"" + twice.Key + "\" is listed twice"
            : null;

    private static string? Positive(string path, float value, float max) =>
        value > 0 && value <= max ? null : path + ": " + Shown(value) + " must be above 0 and at most " + Shown(max);

    private static string? NotNegative(string path, float value, float max) =>
        value >= 0 && value <= max ? null : path + ": " + Shown(value) + " must be between 0 and " + Shown(max);

    private static string? Positive(string path, int value, int max) =>
        value > 0 && value <= max ? null : path + ": " + value.ToString(CultureInfo.InvariantCulture) + " must be above 0 and at most " + max.ToString(CultureInfo.InvariantCulture);

    private static string? NotNegative(string path, int value, int max) =>
        value >= 0 && value <= max ? null : path + ": " + value.ToString(CultureInfo.InvariantCulture) + " must be between 0 and " + max.ToString(CultureInfo.InvariantCulture);

    private static string Shown(float value) => value.ToString(CultureInfo.InvariantCulture);

    private static string? Within(string path, int count, int max) =>
        count <= max ? null : path + ": " + count.ToString(CultureInfo.InvariantCulture) + ", more than the " + max.ToString(CultureInfo.InvariantCulture) + " the panel holds";

    private static string? Points(string path, int value) =>
        Math.Abs((long)value) <= MaxPoints ? null : path + ": " + value + " is more than " + MaxPoints + " points either way";

    /// <summary>
    /// Both ends are allowed. NaN satisfies neither comparison, so it is refused without a separate
    /// test.
    /// </summary>
    private static string? Fraction(string path, float value) => value is >= 0 and <= 1 ? null : path + ": " + value + " must be between 0 and 1";

    /// <summary>A fixed date is optional (year 0); when given it must be a real local date and hour.</summary>
    private static string? Date(string path, int year, int month, int day, int hour)
    {
        // With year 0 the month, day and hour are not looked at, whatever they hold.
        if (year == 0)
        {
            return null;
        }

        // The order matters: DaysInMonth throws for a year or month out of range, so both are
        // tested before it is called. 2023-2-29 is refused because that month has 28 days, and
        // hour 24 is refused because the last hour is 23.
        var real = year is >= 1 and <= 9999 && month is >= 1 and <= 12 && day >= 1 && day <= DateTime.DaysInMonth(year, month) && hour is >= 0 and < 24;
        return real ? null : path + "Year/Month/Day/Hour: " + year + "-" + month + "-" + day + " " + hour + "h is not a date";
    }
}
