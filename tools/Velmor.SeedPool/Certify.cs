/*
 * Runs Klondike deals through the solver and turns the verdicts into a pool file, in two separate
 * steps joined by a text file of results. Run reads that file, solves the seed and draw-mode pairs
 * it lacks on parallel threads, appends a line for each, then prints statistics and cross-checks.
 * WritePool comes after it: it reads the same file, replays the seeds with self-play workers and
 * writes the JSON. In both steps results are keyed by seed and draw mode, so one deal has up to
 * two entries.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Velmor.Model.Enum;
using Velmor.Solver;

namespace Velmor.SeedPool;

/// <summary>One seed solved in one draw mode: "17 3 won 5121 143 2.41 1048576" (seed, cards per tap, verdict, positions, line length, ms, bytes).</summary>
internal readonly record struct SolveLine(int Seed, DeckRule Rule, SolveVerdict Verdict, long States, int Line, double Milliseconds, long PeakBytes)
{
    /// <summary>
    /// No field contains a space, so Parse can split on spaces and get seven parts back.
    /// Program.Format uses the invariant culture, which keeps the decimal point a point on any
    /// machine. Milliseconds are rounded to three places, so 2.4149 comes back as 2.415.
    /// </summary>
    public string ToLine() => Program.Format($"{Seed} {(Rule == DeckRule.ThreeRule ? 3 : 1)} {Verdict.ToString().ToLowerInvariant()} {States} {Line} {Milliseconds:0.###} {PeakBytes}");

    /// <summary>
    /// Reads what ToLine wrote, so the two must change together, in field order and count. Any draw
    /// field other than "3" is taken as draw one, and the verdict's case is ignored because ToLine
    /// lowers it.
    /// </summary>
    public static SolveLine Parse(string line)
    {
        var p = line.Split(' ');
        if (p.Length != 7)
        {
            throw new FormatException("not a solver result line: " + line);
        }

        var inv = CultureInfo.InvariantCulture;
        return new SolveLine(
            int.Parse(p[0], inv),
            p[1] == "3" ? DeckRule.ThreeRule : DeckRule.OneRule,
            Enum.Parse<SolveVerdict>(p[2], ignoreCase: true),
            long.Parse(p[3], inv),
            int.Parse(p[4], inv),
            double.Parse(p[5], inv),
            long.Parse(p[6], inv));
    }
}

/// <summary>
/// The solver's side of the pool: solves a range of seeds in both modes (the results go to a file a
/// line each, so a stopped run goes on where it stopped), measures it, and writes the certified pool
/// with each deal's difficulty.
/// </summary>
internal static class Certify
{
    public static int Run(Options o)
    {
        var results = ReadResults(o.ResultsPath);
        var clock = Stopwatch.StartNew();
        var todo = new List<(int Seed, DeckRule Rule)>();
        // To is exclusive: start 1 and to 4 give seeds 1, 2 and 3, which is six solves.
        // Options.Parse has already refused a range with To at or below Start.
        for (var seed = o.Start; seed < o.To; seed++)
        {
            foreach (var rule in new[] { DeckRule.OneRule, DeckRule.ThreeRule })
            {
                // An undecided result counts as present too, so a later run with a higher time
                // limit does not solve that pair again unless its line is taken out of the file.
                if (!results.ContainsKey((seed, rule)))
                {
                    todo.Add((seed, rule));
                }
            }
        }

        Console.Error.WriteLine(Program.Format($"certify: {todo.Count} solves for seeds {o.Start}..{o.To - 1} on {o.Workers} threads, {o.TimeLimit} s and {o.MemoryMegabytes} MB each"));
        var done = 0;
        var fresh = new ConcurrentQueue<SolveLine>();
        // Appending keeps the lines of earlier runs. ReadResults has read the file to its end
        // before this opens it, and the block closes it before the reports start.
        using (var writer = new StreamWriter(o.ResultsPath, append: true))
        {
            // Guards the writer and the done counter, which the worker threads share and which are
            // not thread-safe on their own.
            var gate = new object();
            // One job at a time, in seed order, so a run stopped early has solved a range from the start.
            Parallel.ForEach(
                Partitioner.Create(todo, EnumerablePartitionerOptions.NoBuffering),
                new ParallelOptions { MaxDegreeOfParallelism = o.Workers },
                job =>
                {
                    // Solving stays outside the lock; inside it, only one thread could solve at a
                    // time.
                    var line = SolveOne(job.Seed, job.Rule, o);
                    lock (gate)
                    {
                        writer.WriteLine(line.ToLine());
                        // Flushed line by line, so a run that is killed loses only the solves
                        // still in progress.
                        writer.Flush();
                        fresh.Enqueue(line);
                        if (++done % 500 == 0)
                        {
                            Console.Error.WriteLine(Program.Format($"certify: {done} of {todo.Count} solved, {clock.Elapsed:h\\:mm\\:ss}"));
                        }
                    }
                });
        }

        // The dictionary is not safe for concurrent writes, so the new lines are merged only after
        // the parallel loop has ended.
        foreach (var line in fresh)
        {
            results[(line.Seed, line.Rule)] = line;
        }

        foreach (var rule in new[] { DeckRule.OneRule, DeckRule.ThreeRule })
        {
            // The file may hold seeds outside this run's range, so they are filtered out here.
            // Lines from earlier runs inside the range do count, with the times measured then.
            Console.Out.WriteLine(SolverStats(results.Values.Where(r => r.Rule == rule && r.Seed >= o.Start && r.Seed < o.To).ToList(), rule, o));
        }

        Console.Out.WriteLine(CheckShippedDeals(results, o));
        if (o.ComparePath is { } other)
        {
            Console.Out.WriteLine(CompareVerdicts(results, ReadResults(other), o));
        }

        return 0;
    }

    /// <summary>
    /// Holds this run's verdicts against another's over the seeds of this run (one made without the
    /// stuck-card test, say): a seed won in one and lost in the other is a wrong proof of loss.
    /// </summary>
    public static string CompareVerdicts(Dictionary<(int, DeckRule), SolveLine> results, Dictionary<(int, DeckRule), SolveLine> other, Options o)
    {
        var both = 0;
        var decidedBoth = 0;
        var decidedHereOnly = 0;
        var decidedThereOnly = 0;
        var clash = new List<string>();
        // Sorted by seed and then by mode, so the list of clashes comes out in the same order
        // whatever order the solves finished in.
        foreach (var (key, here) in results.Where(r => r.Key.Item1 >= o.Start && r.Key.Item1 < o.To).OrderBy(r => r.Key.Item1).ThenBy(r => r.Key.Item2))
        {
            if (!other.TryGetValue(key, out var there))
            {
                continue;
            }

            both++;
            // Undecided claims nothing about a deal, so it can never clash. Lost here and
            // undecided there only adds one to decidedHereOnly.
            var hereDecided = here.Verdict != SolveVerdict.Undecided;
            var thereDecided = there.Verdict != SolveVerdict.Undecided;
            decidedBoth += hereDecided && thereDecided ? 1 : 0;
            decidedHereOnly += hereDecided && !thereDecided ? 1 : 0;
            decidedThereOnly += !hereDecided && thereDecided ? 1 : 0;
            if (hereDecided && thereDecided && here.Verdict != there.Verdict)
            {
                clash.Add(Program.Format($"{key.Item1}/{(key.Item2 == DeckRule.ThreeRule ? 3 : 1)} {here.Verdict.ToString().ToLowerInvariant()} here, {there.Verdict.ToString().ToLowerInvariant()} there"));
            }
        }

        var verdicts = clash.Count == 0 ? "no seed won in one and lost in the other" : clash.Count + " seeds won in one and lost in the other: " + string.Join(", ", clash);
        return Program.Format($"certify: against {o.ComparePath}: {both} solves in both, decided in both {decidedBoth}, here only {decidedHereOnly}, there only {decidedThereOnly}; {verdicts}");
    }

    /// <summary>
    /// The solver's "lost" leaves one rare move out, so it is checked against what is known won: the
    /// deals self-play wins and the shipped certified pool. Any of them called lost is named.
    /// </summary>
    public static string CheckShippedDeals(Dictionary<(int, DeckRule), SolveLine> results, Options o)
    {
        string poolPath;
        try
        {
            // OutputPath throws when no --output was given and no checkout is found. Catching it
            // here costs only this check; otherwise Main would end the run with a usage error
            // after all the solving was done.
            poolPath = o.OutputPath;
        }
        catch (UsageException e)
        {
            return "certify: known-won deals not checked: " + e.Message;
        }

        var log = new Velmor.Platform.EngineLog();
        var dealsPath = Path.Combine(Path.GetDirectoryName(poolPath)!, Velmor.Scene.DealPoolFile.FileName);
        var known = Velmor.Scene.SeedPoolFile.Load(log, poolPath).Concat(Velmor.Scene.DealPoolFile.Load(log, dealsPath).Select(d => d.Seed)).ToHashSet();
        // Counts solves, not deals: a known seed solved in both modes adds two. All results read
        // are checked, not just this run's range.
        var checkedCount = results.Keys.Count(k => known.Contains(k.Item1));
        var lost = results.Values.Where(r => r.Verdict == SolveVerdict.Lost && known.Contains(r.Seed)).OrderBy(r => r.Seed).ToList();
        return lost.Count == 0
            ? Program.Format($"certify: none of the {checkedCount} solves of known-won deals (the self-play pool and the certified pool) is called lost")
            : Program.Format($"certify: {lost.Count} known-won deals called lost: {string.Join(", ", lost.Select(r => r.Seed + "/" + (r.Rule == DeckRule.ThreeRule ? 3 : 1)))}");
    }

    /// <summary>
    /// Solves one deal under its own time and memory limits and measures it. It touches no shared
    /// state of this class, so Run can call it from several threads at once.
    /// </summary>
    public static SolveLine SolveOne(int seed, DeckRule rule, Options o)
    {
        using var timeLimit = new CancellationTokenSource(TimeSpan.FromSeconds(o.TimeLimit));
        // Shifting by 20 turns megabytes into bytes. The cast comes first because the default 2048
        // gives 2147483648, one more than an int can hold.
        var limits = new SolveLimits { MaxMemoryBytes = (long)o.MemoryMegabytes << 20, Cancel = timeLimit.Token, CutStuckTables = !o.NoStuckTest };
        var clock = Stopwatch.StartNew();
        var result = KlondikeSolver.Solve(TableState.Deal(seed, rule), limits);
        var ms = clock.Elapsed.TotalMilliseconds;
        return new SolveLine(seed, rule, result.Verdict, result.States, result.LineLength, ms, result.PeakMemoryBytes);
    }

    /// <summary>
    /// A missing file gives an empty dictionary, so a first run solves everything. When a pair
    /// occurs twice the later line wins, which in an appended file is the newer one.
    /// </summary>
    public static Dictionary<(int, DeckRule), SolveLine> ReadResults(string path)
    {
        var results = new Dictionary<(int, DeckRule), SolveLine>();
        if (File.Exists(path))
        {
            foreach (var text in File.ReadLines(path))
            {
                if (text.Length == 0)
                {
                    continue;
                }

                var line = SolveLine.Parse(text);
                results[(line.Seed, line.Rule)] = line;
            }
        }

        return results;
    }

    /// <summary>The figures of one draw mode: speed, share decided in time, memory, share won of those decided.</summary>
    public static string SolverStats(List<SolveLine> lines, DeckRule rule, Options o)
    {
        // Min, Max and the percentile lookups below would throw on an empty list.
        if (lines.Count == 0)
        {
            return "certify: no results";
        }

        // Sorted so that percentiles are plain indexes. With 10 lines the median is index 5, the
        // sixth smallest, and the 90th percentile is index 9, the largest.
        var ms = lines.Select(l => l.Milliseconds).Order().ToList();
        var won = lines.Count(l => l.Verdict == SolveVerdict.Won);
        var lost = lines.Count(l => l.Verdict == SolveVerdict.Lost);
        var undecided = lines.Count - won - lost;
        var decided = won + lost;
        var mode = rule == DeckRule.ThreeRule ? "draw three" : "draw one";
        // With 150 won, 30 lost and 20 undecided of 200, this prints 90.00% decided, 83.33% won of
        // decided, and 75.00% to 85.00% of all. Math.Max keeps the division defined when nothing
        // was decided.
        return Program.Format(
            $"solver {mode}, seeds {lines.Min(l => l.Seed)}..{lines.Max(l => l.Seed)} ({lines.Count}): median {ms[ms.Count / 2]:0.00} ms, 90th percentile {ms[ms.Count * 9 / 10]:0.0} ms; decided {decided} ({100.0 * decided / lines.Count:0.00}%), won {won}, lost {lost}, undecided {undecided} at {o.TimeLimit} s; won of decided {100.0 * won / Math.Max(1, decided):0.00}%, of all {100.0 * won / lines.Count:0.00}% to {100.0 * (won + undecided) / lines.Count:0.00}% (undecided counted lost, won); largest memory {lines.Max(l => l.PeakBytes) / 1048576.0:0.0} MB, median {lines.Select(l => l.PeakBytes).Order().ElementAt(lines.Count / 2) / 1048576.0:0.0} MB");
    }

    /// <summary>
    /// Writes the certified pool: today's pool first, in its order, then every other seed of the
    /// results the solver won in both modes, counting up; each with whether self-play wins it in
    /// each mode, the solver's positions and the length of its winning line.
    /// </summary>
    public static int WritePool(Options o)
    {
        var results = ReadResults(o.ResultsPath);
        var easy = Velmor.Scene.SeedPoolFile.Load(new Velmor.Platform.EngineLog(), o.OutputPath);
        // Max throws on an empty sequence, so this needs at least one stored result, and the next
        // line at least one seed in today's pool.
        var last = results.Keys.Max(k => k.Item1);
        var maxSeed = Math.Max(last, easy.Max());
        // The end is exclusive, hence the plus one. The range covers gaps as well, because
        // selfPlay is indexed below by every seed in the pool.
        var selfPlay = SelfPlayAll(o, 1, maxSeed + 1);

        // A pair that was never solved counts as not won, the same as a lost or undecided one.
        bool Won(int seed, DeckRule rule) => results.TryGetValue((seed, rule), out var r) && r.Verdict == SolveVerdict.Won;
        var pool = new List<int>();
        var certifiedBySelfPlay = 0;
        foreach (var seed in easy)
        {
            if (!Won(seed, DeckRule.OneRule) || !Won(seed, DeckRule.ThreeRule))
            {
                // Self-play won it in both modes: its own game is the winning line.
                certifiedBySelfPlay++;
            }

            pool.Add(seed);
        }

        var inEasy = easy.ToHashSet();
        foreach (var seed in results.Keys.Select(k => k.Item1).Distinct().Order())
        {
            // Seeds of today's pool are already in the list, so they are skipped here to keep each
            // deal in the file once.
            if (!inEasy.Contains(seed) && Won(seed, DeckRule.OneRule) && Won(seed, DeckRule.ThreeRule))
            {
                pool.Add(seed);
            }
        }

        var text = new StringBuilder("{\n  \"deals\": [\n");
        for (var i = 0; i < pool.Count; i++)
        {
            var seed = pool[i];
            // A pair without a result gives the default struct, so its positions and line length
            // are written as 0. This can only happen for seeds from today's pool.
            var one = results.GetValueOrDefault((seed, DeckRule.OneRule));
            var three = results.GetValueOrDefault((seed, DeckRule.ThreeRule));
            var play = selfPlay[seed];
            text.Append(Program.Format($"    {{ \"seed\": {seed}, \"selfPlay\": [{Bool(play.One.Won)}, {Bool(play.Three.Won)}], \"states\": [{one.States}, {three.States}], \"line\": [{one.Line}, {three.Line}] }}"));
            text.Append(i + 1 < pool.Count ? ",\n" : "\n");
        }

        text.Append("  ]\n}\n");
        var path = Path.Combine(Path.GetDirectoryName(o.OutputPath)!, Velmor.Scene.DealPoolFile.FileName);
        // Written beside the target and then moved over it, so a write that fails midway leaves
        // the old file whole.
        var temp = path + ".tmp";
        File.WriteAllText(temp, text.ToString());
        File.Move(temp, path, overwrite: true);

        var easyWins = pool.Count(s => selfPlay[s].WonBoth);
        Console.Out.WriteLine(Program.Format(
            $"certify: wrote {pool.Count} deals to {path}: the {easy.Count} of today's pool first ({certifiedBySelfPlay} of them certified by self-play's own win where the solver stopped undecided), then {pool.Count - easy.Count} more the solver won in both modes among seeds 1..{last}; self-play wins {easyWins} of them in both modes"));
        return 0;
    }

    /// <summary>
    /// The default text of a bool is "True" or "False", which JSON does not accept.
    /// </summary>
    private static string Bool(bool b) => b ? "true" : "false";

    /// <summary>Self-play's outcome for every seed of the range, from the worker threads.</summary>
    private static Dictionary<int, SeedOutcome> SelfPlayAll(Options o, int from, int to)
    {
        var outcomes = new Dictionary<int, SeedOutcome>();
        var chunks = new Queue<(int, int)>();
        // From 1 to 451 with chunks of 200 gives 1..200, 201..400 and 401..450; the last range is
        // cut at the end.
        for (var s = from; s < to; s += o.Chunk)
        {
            chunks.Enqueue((s, Math.Min(to, s + o.Chunk)));
        }

        var running = new List<WorkerRun>();
        while (chunks.Count > 0 || running.Count > 0)
        {
            while (chunks.Count > 0 && running.Count < o.Workers)
            {
                var (a, b) = chunks.Dequeue();
                running.Add(WorkerRun.Start(o, a, b, CancellationToken.None));
            }

            // The array is built in the order of running, so the index WaitAny returns is also the
            // index into that list.
            var done = Task.WaitAny([.. running.Select(r => (Task)r.Outcomes)]);
            var r = running[done];
            running.RemoveAt(done);
            // Asked before Result is read, since Result would throw on a faulted task. One bad
            // range ends the whole step, because its seeds would be missing from the lookup in
            // WritePool.
            if (r.Failure() is { } failure)
            {
                throw new InvalidOperationException(Program.Format($"the self-play worker for seeds {r.From}..{r.To - 1} failed: {failure}"));
            }

            foreach (var outcome in r.Outcomes.Result)
            {
                outcomes[outcome.Seed] = outcome;
            }
        }

        return outcomes;
    }
}
