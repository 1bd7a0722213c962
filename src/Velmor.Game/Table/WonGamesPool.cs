using Velmor.Model.Enum;
using Velmor.Platform;

namespace Velmor.Controller;

/// <summary>The seeds known to give a winnable deal; every deal draws one of them.</summary>
public sealed class WonGamesPool
{
    public List<int> _seeds = [];
    public bool _isLearning;

    /// <summary>The seed a win adds in learning mode; the seed-pool builder sets it per candidate.</summary>
    public int CurrentIndex;

    public bool Learning => _isLearning;

    public IReadOnlyList<int> Seeds => _seeds;

    /// <summary>A seed drawn uniformly with the engine's generator.</summary>
    public int GetRandomSeed(GameRandom random)
    {
        if (_seeds.Count == 0)
        {
            throw new InvalidOperationException("The seed pool is empty: no deal can be made");
        }

        return _seeds[random.Range(0, _seeds.Count)];
    }

    public void AddSeed(int seed)
    {
        if (!_seeds.Contains(seed))
        {
            _seeds.Add(seed);
        }
    }
}

/// <summary>A prepared table: pile records laid out in order, each card bottom first.</summary>
public sealed class PreMadeCardsLayout
{
    public List<DeckRec> deckRecs { get; set; } =
    [
        new() { deckType = DeckType.DeckTypeBottom, deckId = 0 },
        new() { deckType = DeckType.DeckTypeBottom, deckId = 1 },
        new() { deckType = DeckType.DeckTypeBottom, deckId = 2 },
        new() { deckType = DeckType.DeckTypeBottom, deckId = 3 },
        new() { deckType = DeckType.DeckTypeBottom, deckId = 4 },
        new() { deckType = DeckType.DeckTypeAce, deckId = 0 },
        new() { deckType = DeckType.DeckTypeAce, deckId = 1 },
        new() { deckType = DeckType.DeckTypeAce, deckId = 2 },
        new() { deckType = DeckType.DeckTypeAce, deckId = 3 },
        new() { deckType = DeckType.DeckTypePack },
        new() { deckType = DeckType.DeckTypeWaste },
    ];

    public sealed class DeckRec
    {
        public DeckType deckType { get; set; }

        public int deckId { get; set; }

        public List<CardRec> cards { get; set; } = [];
    }

    public sealed class CardRec
    {
        /// <summary>The suit, numbered as the card suits are.</summary>
        public CardTypeEnum color { get; set; }

        public int number { get; set; }

        public bool isOpened { get; set; }
    }
}
