namespace Velmor.Desktop.Art;

/// <summary>Suits in the order card numbers use: suit = card / 13.</summary>
internal enum Suit
{
    Spades = 0,
    Hearts = 1,
    Clubs = 2,
    Diamonds = 3,
}

internal static class SuitFacts
{
    public static bool IsRed(this Suit suit) => suit is Suit.Hearts or Suit.Diamonds;
}
