using System.Globalization;

namespace Velmor.Model;

/// <summary>
/// One draw mode's lifetime statistics, stored as one line of slash-separated decimal integers in
/// the order of the fields below. Lines written before the worst time was kept have ten pieces.
/// </summary>
public sealed class StatisticsRecord
{
    public const int PieceCount = 11;
    public const int OldPieceCount = 10;

    /// <summary>Seconds counted by the statistics clock.</summary>
    public long GameTimeAmount;

    /// <summary>The clock's seconds plus the durations of won games.</summary>
    public long TimeForAllPlayedGames;

    public long AverageGameTime;

    public int PlayedGamesAmount;

    public int WonGamesAmount;

    public long MovesAmount;

    /// <summary>The sum of the scores of won games.</summary>
    public long AllScoreAmount;

    public long AverageScoreAmount;

    /// <summary>Shortest winning time in seconds; 0 until the first win.</summary>
    public long BestGameTime;

    /// <summary>Fewest moves in a win; 0 until the first win.</summary>
    public long BestGameMoves;

    /// <summary>Longest winning time in seconds; 0 until the first win.</summary>
    public long WorstGameTime;

    /// <summary>What a first launch stores: ten zeros, as the oldest lines had.</summary>
    public static string EmptyLine => string.Join('/', Enumerable.Repeat("0", OldPieceCount));

    /// <summary>The stored line; written every second of play, so made in one go with no pieces in between.</summary>
    public string ToLine()
    {
        Span<char> line = stackalloc char[PieceCount * 21];
        var at = 0;
        ReadOnlySpan<long> values =
        [
            GameTimeAmount, TimeForAllPlayedGames, AverageGameTime, PlayedGamesAmount, WonGamesAmount, MovesAmount,
            AllScoreAmount, AverageScoreAmount, BestGameTime, BestGameMoves, WorstGameTime,
        ];
        for (var i = 0; i < values.Length; i++)
        {
            if (i > 0)
            {
                line[at++] = '/';
            }

            values[i].TryFormat(line[at..], out var written, provider: CultureInfo.InvariantCulture);
            at += written;
        }

        return new string(line[..at]);
    }

    /// <summary>
    /// Reads a stored line; empty pieces are skipped, pieces past the eleventh are ignored. A line
    /// with fewer than ten pieces, a piece that is not a whole number, a negative value or a count
    /// too large for its field gives none: the caller decides what an unreadable line means.
    /// </summary>
    public static StatisticsRecord? TryParse(string line)
    {
        var pieces = line.Split('/', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (pieces.Length < OldPieceCount)
        {
            return null;
        }

        var values = new long[PieceCount];
        for (var i = 0; i < Math.Min(pieces.Length, PieceCount); i++)
        {
            if (!long.TryParse(pieces[i], NumberStyles.None, CultureInfo.InvariantCulture, out values[i]))
            {
                return null;
            }
        }

        if (values[3] > int.MaxValue || values[4] > int.MaxValue)
        {
            return null;
        }

        return new StatisticsRecord
        {
            GameTimeAmount = values[0],
            TimeForAllPlayedGames = values[1],
            AverageGameTime = values[2],
            PlayedGamesAmount = (int)values[3],
            WonGamesAmount = (int)values[4],
            MovesAmount = values[5],
            AllScoreAmount = values[6],
            AverageScoreAmount = values[7],
            BestGameTime = values[8],
            BestGameMoves = values[9],
            WorstGameTime = values[10],
        };
    }

    /// <summary>Hours, minutes and seconds, each at least two digits: 3725 is "01:02:05", 360000 is "100:00:00".</summary>
    public static string FormatTime(long seconds) =>
        string.Create(CultureInfo.InvariantCulture, stackalloc char[32], $"{seconds / 3600:00}:{seconds / 60 % 60:00}:{seconds % 60:00}");
}
