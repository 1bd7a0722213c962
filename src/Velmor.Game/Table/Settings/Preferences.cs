using System.Diagnostics.CodeAnalysis;
using Velmor.Controller;
using Velmor.Model.Enum;
using Velmor.Platform;

namespace Velmor;

/// <summary>How a preference is kept in the store: the kinds of <see cref="KeyValueStore"/>.</summary>
public enum PreferenceKind
{
    Int = 0,
    Float = 1,
    String = 2,
}

/// <summary>
/// One row of the preferences table: the key exactly as the file spells it, how it is stored, what an
/// absent key reads as, and whether it travels with the player. A row that <see cref="Syncs"/> is the
/// player's own (progress, choices, records, prizes): copying those keys to another machine takes the
/// player along. A row that does not is this machine's or this run's bookkeeping (the counters of the
/// current game and session, the rule stored beside the saved game, the last seed dealt here, when the
/// rating request was last shown).
/// </summary>
public abstract class Preference
{
    private protected Preference(string key, PreferenceKind kind, bool syncs)
    {
        Key = key;
        Kind = kind;
        Syncs = syncs;
    }

    public string Key { get; }

    public PreferenceKind Kind { get; }

    public bool Syncs { get; }

    /// <summary>Whether the store holds a value under this key: some rows count by their presence alone (the accepted terms, the answered rating request).</summary>
    [SuppressMessage("ApiDesign", "RS0030", Justification = "The table is the one place that names keys.")]
    public bool IsSet(KeyValueStore store) => store.HasKey(Key);

    public override string ToString() => Key;
}

/// <summary>A 32-bit integer preference: a counter, a record, a level, a day, a choice's number.</summary>
[SuppressMessage("ApiDesign", "RS0030", Justification = "The table is the one place that names keys.")]
public sealed class IntPreference : Preference
{
    internal IntPreference(string key, int defaultValue, bool syncs)
        : base(key, PreferenceKind.Int, syncs) => Default = defaultValue;

    public int Default { get; }

    public int Get(KeyValueStore store) => store.GetInt(Key, Default);

    /// <summary>The value, or <paramref name="absent"/> where the key is absent (a reader that must tell "never stored" apart).</summary>
    public int Get(KeyValueStore store, int absent) => store.GetInt(Key, absent);

    public void Set(KeyValueStore store, int value) => store.SetInt(Key, value);

    /// <summary>Counts one more (or <paramref name="by"/>) from the stored value.</summary>
    public void Add(KeyValueStore store, int by = 1) => store.SetInt(Key, store.GetInt(Key, Default) + by);
}

/// <summary>A switch kept as the integer 1 (on) or 0 (off); any other stored number reads as off.</summary>
[SuppressMessage("ApiDesign", "RS0030", Justification = "The table is the one place that names keys.")]
public sealed class FlagPreference : Preference
{
    internal FlagPreference(string key, bool defaultValue, bool syncs)
        : base(key, PreferenceKind.Int, syncs) => Default = defaultValue;

    public bool Default { get; }

    public bool Get(KeyValueStore store) => store.GetInt(Key, Default ? 1 : 0) == 1;

    public void Set(KeyValueStore store, bool value) => store.SetInt(Key, value ? 1 : 0);
}

/// <summary>A text preference: a name, a date, a list, a statistics line.</summary>
[SuppressMessage("ApiDesign", "RS0030", Justification = "The table is the one place that names keys.")]
public sealed class TextPreference : Preference
{
    internal TextPreference(string key, string defaultValue, bool syncs)
        : base(key, PreferenceKind.String, syncs) => Default = defaultValue;

    public string Default { get; }

    public string Get(KeyValueStore store) => store.GetString(Key, Default);

    /// <summary>The value, or <paramref name="absent"/> where the key is absent.</summary>
    public string Get(KeyValueStore store, string absent) => store.GetString(Key, absent);

    public void Set(KeyValueStore store, string value) => store.SetString(Key, value);
}

/// <summary>
/// The preferences table: every key the game keeps in preferences.json, declared once with its kind,
/// default and whether it syncs. Code reads <c>Prefs.DrawThree.Get(store)</c>, never a key string; the
/// store's key methods are banned elsewhere in the game (BannedSymbols.txt). The keys are spelled exactly
/// as files written by every earlier version spell them, mixed case included, so a stored file reads
/// back as it always did. A new setting is one row here.
/// </summary>
public static class Prefs
{
    private static readonly List<Preference> Rows = [];

    // The table and its rules.

    /// <summary>Draw three (on) or draw one: the rule of every next deal. Also named by tuning.json's <c>deckModePrefsKey</c>.</summary>
    public static readonly FlagPreference DrawThree = Flag("TripleModeEnabled", false, syncs: true);

    /// <summary>The settings' sound switch. Also named by tuning.json's <c>soundsEnabledKey</c>.</summary>
    public static readonly FlagPreference SoundsEnabled = Flag("SoundsEnabled", true, syncs: true);

    /// <summary>
    /// The rule the saved game was dealt in (on = three), written with every save: a restored game goes on
    /// in its own mode whatever the settings say now.
    /// </summary>
    public static readonly FlagPreference SavedGameDrawThree = Flag("SavedGameTripleMode", false, syncs: false);

    /// <summary>The seed of the last deal made on this machine.</summary>
    public static readonly IntPreference LastGameSeed = Int("LastGameSeed", 0, syncs: false);

    /// <summary>Which deals a new game takes (a <see cref="DealKind"/>).</summary>
    public static readonly IntPreference DealChoice = Int("DealChoice", (int)DealKind.Easy, syncs: true);

    /// <summary>Undos taken in this game.</summary>
    public static readonly IntPreference UndoCount = Int("undoCount", 0, syncs: false);

    // One game's life and the session.

    public static readonly IntPreference SessionGamesCount = Int("session_games_count", 0, syncs: false);

    public static readonly IntPreference TotalGamesCount = Int("total_games_count", 0, syncs: true);

    /// <summary>Hints taken in this game.</summary>
    public static readonly IntPreference HintCount = Int("hintCount", 0, syncs: false);

    public static readonly IntPreference TotalLevelCount = Int("TotalLevelCount", 0, syncs: true);

    public static readonly IntPreference TotalLevelCountPvp = Int("TotalLevelCountPvp", 0, syncs: true);

    public static readonly IntPreference TotalGamesStarted = Int("TotalGamesStarted", 0, syncs: true);

    public static readonly IntPreference SessionNumber = Int("sessionNumber", 0, syncs: true);

    /// <summary>Shuffles left; a first start is given <see cref="FirstPanicShuffleCharges"/>.</summary>
    public static readonly IntPreference PanicShuffleCharges = Int("PanicShuffleCharges", FirstPanicShuffleCharges, syncs: true);

    /// <summary>Present once the tutorial has been played (or skipped): the player is no newcomer.</summary>
    public static readonly IntPreference FirstPlay = Int("FirstPlay", 0, syncs: true);

    public static readonly IntPreference WinBestScore = Int("WinBestScore", 0, syncs: true);

    /// <summary>The best time in seconds; <see cref="NoBest"/> before the first win.</summary>
    public static readonly IntPreference WinBestTime = Int("WinBestTime", NoBest, syncs: true);

    /// <summary>The fewest moves of a win; <see cref="NoBest"/> before the first win.</summary>
    public static readonly IntPreference WinBestSteps = Int("WinBestSteps", NoBest, syncs: true);

    /// <summary>Present once the player answered the rating request.</summary>
    public static readonly FlagPreference PlayerRated = Flag("player_rated", false, syncs: true);

    public static readonly IntPreference WinCount = Int("win_count", 0, syncs: true);

    public static readonly IntPreference FailCount = Int("fail_count", 0, syncs: true);

    public static readonly IntPreference TotalEndedLevelCount = Int("TotalEndedLevelCount", 0, syncs: true);

    public static readonly IntPreference TotalEndedLevelCountPvp = Int("TotalEndedLevelCountPvp", 0, syncs: true);

    public static readonly IntPreference RateUsPanelShows = Int("rate_us_panel_shows", 0, syncs: false);

    /// <summary>When the rating request was last shown, in the invariant culture's date and time.</summary>
    public static readonly TextPreference RateUsShowingTime = Text("rate_us_showing_time", string.Empty, syncs: false);

    /// <summary>The statistics line of the draw-one games.</summary>
    public static readonly TextPreference StatisticsOneRule = Text("STATISTICS_ONE_DECK_RULE", string.Empty, syncs: true);

    /// <summary>The statistics line of the draw-three games.</summary>
    public static readonly TextPreference StatisticsThreeRule = Text("STATISTICS_THREE_DECK_RULE", string.Empty, syncs: true);

    /// <summary>A draw-one line that did not read back, kept aside as it was found.</summary>
    public static readonly TextPreference StatisticsOneRuleUnreadable = Text("STATISTICS_ONE_DECK_RULE_UNREADABLE", string.Empty, syncs: true);

    /// <summary>A draw-three line that did not read back, kept aside as it was found.</summary>
    public static readonly TextPreference StatisticsThreeRuleUnreadable = Text("STATISTICS_THREE_DECK_RULE_UNREADABLE", string.Empty, syncs: true);

    // Progression.

    /// <summary>The experience points.</summary>
    public static readonly IntPreference Experience = Int("Resource_XP", 0, syncs: true);

    public static readonly IntPreference PlayerLevel = Int("CurrentPlayerXPLevel", 1, syncs: true);

    public static readonly IntPreference PlayerTitle = Int("CurrentPlayerTitle", 1, syncs: true);

    public static readonly IntPreference LastVictoryDayOfYear = Int("LastVictoryDayOfYear", 0, syncs: true);

    public static readonly FlagPreference LastTitleWasSeen = Flag("LastTitleWasSeen", true, syncs: true);

    /// <summary>The player chose the male character (stored 1) rather than the female one (0).</summary>
    public static readonly FlagPreference MaleChosen = Flag("PlayerGender", false, syncs: true);

    // The duel and the card events.

    public static readonly TextPreference PvpPlayerName = Text("PvpPlayerName", string.Empty, syncs: true);

    /// <summary>Wins in the running card event.</summary>
    public static readonly IntPreference CardEventWins = Int("CardEvent_CurrentWinsCount", 0, syncs: true);

    /// <summary>The day of the last card event seen, yyyy-MM-dd.</summary>
    public static readonly TextPreference LastCardEventDate = Text("last_card_event_date", string.Empty, syncs: true);

    /// <summary>The day the first card event started for this player, yyyy-MM-dd.</summary>
    public static readonly TextPreference CardEventStartTime = Text("card_event_start_time", string.Empty, syncs: true);

    /// <summary>The prize card backs won, by name, comma-separated.</summary>
    public static readonly TextPreference UnlockedCardBacks = Text("UnlockedCardBacks", string.Empty, syncs: true);

    /// <summary>The card events' introduction has been shown.</summary>
    public static readonly IntPreference CardEventFirstLaunch = Int("CardEvent_FirstLaunch", 0, syncs: true);

    /// <summary>Read by the texts' variables only; no version of the game writes it.</summary>
    public static readonly IntPreference EventGamesWinCount = Int("event_games_win_count", 0, syncs: true);

    // The shell: sound, looks, language, consent, analytics.

    public static readonly FlagPreference SoundOn = Flag("SoundOn", true, syncs: true);

    public static readonly FlagPreference MusicOn = Flag("MusicOn", true, syncs: true);

    /// <summary>The card back's name.</summary>
    public static readonly TextPreference CurrentShirt = Text("CurrentShirt", string.Empty, syncs: true);

    public static readonly TextPreference CurrentBackGround = Text("CurrentBackGround", string.Empty, syncs: true);

    public static readonly TextPreference CurrentCardFace = Text("CurrentCardFace", string.Empty, syncs: true);

    /// <summary>The locale the player chose, by code; absent while the system's language is followed.</summary>
    public static readonly TextPreference SelectedLocale = Text("SelectedLocale", string.Empty, syncs: true);

    /// <summary>Present once the player accepted the terms.</summary>
    public static readonly FlagPreference AcceptedTerms = Flag("player_accept_terms", false, syncs: true);

    /// <summary>Reported to analytics; no advertisement is ever shown, so nothing counts them up.</summary>
    public static readonly IntPreference InterstitialCount = Int("interstitial_count", 0, syncs: false);

    /// <summary>Reported to analytics; nothing counts it up.</summary>
    public static readonly IntPreference RewardedCount = Int("rewarded_count", 0, syncs: false);

    /// <summary>Reported to analytics; banners are never shown.</summary>
    public static readonly IntPreference BannerCount = Int("banner_count", 0, syncs: false);

    /// <summary>What a best time or best move count reads before the first win.</summary>
    public const int NoBest = int.MaxValue;

    /// <summary>The shuffles a new player starts with.</summary>
    public const int FirstPanicShuffleCharges = 3;

    /// <summary>Every row, in the order declared.</summary>
    public static IReadOnlyList<Preference> All => Rows;

    /// <summary>The row of a key, or none.</summary>
    public static Preference? Find(string key) => Rows.Find(r => string.Equals(r.Key, key, StringComparison.Ordinal));

    /// <summary>
    /// A data file that names a preference must name the row's own key: the game stores the value under
    /// the table's key, so a file naming another would silently stop agreeing with it. Null when it agrees.
    /// </summary>
    public static string? Disagreement(string field, string named, Preference row) =>
        string.Equals(named, row.Key, StringComparison.Ordinal) ? null : field + ": \"" + named + "\" is not the key the game stores it under (\"" + row.Key + "\")";

    private static IntPreference Int(string key, int defaultValue, bool syncs) => Add(new IntPreference(key, defaultValue, syncs));

    private static FlagPreference Flag(string key, bool defaultValue, bool syncs) => Add(new FlagPreference(key, defaultValue, syncs));

    private static TextPreference Text(string key, string defaultValue, bool syncs) => Add(new TextPreference(key, defaultValue, syncs));

    private static T Add<T>(T row)
        where T : Preference
    {
        if (Find(row.Key) is not null)
        {
            throw new InvalidOperationException("The preference key \"" + row.Key + "\" is declared twice");
        }

        Rows.Add(row);
        return row;
    }
}
