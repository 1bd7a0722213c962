using Velmor.Platform;

namespace Velmor.Solver;

/// <summary>
/// The 52 card numbers of a deal from its seed, drawn with the engine's generator: position j takes
/// the first draw from [0, 52) not yet taken. The table deals from this (CardLogic) and so does the
/// solver's model, so a seed means the same deal in both.
/// </summary>
public static class DealShuffle
{
    public static int[] CardNumbers(int seed)
    {
        var numbers = new int[52];
        Draw(new GameRandom(seed), seed, numbers);
        return numbers;
    }

    /// <summary>Seeds the generator with the seed and fills the 52 numbers from it.</summary>
    public static void Draw(GameRandom random, int seed, int[] numbers)
    {
        random.InitState(seed);
        var taken = new bool[52];
        for (var j = 0; j < 52; j++)
        {
            int r;
            do
            {
                r = random.Range(0, 52);
            }
            while (taken[r]);

            taken[r] = true;
            numbers[j] = r;
        }
    }
}
