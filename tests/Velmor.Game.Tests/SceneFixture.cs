using System.Numerics;
using Velmor.Controller;
using Velmor.Model.Enum;
using Velmor.Platform;
using Velmor.Scene;
using Velmor.Tests.Platform;

namespace Velmor.Tests;

/// <summary>
/// The real scene on the simulated clock. Tests read like play: deal a seed, drag a card to a pile,
/// click the stock, run some frames, then look at piles, score, keys and files. The player has been
/// through the tutorial already unless a test asks for the very first start, and the loading screen
/// has gone unless a test asks to watch it.
/// </summary>
internal sealed class SceneFixture : IDisposable
{
    private readonly EngineFixture _engine;

    public SceneFixture(IReadOnlyList<int>? seeds = null, Action<KeyValueStore>? prepareStore = null, string? configFolder = null, string? dataFolder = null, bool firstStart = false, TuningAsset? tuning = null, bool showLoadingScreen = false, DateTime? now = null, bool cardEvents = false)
    {
        _engine = new EngineFixture(configFolder, dataFolder);
        if (now is { } date)
        {
            _engine.Wall.LocalNow = date;
        }

        if (!firstStart)
        {
            _engine.Engine.Store.SetInt(Prefs.FirstPlay.Key, 1);
        }

        prepareStore?.Invoke(_engine.Engine.Store);
        // The card events stay out of the way unless a test plays them: a scene without events.
        Refs = GameScene.Build(_engine.Engine, tuning, seeds: seeds ?? [1], cardEvents: cardEvents ? null : new CardEventProgression());
        _engine.Runner.RunFrames(1); // the first frame starts the components: the table is dealt
        if (!showLoadingScreen)
        {
            // Tests play the table: let the loading screen step aside first.
            _engine.Runner.RunUntil(() => !Refs.Loading.IsShowing, 600);
        }
    }

    public SceneRefs Refs { get; }

    /// <summary>For <c>prepareStore</c>: a player at the level from which goal events reach the daily goals.</summary>
    public static void AtGoalsLevel(KeyValueStore store) => store.SetInt("CurrentPlayerXPLevel", DailyGoalsManager.GoalsLevel);

    public Engine Engine => _engine.Engine;

    /// <summary>The local date and time the game reads; it moves on with the frames.</summary>
    public SimulatedWallClock Wall => _engine.Wall;

    public HeadlessRunner Runner => _engine.Runner;

    public MemoryLogSink Log => _engine.Memory;

    public string ConfigFolder => _engine.ConfigFolder;

    public string DataFolder => _engine.DataFolder;

    public CardLogic Table => Refs.CardLogic;

    public GameManager Game => Refs.GameManager;

    public Deck Stock => Table.PackDeck;

    public Deck Waste => Table.WasteDeck;

    public Deck Column(int oneBased) => Table.BottomDeckArray[oneBased - 1];

    public Deck Foundation(int oneBased) => Table.AceDeckArray[oneBased - 1];

    /// <summary>"C1".."C7" columns, "F1".."F4" foundations, "W" the waste, "S" the stock.</summary>
    public Deck Pile(string name) => name[0] switch
    {
        'C' => Column(name[1] - '0'),
        'F' => Foundation(name[1] - '0'),
        'W' => Waste,
        'S' => Stock,
        _ => throw new FormatException("No pile called " + name),
    };

    /// <summary>"C3:#4c 7h C5:8s": each pile name, a colon, then its cards bottom first.</summary>
    public Dictionary<Deck, string> ParseTable(string table)
    {
        var piles = new Dictionary<Deck, string>();
        Deck? current = null;
        foreach (var token in table.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var card = token;
            if (token.Contains(':'))
            {
                var parts = token.Split(':');
                current = Pile(parts[0]);
                card = parts[1];
            }

            if (current is null)
            {
                throw new FormatException("A table starts with a pile name: " + table);
            }

            piles[current] = piles.TryGetValue(current, out var text) ? (text + " " + card).Trim() : card;
        }

        return piles;
    }

    /// <summary>Every card on the foundations but the king of diamonds, which waits in column 1.</summary>
    public void ArrangeOneCardFromWon() => Arrange(new()
    {
        [Foundation(1)] = "As 2s 3s 4s 5s 6s 7s 8s 9s 10s Js Qs Ks",
        [Foundation(2)] = "Ah 2h 3h 4h 5h 6h 7h 8h 9h 10h Jh Qh Kh",
        [Foundation(3)] = "Ac 2c 3c 4c 5c 6c 7c 8c 9c 10c Jc Qc Kc",
        [Foundation(4)] = "Ad 2d 3d 4d 5d 6d 7d 8d 9d 10d Jd Qd",
        [Column(1)] = "Kd",
    });

    /// <summary>Plays the last card of a table one card from won: the win sequence starts.</summary>
    public void WinNow()
    {
        ArrangeOneCardFromWon();
        Table.OnDragEnd(CardOf("Kd"), playTakeCardSound: false, forcedDeck: Foundation(4));
    }

    public void ArrangeTable(string table) => Arrange(ParseTable(table));

    public Card CardOf(string token) => Table.CardsArray.Single(c => c.CardNumber == CardNotation.Parse(token).Number);

    public void RunFrames(int n) => Runner.RunFrames(n);

    public void RunSeconds(float s) => Runner.RunSeconds(s);

    /// <summary>
    /// Goes into a duel as a player does (name, avatar, the search and countdown), stops the opponent's tasks so
    /// the scores keep still, and lets the deal land with the table making room for the bars.
    /// </summary>
    public void StartDuel()
    {
        var pvp = PvpManager.Instance!;
        pvp.OnClickMultiplayerButton();
        pvp._nameInputField!.Text = "Ada";
        pvp.OnClickInputNameOk();
        pvp.OnClickSelectAvatarOk();
        Xunit.Assert.True(Runner.RunUntil(() => Game.GameType == GameTypeEnum.Pvp, 60 * 6), "the duel did not start");
        pvp.StopAllTasks();
        RunFrames(3);
        Settle();
    }

    /// <summary>Lets every card finish its glide.</summary>
    public void Settle() => Runner.RunUntil(() => Table.CardsArray.All(c => !c.IsMoving && !c.IsRotating), 600);

    public void ClickStock()
    {
        var target = Stock.GetTopCard()?.View ?? Stock.View;
        Runner.Click(target);
    }

    public void Click(Card card) => Runner.Click(card.View);

    /// <summary>Drags a card by the pointer onto the top of a pile (or the pile's slot when empty).</summary>
    public void DragCard(Card card, Deck to)
    {
        var from = Runner.ScreenPointOf(card.View);
        var targetView = to.GetTopCard()?.View ?? to.View;
        var target = Runner.ScreenPointOf(targetView);
        Runner.Drag(from, target);
    }

    /// <summary>
    /// Replaces the table with the given piles: tokens like "Ks", "10h", "#5d" (# = face down), bottom
    /// first. Piles not named are left empty; the score starts at 0.
    /// </summary>
    public void Arrange(Dictionary<Deck, string> piles)
    {
        Table.RestoreInitialState();
        foreach (var (pile, text) in piles)
        {
            foreach (var token in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var (number, faceUp) = CardNotation.Parse(token);
                var card = Table.CardsArray.Single(c => c.CardNumber == number);
                pile.PushCard(card);
                card.CardStatus = faceUp ? CardStatusEnum.FaceUp : CardStatusEnum.FaceDown;
                card.IsDraggable = faceUp;
            }
        }

        foreach (var card in Table.CardsArray.Where(c => c.Deck is null))
        {
            card.View.Position = new Vector3(5000, 5000, 0); // out of every pile's reach
        }

        foreach (var pile in piles.Keys)
        {
            pile.UpdateCardsPosition(firstTime: false, allInstant: true);
        }

        Game.SetScore(0);
        RunFrames(2);
        Settle();
    }

    /// <summary>
    /// <see cref="Arrange"/> from one line: "C1:#5d 8h C2:9s S:#Kc" names piles C1..C7, F1..F4, W
    /// (waste) and S (stock), cards bottom first; then the hint list is rebuilt as after a step.
    /// </summary>
    public void Lay(string table)
    {
        var piles = new Dictionary<Deck, string>();
        Deck? current = null;
        foreach (var token in table.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var card = token;
            if (token.Contains(':', StringComparison.Ordinal))
            {
                var parts = token.Split(':');
                current = parts[0][0] switch
                {
                    'C' => Column(parts[0][1] - '0'),
                    'F' => Foundation(parts[0][1] - '0'),
                    'W' => Waste,
                    _ => Stock,
                };
                card = parts[1];
            }

            piles[current!] = piles.TryGetValue(current!, out var text) ? text + " " + card : card;
        }

        Arrange(piles);
        Refs.Hints.UpdateAvailableForDragCards();
    }

    public void Dispose() => _engine.Dispose();
}

/// <summary>"As", "10h", "Kd", "#5c": rank, suit letter, # for a face-down card.</summary>
internal static class CardNotation
{
    public static (int Number, bool FaceUp) Parse(string token)
    {
        var faceUp = !token.StartsWith('#');
        var t = token.TrimStart('#');
        var suit = char.ToLowerInvariant(t[^1]) switch
        {
            's' => 0,
            'h' => 1,
            'c' => 2,
            'd' => 3,
            _ => throw new FormatException(token),
        };
        var rank = t[..^1].ToUpperInvariant() switch
        {
            "A" => 1,
            "J" => 11,
            "Q" => 12,
            "K" => 13,
            var r => int.Parse(r),
        };
        return ((suit * 13) + rank - 1, faceUp);
    }

    public static string Name(int number) =>
        (((number % 13) + 1) switch { 1 => "A", 11 => "J", 12 => "Q", 13 => "K", var r => r.ToString() }) + "shcd"[number / 13];
}
