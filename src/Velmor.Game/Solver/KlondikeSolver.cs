using Velmor.Model.Enum;

namespace Velmor.Solver;

public enum SolveVerdict
{
    /// <summary>A line of moves wins the table; it is in <see cref="SolveResult.Line"/>.</summary>
    Won,

    /// <summary>
    /// Every position the search's moves reach from the table was searched and none wins. The search
    /// leaves out moves that cannot help (see KlondikeSolver) and one that rarely does: a run moved off
    /// a face-up card that cannot then go to its foundation.
    /// </summary>
    Lost,

    /// <summary>The search stopped at a limit before it knew.</summary>
    Undecided,
}

/// <summary>
/// What a search may use. The memory figure bounds the table of seen positions, which is nearly all
/// the search holds; the search stops undecided when it would need more.
/// </summary>
public sealed record SolveLimits
{
    public static readonly SolveLimits Default = new();

    /// <summary>Positions to look at before giving up.</summary>
    public long MaxStates { get; init; } = long.MaxValue;

    public long MaxMemoryBytes { get; init; } = 2L << 30;

    /// <summary>Stops the search undecided, for a time limit (CancelAfter) or a player who moved on.</summary>
    public CancellationToken Cancel { get; init; }

    /// <summary>Leave out every position where some card can never reach its foundation (see StuckCards); off only to compare.</summary>
    internal bool CutStuckTables { get; init; } = true;
}

public sealed record SolveResult(SolveVerdict Verdict, IReadOnlyList<TableMove> Line, long States, long PeakMemoryBytes)
{
    /// <summary>Steps in the winning line (taps on the stock included); 0 when there is none.</summary>
    public int LineLength => Line.Count;
}

/// <summary>
/// Decides whether a table can be won when every card is known (the usual way to say whether a deal
/// is winnable): a depth-first search over the table's moves that remembers every position it has
/// seen, read the same whatever the order of the columns, so no position is searched twice.
/// It plays a card to its foundation at once when no later move could need it in a column, tries
/// the promising moves first (to a foundation, then those that turn a card up), and reads the stock
/// and waste as one row of cards of which it plays any card a run of taps can bring up.
/// </summary>
public sealed class KlondikeSolver
{
    private const int InitialTableBits = 12;

    private readonly SolveLimits _limits;
    private readonly bool _drawThree;
    private TableState _table;

    // Seen positions: open addressing over 128-bit keys, low and high side by side; (0, 0) marks a free slot.
    private ulong[] _keys;
    private int _seenCount;
    private int _tableMask;
    private bool _memoryFull;

    // The position key, kept up to date move by move.
    private readonly ulong[] _columnKeys = new ulong[TableState.ColumnCount];
    private readonly ulong[] _columnKeysHigh = new ulong[TableState.ColumnCount];
    private ulong _sumLow;
    private ulong _sumHigh;
    private readonly int[] _talonHome = new int[52];
    private ulong _talonMask;

    // Home indices of the kings in the talon, for whether a king still wants an empty column.
    private readonly ulong _kingHomes;

    // The cards that lay in the stock and waste at the start (no card goes back there).
    private readonly ulong _talonAtStart;

    // Per position while its moves are made: cards on each suit's foundation, and the column each top card lies on (-1: none).
    private readonly int[] _height = new int[4];
    private readonly sbyte[] _topColumn = new sbyte[52];

    private SearchMove[] _moves = new SearchMove[4096];
    private int _moveCount;
    private Frame[] _frames = new Frame[256];
    private SavedKeys[] _savedKeys = new SavedKeys[256];
    private int _depth;
    private readonly int[] _reachable = new int[TableState.TalonCapacity];

    // The probes' move order: a random nudge to every score, from this state (0: the plain order).
    private ulong _shuffle;
    private readonly int _jitter;
    private readonly long _memoryLimit;
    private long _states;
    private long _peak;

    private KlondikeSolver(TableState start, SolveLimits limits, long memoryLimit, ulong shuffle, int jitter)
    {
        _table = start;
        _limits = limits;
        _memoryLimit = memoryLimit;
        _shuffle = shuffle;
        _jitter = jitter;
        _drawThree = start.Rule == DeckRule.ThreeRule;
        _keys = new ulong[2 << InitialTableBits];
        _tableMask = (1 << InitialTableBits) - 1;
        for (var i = 0; i < start.TalonCount; i++)
        {
            _talonHome[start.TalonCard(i)] = i;
            _talonMask |= 1UL << i;
            _talonAtStart |= 1UL << start.TalonCard(i);
            if (start.TalonCard(i) % 13 == 12)
            {
                _kingHomes |= 1UL << i;
            }
        }

        Array.Fill(_topColumn, (sbyte)-1);
        for (var k = 0; k < TableState.ColumnCount; k++)
        {
            UpdateColumnKey(k);
        }

        _peak = MemoryBytes;
    }

    /// <summary>Positions the plain search looks at alone before the probes join it; most deals are decided by then.</summary>
    private const long FirstSlice = 1 << 16;

    /// <summary>Positions each search looks at in its turn once the probes run.</summary>
    private const long Slice = 1 << 13;

    /// <summary>Positions the probes share evenly with the plain search, before their share drops.</summary>
    private const long ProbeEarlyStates = 1 << 20;

    /// <summary>The probes' effort unit: probe i may look at this times the i-th figure of the Luby series.</summary>
    private const long ProbeUnit = 1 << 14;

    /// <summary>
    /// Decides the table. The plain search goes first; when it has not decided by FirstSlice positions,
    /// it shares its time with probes: the same search with its move order shaken, each stopped after
    /// a bound on positions that grows from probe to probe (the Luby series), so a deal where the plain
    /// order took a poor early branch is still won by one that did not. Every search is complete up to
    /// its bound, so a probe that ends in time proves the table lost just as the plain search does.
    /// </summary>
    public static SolveResult Solve(TableState start, SolveLimits? limits = null)
    {
        limits ??= SolveLimits.Default;
        var plain = new KlondikeSolver(start, limits, limits.MaxMemoryBytes - (limits.MaxMemoryBytes / 4), 0, 0);
        KlondikeSolver? probe = null;
        long probeStates = 0;
        long probePeak = 0;
        SolveResult Result(KlondikeSolver solver, SolveVerdict verdict) =>
            new(verdict, verdict == SolveVerdict.Won ? solver.ExpandLine(start) : [], plain._states + probeStates + (probe?._states ?? 0), plain._peak + probePeak);

        var verdict = plain.Advance(Math.Min(FirstSlice, limits.MaxStates));
        if (verdict is { } first)
        {
            return Result(plain, first);
        }

        long probeCap = 0;
        var probeIndex = 0;
        while (true)
        {
            if (plain._states + probeStates + (probe?._states ?? 0) >= limits.MaxStates)
            {
                return Result(plain, SolveVerdict.Undecided);
            }

            if (plain.Advance(plain._states + Slice) is { } decided)
            {
                return Result(plain, decided);
            }

            if (probe == null)
            {
                probeIndex++;
                probeCap = ProbeUnit * Luby(probeIndex);
                probe = new KlondikeSolver(start, limits, limits.MaxMemoryBytes / 4, Mix((ulong)probeIndex * 0x9E3779B97F4A7C15UL) | 1, 16 * (1 + (probeIndex % 3)));
            }

            // Most deals the probes win at all they win within their first million positions; past
            // that they get an eighth of the time, so the plain search's proofs of loss still finish.
            var share = probeStates + probe._states < ProbeEarlyStates ? Slice : Slice / 8;
            var outcome = probe.Advance(Math.Min(probe._states + share, probeCap));
            probePeak = Math.Max(probePeak, probe._peak);
            if (outcome is SolveVerdict.Won or SolveVerdict.Lost)
            {
                return Result(probe, outcome.Value);
            }

            if (limits.Cancel.IsCancellationRequested)
            {
                return Result(plain, SolveVerdict.Undecided);
            }

            if (outcome == SolveVerdict.Undecided || probe._states >= probeCap)
            {
                probeStates += probe._states;
                probe = null; // its bound or its memory reached: the next probe starts afresh
            }
        }
    }

    /// <summary>1, 1, 2, 1, 1, 2, 4, 1, 1, 2, 1, 1, 2, 4, 8, ...: restarts that waste at most a small factor on any deal.</summary>
    private static long Luby(int i)
    {
        var k = 1;
        while ((1L << k) - 1 < i)
        {
            k++;
        }

        return (1L << k) - 1 == i ? 1L << (k - 1) : Luby(i - (int)((1L << (k - 1)) - 1));
    }

    private long MemoryBytes => ((long)_keys.Length * 8) + ((long)_moves.Length * 8) + ((long)_frames.Length * (12 + 56));

    /// <summary>
    /// Searches on until the position count reaches <paramref name="until"/>: null when it got there
    /// undecided, else the verdict (undecided at the memory bound or when cancelled).
    /// </summary>
    private SolveVerdict? Advance(long until)
    {
        if (_limits.Cancel.IsCancellationRequested)
        {
            return SolveVerdict.Undecided;
        }

        if (_depth == 0)
        {
            if (_states > 0)
            {
                return SolveVerdict.Lost;
            }

            if (IsDecidedWon())
            {
                return SolveVerdict.Won;
            }

            Remember();
            _states = 1;
            if (_limits.CutStuckTables && StuckCards.AnyStuck(_table))
            {
                return SolveVerdict.Lost;
            }

            PushFrame();
        }

        var states = _states;
        try
        {
            while (_depth > 0)
            {
                ref var frame = ref _frames[_depth - 1];
                if (frame.Next == frame.Count)
                {
                    _moveCount = frame.Start;
                    _depth--;
                    if (_depth > 0)
                    {
                        ref var parent = ref _frames[_depth - 1];
                        Undo(ref _moves[parent.Start + parent.Next - 1]);
                    }

                    continue;
                }

                ref var move = ref _moves[frame.Start + frame.Next++];
                Apply(ref move);
                if (IsDecidedWon())
                {
                    return SolveVerdict.Won;
                }

                if (!Remember())
                {
                    Undo(ref move);
                    if (_memoryFull)
                    {
                        return SolveVerdict.Undecided;
                    }

                    continue;
                }

                states++;
                // Some card can never get home from here: nothing below it wins.
                if (_limits.CutStuckTables && MayHaveStuck(move) && StuckCards.AnyStuck(_table))
                {
                    Undo(ref move);
                }
                else
                {
                    PushFrame();
                }

                if ((states & 1023) == 0)
                {
                    _peak = Math.Max(_peak, MemoryBytes);
                    if (_limits.Cancel.IsCancellationRequested)
                    {
                        return SolveVerdict.Undecided;
                    }

                    if (states >= until)
                    {
                        return null;
                    }
                }
            }

            return SolveVerdict.Lost;
        }
        finally
        {
            _states = states;
        }
    }

    /// <summary>
    /// Whether the stuck-card test could fail after this move, when it did not before (the search
    /// only goes on from positions that passed it). In the test's terms (see StuckCards): a card
    /// going to its foundation only adds to what can happen. A card X moved onto a card P takes
    /// from the old position only P's being on top (where X came from, the card under it comes up,
    /// which adds); everything that could happen before still can once X can leave P, and X can when
    /// it could go home at once (back from a foundation; or alone on P with the card below it in its
    /// suit home) or go on P's twin (the other card of P's colour and rank) lying in the stock
    /// (drawing one), on a foundation or on top of a column. Only a king filling an empty column, a
    /// move onto P with none of those, or (drawing three) a card taken from the stock and waste,
    /// which changes what the taps bring up, needs the test.
    /// </summary>
    private bool MayHaveStuck(in SearchMove move)
    {
        if (_drawThree && move.Kind is Kind.TalonToColumn or Kind.TalonToFoundation)
        {
            return true; // the taps now bring up other cards
        }

        if (move.Kind is not (Kind.ColumnToColumn or Kind.TalonToColumn))
        {
            return false;
        }

        var length = _table.ColumnLength(move.To);
        var count = move.Kind == Kind.ColumnToColumn ? move.Saved : 1;
        if (length == count)
        {
            return true; // a king took an empty column: one fewer for the others
        }

        var card = _table.ColumnCard(move.To, length - count);
        if (count == 1 && _table.SuitHeight(TableState.Suit(card)) == card % 13)
        {
            return false;
        }

        var under = _table.ColumnCard(move.To, length - count - 1);
        var twin = ((TableState.Suit(under) ^ 2) * 13) + (under % 13);
        if (_table.SuitHeight(TableState.Suit(twin)) > twin % 13)
        {
            return false;
        }

        if (!_drawThree && (_talonAtStart & (1UL << twin)) != 0 && (_talonMask & (1UL << _talonHome[twin])) != 0)
        {
            return false;
        }

        for (var k = 0; k < TableState.ColumnCount; k++)
        {
            if (_table.ColumnLength(k) is var l and > 0 && _table.ColumnCard(k, l - 1) == twin)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// No card lies face down, and the stock and waste are empty or (drawing one) can bring up any of
    /// their cards: the lowest card left then always goes to its foundation, so the cards simply play off.
    /// </summary>
    private bool IsDecidedWon()
    {
        if (_drawThree && _table.TalonCount > 0)
        {
            return false;
        }

        for (var k = 0; k < TableState.ColumnCount; k++)
        {
            if (_table.FaceDownCount(k) > 0)
            {
                return false;
            }
        }

        return true;
    }

    // ---- Moves of the search ----

    private enum Kind : byte
    {
        ColumnToFoundation,
        TalonToFoundation,
        ColumnToColumn,
        TalonToColumn,
        FoundationToColumn,
    }

    /// <summary>A move as the search makes it, with what it needs to take the move back.</summary>
    private struct SearchMove
    {
        public Kind Kind;

        /// <summary>The source column, the talon index or the foundation.</summary>
        public byte From;

        /// <summary>The target column, or the foundation chosen when the move is made.</summary>
        public byte To;

        /// <summary>Column to column: the index of the moved run's lowest card.</summary>
        public byte Index;

        public byte Score;

        public bool TurnedUp;

        /// <summary>For a talon move the waste's length before it; for a column move the run's length.</summary>
        public byte Saved;

        public byte Card;
    }

    private struct Frame
    {
        public int Start;
        public int Count;
        public int Next;
    }

    private void PushFrame()
    {
        if (_depth == _frames.Length)
        {
            Array.Resize(ref _frames, _frames.Length * 2);
            Array.Resize(ref _savedKeys, _frames.Length);
        }

        var start = _moveCount;
        Generate();
        _frames[_depth++] = new Frame { Start = start, Count = _moveCount - start, Next = 0 };
    }

    private void Add(Kind kind, int from, int to, int index, int score)
    {
        if (_moveCount == _moves.Length)
        {
            Array.Resize(ref _moves, _moves.Length * 2);
        }

        if (_jitter > 0)
        {
            _shuffle ^= _shuffle << 13;
            _shuffle ^= _shuffle >> 7;
            _shuffle ^= _shuffle << 17;
            score = Math.Min(255, score + (int)(_shuffle % (uint)_jitter));
        }

        _moves[_moveCount++] = new SearchMove { Kind = kind, From = (byte)from, To = (byte)to, Index = (byte)index, Score = (byte)score };
    }

    /// <summary>
    /// A card may go to its foundation for good when no card could want it in a column any more:
    /// aces and twos always, else once both foundations of the other colour hold the card below it
    /// and the other foundation of its colour the one below that.
    /// </summary>
    private bool IsSafeOnFoundation(int card)
    {
        var rank = TableState.Rank(card);
        if (rank <= 2)
        {
            return true;
        }

        var suit = TableState.Suit(card);
        return _height[suit ^ 1] >= rank - 1 && _height[suit ^ 3] >= rank - 1 && _height[suit ^ 2] >= rank - 2;
    }

    /// <summary>Whether the card goes to its suit's foundation now (an ace always finds an empty one).</summary>
    private bool FitsFoundation(int card) => _height[TableState.Suit(card)] == card % 13;

    /// <summary>A move of this card from <paramref name="from"/> onto each column top it goes on (see Targets), other than its own column.</summary>
    private void AddOnTargets(Kind kind, int from, int card, int firstEmpty, int index, int score)
    {
        Targets(card, firstEmpty, out var first, out var second);
        var own = kind == Kind.ColumnToColumn ? from : -1;
        if (first >= 0 && first != own)
        {
            Add(kind, from, first, index, score);
        }

        if (second >= 0 && second != own)
        {
            Add(kind, from, second, index, score);
        }
    }

    /// <summary>
    /// The column tops this card goes on, in column order, into <paramref name="first"/> and
    /// <paramref name="second"/> (-1 for none): one of its two parents (the other colour, one rank up)
    /// on top of a column, or for a king the first empty column. Aces never go on a column.
    /// </summary>
    private void Targets(int card, int firstEmpty, out int first, out int second)
    {
        first = -1;
        second = -1;
        var rank = card % 13;
        if (rank == 12)
        {
            first = firstEmpty;
            return;
        }

        if (rank == 0)
        {
            return;
        }

        var suit = TableState.Suit(card);
        int a = _topColumn[(((suit ^ 1) * 13) + rank + 1)];
        int b = _topColumn[(((suit ^ 3) * 13) + rank + 1)];
        if (a > b)
        {
            (a, b) = (b, a);
        }

        if (a >= 0)
        {
            first = a;
            second = b;
        }
        else
        {
            first = b;
        }
    }

    private void Generate()
    {
        var start = _moveCount;
        for (var s = 0; s < 4; s++)
        {
            _height[s] = 0;
        }

        for (var f = 0; f < TableState.FoundationCount; f++)
        {
            if (_table.FoundationSuit(f) is var suit and >= 0)
            {
                _height[suit] = _table.FoundationHeight(f);
            }
        }

        // A move that cannot hurt is made alone.
        for (var k = 0; k < TableState.ColumnCount; k++)
        {
            var length = _table.ColumnLength(k);
            if (length > 0)
            {
                var card = _table.ColumnCard(k, length - 1);
                if (FitsFoundation(card) && IsSafeOnFoundation(card))
                {
                    Add(Kind.ColumnToFoundation, k, 0, 0, 0);
                    return;
                }
            }
        }

        var reachable = _table.ReachableTalon(_reachable);
        if (!_drawThree)
        {
            // Drawing one, every card of the row can come up whatever was taken from it.
            for (var r = 0; r < reachable; r++)
            {
                var card = _table.TalonCard(_reachable[r]);
                if (FitsFoundation(card) && IsSafeOnFoundation(card))
                {
                    Add(Kind.TalonToFoundation, _reachable[r], 0, 0, 0);
                    return;
                }
            }
        }

        // One pass over the columns: the first empty one, each top card's column, the cards that
        // can be picked up (for the foundations' moves back) and whether a king still wants an empty column.
        var firstEmpty = -1;
        ulong available = 0;
        var kingWaiting = (_talonMask & _kingHomes) != 0;
        for (var k = 0; k < TableState.ColumnCount; k++)
        {
            var length = _table.ColumnLength(k);
            if (length == 0)
            {
                if (firstEmpty < 0)
                {
                    firstEmpty = k;
                }

                continue;
            }

            _topColumn[_table.ColumnCard(k, length - 1)] = (sbyte)k;
            for (var i = _table.FaceDownCount(k); i < length; i++)
            {
                available |= 1UL << _table.ColumnCard(k, i);
            }

            for (var i = 1; !kingWaiting && i < length; i++)
            {
                kingWaiting = _table.ColumnCard(k, i) % 13 == 12;
            }
        }

        for (var k = 0; k < TableState.ColumnCount; k++)
        {
            var length = _table.ColumnLength(k);
            if (length == 0)
            {
                continue;
            }

            var down = _table.FaceDownCount(k);
            var top = _table.ColumnCard(k, length - 1);
            if (FitsFoundation(top))
            {
                Add(Kind.ColumnToFoundation, k, 0, 0, length - 1 == down && down > 0 ? 120 + down : 100);
            }

            for (var i = down; i < length; i++)
            {
                var card = _table.ColumnCard(k, i);
                if (i == 0 && (card % 13 == 12 || !kingWaiting))
                {
                    // A king already at the bottom of its column gains nothing by moving; an emptied
                    // column takes only a king, and none is left to come.
                    continue;
                }

                if (i > down && !IsWorthUncovering(_table.ColumnCard(k, i - 1)))
                {
                    continue;
                }

                var score = i == down && down > 0 ? 110 + down : i == 0 ? 50 : 20;
                AddOnTargets(Kind.ColumnToColumn, k, card, firstEmpty, i, score);
            }
        }

        for (var r = 0; r < reachable; r++)
        {
            var index = _reachable[r];
            var card = _table.TalonCard(index);
            available |= 1UL << card;
            if (FitsFoundation(card))
            {
                Add(Kind.TalonToFoundation, index, 0, 0, 95);
            }

            AddOnTargets(Kind.TalonToColumn, index, card, firstEmpty, 0, 60);
        }

        // Aces and twos never help anyone back in a column.
        for (var f = 0; f < TableState.FoundationCount; f++)
        {
            if (_table.FoundationHeight(f) >= 1)
            {
                available |= 1UL << _table.TopCard(f);
            }
        }

        for (var f = 0; f < TableState.FoundationCount; f++)
        {
            if (_table.FoundationHeight(f) < 3)
            {
                continue;
            }

            var card = _table.TopCard(f);
            if ((available & ((1UL << Below(card, 0)) | (1UL << Below(card, 1)))) == 0)
            {
                continue; // back in a column it would hold nothing
            }

            AddOnTargets(Kind.FoundationToColumn, f, card, firstEmpty, 0, 10);
        }

        for (var k = 0; k < TableState.ColumnCount; k++)
        {
            if (_table.ColumnLength(k) is var length and > 0)
            {
                _topColumn[_table.ColumnCard(k, length - 1)] = -1;
            }
        }

        // Best first: a stable insertion sort on the score, high to low.
        for (var i = start + 1; i < _moveCount; i++)
        {
            var m = _moves[i];
            var j = i - 1;
            while (j >= start && _moves[j].Score < m.Score)
            {
                _moves[j + 1] = _moves[j];
                j--;
            }

            _moves[j + 1] = m;
        }
    }

    /// <summary>
    /// A run is moved off a face-up card only when that card can then go to its foundation. (Moving
    /// it for the run's twin to take its place gains little the twin could not have had on the run's
    /// new card; a search that allows it is many times larger and, over the first hundred deals,
    /// decided fewer of them in the same time.)
    /// </summary>
    private bool IsWorthUncovering(int uncovered) => FitsFoundation(uncovered);

    /// <summary>One of the two cards that go on this one in a column (the other colour, one rank lower).</summary>
    private static int Below(int card, int which)
    {
        var suit = TableState.Suit(card);
        var other = which == 0 ? suit ^ 1 : suit ^ 3;
        return (other * 13) + (card % 13) - 1;
    }

    private void Apply(ref SearchMove move)
    {
        // What the move changes of the position key, for Undo to put back.
        ref var saved = ref _savedKeys[_depth - 1];
        saved.SumLow = _sumLow;
        saved.SumHigh = _sumHigh;
        saved.Count = 0;
        switch (move.Kind)
        {
            case Kind.ColumnToFoundation:
            {
                var k = move.From;
                var length = _table.ColumnLength(k);
                var card = _table.ColumnCard(k, length - 1);
                move.Card = (byte)card;
                move.To = (byte)_table.FoundationFor(card);
                _table.PutOnFoundation(move.To, card);
                _table.SetColumnLength(k, length - 1);
                move.TurnedUp = _table.TurnUpTop(k);
                ChangeColumnKey(ref saved, k);
                break;
            }

            case Kind.TalonToFoundation:
            case Kind.TalonToColumn:
            {
                var card = _table.TalonCard(move.From);
                move.Card = (byte)card;
                move.Saved = (byte)_table.WasteCount;
                _table.RemoveFromTalon(move.From);
                _table.SetWasteLength(move.From);
                _talonMask &= ~(1UL << _talonHome[card]);
                if (move.Kind == Kind.TalonToFoundation)
                {
                    move.To = (byte)_table.FoundationFor(card);
                    _table.PutOnFoundation(move.To, card);
                }
                else
                {
                    _table.PushColumn(move.To, card);
                    ChangeColumnKey(ref saved, move.To);
                }

                break;
            }

            case Kind.ColumnToColumn:
            {
                var from = move.From;
                var length = _table.ColumnLength(from);
                move.Saved = (byte)(length - move.Index);
                for (var i = move.Index; i < length; i++)
                {
                    _table.PushColumn(move.To, _table.ColumnCard(from, i));
                }

                _table.SetColumnLength(from, move.Index);
                move.TurnedUp = _table.TurnUpTop(from);
                ChangeColumnKey(ref saved, from);
                ChangeColumnKey(ref saved, move.To);
                break;
            }

            case Kind.FoundationToColumn:
            {
                var card = _table.TopCard(move.From);
                move.Card = (byte)card;
                _table.TakeFromFoundation(move.From);
                _table.PushColumn(move.To, card);
                ChangeColumnKey(ref saved, move.To);
                break;
            }
        }
    }

    private void Undo(ref SearchMove move)
    {
        RestoreKeys(in _savedKeys[_depth - 1]);
        switch (move.Kind)
        {
            case Kind.ColumnToFoundation:
                if (move.TurnedUp)
                {
                    _table.TurnDownTop(move.From);
                }

                _table.PushColumn(move.From, move.Card);
                _table.TakeFromFoundation(move.To);
                break;
            case Kind.TalonToFoundation:
            case Kind.TalonToColumn:
                if (move.Kind == Kind.TalonToFoundation)
                {
                    _table.TakeFromFoundation(move.To);
                }
                else
                {
                    _table.SetColumnLength(move.To, _table.ColumnLength(move.To) - 1);
                }

                _table.InsertIntoTalon(move.From, move.Card);
                _table.SetWasteLength(move.Saved);
                _talonMask |= 1UL << _talonHome[move.Card];
                break;
            case Kind.ColumnToColumn:
            {
                if (move.TurnedUp)
                {
                    _table.TurnDownTop(move.From);
                }

                var toLength = _table.ColumnLength(move.To);
                var count = move.Saved;
                for (var i = toLength - count; i < toLength; i++)
                {
                    _table.PushColumn(move.From, _table.ColumnCard(move.To, i));
                }

                _table.SetColumnLength(move.To, toLength - count);
                break;
            }

            case Kind.FoundationToColumn:
                _table.SetColumnLength(move.To, _table.ColumnLength(move.To) - 1);
                _table.PutOnFoundation(move.From, move.Card);
                break;
        }
    }

    // ---- Position keys ----

    /// <summary>One column's cards and how many lie face down, as one number.</summary>
    private ulong ColumnKey(int column)
    {
        var length = _table.ColumnLength(column);
        var h = 0x9E3779B97F4A7C15UL ^ ((ulong)_table.FaceDownCount(column) << 56) ^ (ulong)length;
        for (var i = 0; i < length; i++)
        {
            h = (h ^ (ulong)(_table.ColumnCard(column, i) + 1)) * 0x100000001B3UL;
        }

        return Mix(h);
    }

    private const ulong HighSalt = 0xD1B54A32D192ED03UL;

    /// <summary>A column's key before a move changed it (at most two columns change), and the sums.</summary>
    private struct SavedKeys
    {
        public ulong SumLow;
        public ulong SumHigh;
        public ulong KeyA;
        public ulong HighA;
        public ulong KeyB;
        public ulong HighB;
        public byte ColumnA;
        public byte ColumnB;
        public byte Count;
    }

    private void ChangeColumnKey(ref SavedKeys saved, int column)
    {
        if (saved.Count == 0)
        {
            saved.ColumnA = (byte)column;
            saved.KeyA = _columnKeys[column];
            saved.HighA = _columnKeysHigh[column];
        }
        else
        {
            saved.ColumnB = (byte)column;
            saved.KeyB = _columnKeys[column];
            saved.HighB = _columnKeysHigh[column];
        }

        saved.Count++;
        UpdateColumnKey(column);
    }

    private void RestoreKeys(in SavedKeys saved)
    {
        _sumLow = saved.SumLow;
        _sumHigh = saved.SumHigh;
        if (saved.Count > 0)
        {
            _columnKeys[saved.ColumnA] = saved.KeyA;
            _columnKeysHigh[saved.ColumnA] = saved.HighA;
        }

        if (saved.Count > 1)
        {
            _columnKeys[saved.ColumnB] = saved.KeyB;
            _columnKeysHigh[saved.ColumnB] = saved.HighB;
        }
    }

    /// <summary>A column changed: its key and the two sums over all columns follow.</summary>
    private void UpdateColumnKey(int column)
    {
        var key = ColumnKey(column);
        var high = Mix(key ^ HighSalt);
        _sumLow += key - _columnKeys[column];
        _sumHigh += high - _columnKeysHigh[column];
        _columnKeys[column] = key;
        _columnKeysHigh[column] = high;
    }

    private static ulong Mix(ulong z)
    {
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>
    /// Records the current position; false when it was seen before (or the table of positions is full).
    /// Columns are summed, so two tables that differ only in the order of their columns are one position;
    /// the stock and waste are which of their first cards are left and how many lie in the waste.
    /// </summary>
    private bool Remember()
    {
        var talon = (_talonMask << 8) | (uint)WasteKey();
        var low = _sumLow ^ Mix(talon + 0x632BE59BD9B4E019UL);
        var high = _sumHigh ^ Mix(talon ^ 0x8CB92BA72F3D8DD7UL);
        low |= 1; // (0, 0) marks a free slot

        if (_seenCount >= (_tableMask + 1) * 3 / 4 && !Grow())
        {
            _memoryFull = true;
            return false;
        }

        // Each slot is two neighbours in one array, so a probe touches one cache line.
        var keys = _keys;
        var slot = (int)(high & (uint)_tableMask);
        while (true)
        {
            var l = keys[2 * slot];
            if (l == 0)
            {
                keys[2 * slot] = low;
                keys[(2 * slot) + 1] = high;
                _seenCount++;
                return true;
            }

            if (l == low && keys[(2 * slot) + 1] == high)
            {
                return false;
            }

            slot = (slot + 1) & _tableMask;
        }
    }

    /// <summary>
    /// The waste's length, as far as it matters for what the stock can still bring up: drawing one,
    /// not at all (every card comes up in turn); drawing three, a waste of a multiple of three cards
    /// or an empty stock brings up the same cards as a fresh pass, so all of those count as one.
    /// </summary>
    private int WasteKey()
    {
        var waste = _table.WasteCount;
        return !_drawThree || waste % 3 == 0 || waste == _table.TalonCount ? 0 : waste;
    }

    private bool Grow()
    {
        var size = (_tableMask + 1) * 2;
        if ((long)size * 16 + ((long)_moves.Length * 8) > _memoryLimit || size > 1 << 29)
        {
            return false;
        }

        var old = _keys;
        _keys = new ulong[2 * size];
        _tableMask = size - 1;
        for (var i = 0; i < old.Length; i += 2)
        {
            if (old[i] == 0)
            {
                continue;
            }

            var slot = (int)(old[i + 1] & (uint)_tableMask);
            while (_keys[2 * slot] != 0)
            {
                slot = (slot + 1) & _tableMask;
            }

            _keys[2 * slot] = old[i];
            _keys[(2 * slot) + 1] = old[i + 1];
        }

        return true;
    }

    // ---- The winning line, as the player would play it ----

    /// <summary>
    /// The search's moves from the start as steps of play: the taps that bring a talon card up, then
    /// the card moves; at the end the face-up cards played off to the foundations.
    /// </summary>
    private IReadOnlyList<TableMove> ExpandLine(TableState start)
    {
        var line = new List<TableMove>();
        var table = start;
        for (var d = 0; d < _depth; d++)
        {
            var frame = _frames[d];
            var move = _moves[frame.Start + frame.Next - 1];
            switch (move.Kind)
            {
                case Kind.ColumnToFoundation:
                {
                    var card = table.TopCard(TableState.FirstColumn + move.From);
                    Step(line, ref table, new TableMove(TableState.FirstColumn + move.From, table.FoundationFor(card), card));
                    break;
                }

                case Kind.TalonToFoundation:
                case Kind.TalonToColumn:
                {
                    var card = table.TalonCard(move.From);
                    for (var guard = 0; table.WasteCount != move.From + 1; guard++)
                    {
                        if (guard > (2 * TableState.TalonCapacity) + 4)
                        {
                            throw new InvalidOperationException("The stock never brings " + TableState.CardName(card) + " up");
                        }

                        Step(line, ref table, TableMove.Tap);
                    }

                    var to = move.Kind == Kind.TalonToFoundation ? table.FoundationFor(card) : TableState.FirstColumn + move.To;
                    Step(line, ref table, new TableMove(TableState.Waste, to, card));
                    break;
                }

                case Kind.ColumnToColumn:
                    Step(line, ref table, new TableMove(TableState.FirstColumn + move.From, TableState.FirstColumn + move.To, table.ColumnCard(move.From, move.Index)));
                    break;
                case Kind.FoundationToColumn:
                    Step(line, ref table, new TableMove(move.From, TableState.FirstColumn + move.To, table.TopCard(move.From)));
                    break;
            }
        }

        PlayOff(line, ref table);
        return line;
    }

    private static void Step(List<TableMove> line, ref TableState table, TableMove move)
    {
        table.Apply(move);
        line.Add(move);
    }

    /// <summary>Every card is face up or in the stock and waste: the cards that fit go up one by one.</summary>
    private static void PlayOff(List<TableMove> line, ref TableState table)
    {
        var progress = true;
        while (!table.IsWon && progress)
        {
            progress = false;
            for (var k = 0; k < TableState.ColumnCount; k++)
            {
                var card = table.TopCard(TableState.FirstColumn + k);
                if (card >= 0 && table.FoundationFor(card) is var f and >= 0)
                {
                    Step(line, ref table, new TableMove(TableState.FirstColumn + k, f, card));
                    progress = true;
                }
            }

            // Drawing one, a pass through the stock reaches every card in it.
            for (var taps = 0; !progress && table.TalonCount > 0 && taps <= table.TalonCount + 1; taps++)
            {
                var card = table.TopCard(TableState.Waste);
                if (card >= 0 && table.FoundationFor(card) is var f and >= 0)
                {
                    Step(line, ref table, new TableMove(TableState.Waste, f, card));
                    progress = true;
                }
                else
                {
                    Step(line, ref table, TableMove.Tap);
                }
            }
        }

        if (!table.IsWon)
        {
            throw new InvalidOperationException("The line does not win the table:\n" + table);
        }
    }
}
