namespace Velmor.Solver;

/// <summary>
/// One step of play: a tap on the stock, or a card (with the cards above it) from one pile to
/// another. Piles are numbered as the game numbers them: 0..3 foundations, 4..10 columns left to
/// right, 11 the waste, 12 the stock.
/// </summary>
public readonly record struct TableMove(int From, int To, int Card)
{
    public static readonly TableMove Tap = new(TableState.Stock, TableState.Stock, -1);

    public bool IsTap => From == TableState.Stock;

    public override string ToString() =>
        IsTap ? "tap" : TableState.CardName(Card) + " " + PileName(From) + ">" + PileName(To);

    public static string PileName(int pile) => pile switch
    {
        < TableState.FirstColumn => "F" + (pile + 1),
        < TableState.Waste => "C" + (pile - TableState.FirstColumn + 1),
        TableState.Waste => "W",
        _ => "S",
    };
}
