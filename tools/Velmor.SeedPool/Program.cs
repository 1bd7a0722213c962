using System.Diagnostics;
using System.Globalization;
using System.Text;
using Velmor.Model.Enum;
using Velmor.Scene;

namespace Velmor.SeedPool;

/// <summary>
/// Builds the shipped pool of deal seeds: every candidate seed from the start upward is played by
/// self-play through the real scene in draw one and in draw three, and the seeds won in both are
/// kept until the pool is full. Work is spread over worker threads, each playing a seed range through
/// scenes of its own; the pool does not depend on how many there are.
/// </summary>
public static class Program
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static int Main(string[] args)
    {
        try
        {
            var options = Options.Parse(args);
            if (options.Help)
            {
                Console.Out.Write(Options.Usage);
                return 0;
            }

            return options.Worker ? Worker.Run(options)
                : options.Certify ? Certify.Run(options)
                : options.WriteDeals ? Certify.WritePool(options)
                : Coordinator.Run(options);
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine("seedpool: " + e.Message);
            Console.Error.Write(Options.Usage);
            return 64;
        }
    }

    internal static string Format(FormattableString s) => s.ToString(Inv);
}

internal sealed class UsageException(string message) : Exception(message);

internal sealed class Options
{
    public const string Usage =
        """
        Usage: Velmor.SeedPool [options]
          --count N        seeds to keep: the first N won in both draw modes (default 2000)
          --start S        first candidate seed (default 1)
          --workers N      worker threads (default: processor count - 1)
          --chunk N        candidates per worker run (default 200)
          --max-frames N   frame cap per game; a game still going then counts as lost (default 20000)
          --output PATH    the pool file to write (default src/Velmor.Game/Data/seeds.json)
        The solver's pool (deals.json beside the pool file):
          --certify        solve seeds --start..--to-1 in both modes with the solver, adding to --results
          --write-deals    write deals.json from --results: today's pool first, then every seed won in both
          --results PATH   the solver's results, a line per seed and mode (default solver-results.txt)
          --time-limit S   seconds per solve (default 10)
          --memory-mb N    memory per solve (default 2048)
          --no-stuck-test  solve without the early proof of loss (a card that can never get home), to compare
          --compare PATH   after --certify, name every seed won in one results file and lost in the other
          --help           this text
        Progress goes to stderr; the final stats line to stdout.

        """;

    public bool Help { get; private set; }

    public bool Worker { get; private set; }

    public bool Certify { get; private set; }

    public bool WriteDeals { get; private set; }

    public string ResultsPath { get; private set; } = "solver-results.txt";

    public int TimeLimit { get; private set; } = 10;

    public int MemoryMegabytes { get; private set; } = 2048;

    /// <summary>Solve without the stuck-card test, for a run to hold against one with it.</summary>
    public bool NoStuckTest { get; private set; }

    /// <summary>Another run's results, whose verdicts this run's are checked against.</summary>
    public string? ComparePath { get; private set; }

    public int Count { get; private set; } = 2000;

    public int Start { get; private set; } = 1;

    public int Workers { get; private set; } = Math.Max(1, Environment.ProcessorCount - 1);

    public int Chunk { get; private set; } = 200;

    public int MaxFrames { get; private set; } = SelfPlayer.DefaultMaxFramesPerGame;

    /// <summary>The pool file; by default the game's own data file in the checkout this program runs in.</summary>
    public string? Output { get; private set; }

    public string OutputPath => Output ?? Path.Combine(
        FindCheckout() ?? throw new UsageException("not inside the game's checkout: name the pool file with --output"),
        "src", "Velmor.Game", "Data", "seeds.json");

    /// <summary>Worker: the candidate range [From, To).</summary>
    public int From { get; private set; }

    public int To { get; private set; }

    /// <summary>The folder holding Velmor.slnx, looked for upward from here and from this program.</summary>
    private static string? FindCheckout()
    {
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "Velmor.slnx")))
                {
                    return dir.FullName;
                }
            }
        }

        return null;
    }

    public static Options Parse(string[] args)
    {
        var o = new Options();
        for (var i = 0; i < args.Length; i++)
        {
            string Value() => i + 1 < args.Length ? args[++i] : throw new UsageException(args[i] + " needs a value");
            int Number(int min)
            {
                var name = args[i];
                var text = Value();
                if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < min)
                {
                    throw new UsageException(name + " wants a whole number of at least " + min.ToString(CultureInfo.InvariantCulture) + ", not '" + text + "'");
                }

                return n;
            }

            switch (args[i])
            {
                case "--help" or "-h":
                    o.Help = true;
                    break;
                case "--count":
                    o.Count = Number(1);
                    break;
                case "--start":
                    o.Start = Number(int.MinValue);
                    break;
                case "--workers":
                    o.Workers = Number(1);
                    break;
                case "--chunk":
                    o.Chunk = Number(1);
                    break;
                case "--max-frames":
                    o.MaxFrames = Number(1);
                    break;
                case "--output":
                    o.Output = Value();
                    break;
                case "--worker":
                    o.Worker = true;
                    break;
                case "--certify":
                    o.Certify = true;
                    break;
                case "--write-deals":
                    o.WriteDeals = true;
                    break;
                case "--results":
                    o.ResultsPath = Value();
                    break;
                case "--time-limit":
                    o.TimeLimit = Number(1);
                    break;
                case "--memory-mb":
                    o.MemoryMegabytes = Number(16);
                    break;
                case "--no-stuck-test":
                    o.NoStuckTest = true;
                    break;
                case "--compare":
                    o.ComparePath = Value();
                    break;
                case "--from":
                    o.From = Number(int.MinValue);
                    break;
                case "--to":
                    o.To = Number(int.MinValue);
                    break;
                default:
                    throw new UsageException("unknown option " + args[i]);
            }
        }

        if (o.Certify && o.To <= o.Start)
        {
            throw new UsageException("--certify needs --to B above --start");
        }

        if (o.Worker && o.To <= o.From)
        {
            throw new UsageException("--worker needs --from A --to B with A < B");
        }

        return o;
    }
}

/// <summary>One candidate's two games.</summary>
internal readonly record struct SeedOutcome(int Seed, SelfPlayResult One, SelfPlayResult Three)
{
    public bool WonBoth => One.Won && Three.Won;

    /// <summary>"seed 17 won 812 143 lost 655 120": outcome, frames and steps of draw one, then of draw three.</summary>
    public string ToLine() => Program.Format($"seed {Seed} {Word(One)} {One.Frames} {One.Steps} {Word(Three)} {Three.Frames} {Three.Steps}");

    public static SeedOutcome Parse(string line)
    {
        var p = line.Split(' ');
        if (p.Length != 8 || p[0] != "seed")
        {
            throw new FormatException("not a result line: " + line);
        }

        var seed = int.Parse(p[1], CultureInfo.InvariantCulture);
        return new SeedOutcome(seed, Game(seed, DeckRule.OneRule, p[2], p[3], p[4]), Game(seed, DeckRule.ThreeRule, p[5], p[6], p[7]));
    }

    private static string Word(SelfPlayResult r) => r.Won ? "won" : r.Capped ? "capped" : "lost";

    private static SelfPlayResult Game(int seed, DeckRule rule, string word, string frames, string steps) =>
        new(seed, rule, word == "won", word == "capped", int.Parse(frames, CultureInfo.InvariantCulture), int.Parse(steps, CultureInfo.InvariantCulture));
}

/// <summary>Plays a seed range and prints one result line per seed on stdout (--worker: one range, by hand).</summary>
internal static class Worker
{
    public static int Run(Options o)
    {
        var player = new SelfPlayer(o.MaxFrames);
        var output = Console.Out;
        foreach (var outcome in Play(player, o.From, o.To, CancellationToken.None))
        {
            output.WriteLine(outcome.ToLine());
            output.Flush();
        }

        foreach (var error in player.Errors)
        {
            Console.Error.WriteLine("error in the scene: " + error);
        }

        // A scene that logged an error may have played wrongly: its results are not to be trusted.
        return player.Errors.Count == 0 ? 0 : 3;
    }

    /// <summary>Each seed of [from, to) in draw one, then in draw three, through the player's scenes on this thread.</summary>
    public static IEnumerable<SeedOutcome> Play(SelfPlayer player, int from, int to, CancellationToken stop)
    {
        var results = player.Play(Games(from, to)).GetEnumerator();
        while (!stop.IsCancellationRequested && results.MoveNext())
        {
            var one = results.Current;
            if (!results.MoveNext())
            {
                break;
            }

            yield return new SeedOutcome(one.Seed, one, results.Current);
        }
    }

    private static IEnumerable<SelfPlayGame> Games(int from, int to)
    {
        for (var seed = from; seed < to; seed++)
        {
            yield return new SelfPlayGame(seed, DeckRule.OneRule);
            yield return new SelfPlayGame(seed, DeckRule.ThreeRule);
        }
    }
}

/// <summary>
/// One worker: a thread of its own that plays a seed range. Each scene it builds resolves its hubs to
/// its own engine, so workers side by side in this process never meet.
/// </summary>
internal sealed class WorkerRun
{
    private WorkerRun(int from, int to, Task<List<SeedOutcome>> outcomes, SelfPlayer player)
    {
        From = from;
        To = to;
        Outcomes = outcomes;
        Player = player;
    }

    public int From { get; }

    public int To { get; }

    /// <summary>Every seed's outcome once the range is played.</summary>
    public Task<List<SeedOutcome>> Outcomes { get; }

    private SelfPlayer Player { get; }

    public static WorkerRun Start(Options o, int from, int to, CancellationToken stop)
    {
        var player = new SelfPlayer(o.MaxFrames);
        var outcomes = Task.Factory.StartNew(
            () => Worker.Play(player, from, to, stop).ToList(),
            stop,
            TaskCreationOptions.LongRunning,
            TaskScheduler.Default);
        return new WorkerRun(from, to, outcomes, player);
    }

    /// <summary>Why the range's results cannot be kept (it threw, stopped short, or a scene logged an error), or null.</summary>
    public string? Failure()
    {
        if (Outcomes.IsFaulted)
        {
            return Outcomes.Exception!.GetBaseException().ToString();
        }

        if (Outcomes.IsCanceled || Outcomes.Result.Count != To - From)
        {
            return Program.Format($"{(Outcomes.IsCanceled ? 0 : Outcomes.Result.Count)} results");
        }

        // A scene that logged an error may have played wrongly: its results are not to be trusted.
        return Player.Errors.Count == 0 ? null : "error in the scene: " + string.Join("\nerror in the scene: ", Player.Errors);
    }
}

/// <summary>Hands out seed ranges to worker threads until the pool is full, then writes it.</summary>
internal static class Coordinator
{
    public static int Run(Options o)
    {
        var output = o.OutputPath;
        var clock = Stopwatch.StartNew();
        var results = new SortedDictionary<int, SeedOutcome>();
        var running = new List<WorkerRun>();
        using var stop = new CancellationTokenSource();
        var next = o.Start;
        var wonBoth = 0;
        var lastReport = TimeSpan.Zero;
        var failed = false;

        Console.Error.WriteLine(Program.Format($"seedpool: {o.Count} seeds wanted, candidates from {o.Start}, {o.Workers} workers, {o.Chunk} candidates each"));
        while (!failed && (wonBoth < o.Count || running.Count > 0))
        {
            while (!failed && wonBoth + Expected(running, results) < o.Count && running.Count < o.Workers)
            {
                var from = next;
                var to = (int)Math.Min((long)from + o.Chunk, int.MaxValue);
                if (to <= from)
                {
                    break;
                }

                next = to;
                running.Add(WorkerRun.Start(o, from, to, stop.Token));
            }

            if (running.Count == 0)
            {
                break;
            }

            var done = Task.WaitAny([.. running.Select(r => (Task)r.Outcomes)], TimeSpan.FromSeconds(2));
            if (done >= 0)
            {
                var r = running[done];
                running.RemoveAt(done);
                if (r.Failure() is { } failure)
                {
                    Console.Error.WriteLine(Program.Format($"seedpool: the worker for seeds {r.From}..{r.To - 1} failed: {failure}"));
                    failed = true;
                    continue;
                }

                foreach (var outcome in r.Outcomes.Result)
                {
                    results[outcome.Seed] = outcome;
                    wonBoth += outcome.WonBoth ? 1 : 0;
                }
            }

            if (clock.Elapsed - lastReport >= TimeSpan.FromSeconds(5) || (running.Count == 0 && !failed))
            {
                lastReport = clock.Elapsed;
                Console.Error.WriteLine(Stats.Of(results.Values, o.Workers, clock.Elapsed).Progress);
            }
        }

        // The workers still playing stop after their current seed; their threads end with the program.
        stop.Cancel();
        if (failed)
        {
            return 1;
        }

        // The first Count seeds won in both modes; the candidates up to the last of them are the sample.
        var kept = new List<int>();
        var sample = new List<SeedOutcome>();
        foreach (var outcome in results.Values)
        {
            if (kept.Count == o.Count)
            {
                break;
            }

            sample.Add(outcome);
            if (outcome.WonBoth)
            {
                kept.Add(outcome.Seed);
            }
        }

        if (kept.Count < o.Count)
        {
            Console.Error.WriteLine(Program.Format($"seedpool: only {kept.Count} seeds won in both modes up to seed {next - 1}"));
            return 1;
        }

        WritePool(output, kept);
        var stats = Stats.Of(sample, o.Workers, clock.Elapsed);
        Console.Error.WriteLine("seedpool: wrote " + kept.Count.ToString(CultureInfo.InvariantCulture) + " seeds to " + output);
        Console.Out.WriteLine(stats.Final(results.Count));
        return 0;
    }

    /// <summary>Wins still to come from the running workers, guessed from the rate so far.</summary>
    private static int Expected(List<WorkerRun> running, SortedDictionary<int, SeedOutcome> results)
    {
        if (results.Count == 0)
        {
            return 0;
        }

        var rate = results.Values.Count(r => r.WonBoth) / (double)results.Count;
        return (int)(running.Sum(r => r.To - r.From) * rate);
    }

    private static string Str(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>{ "seeds": [ ... ] }, sorted and distinct, sixteen to a line.</summary>
    private static void WritePool(string path, List<int> seeds)
    {
        var sorted = seeds.Distinct().Order().ToList();
        var text = new StringBuilder("{\n  \"seeds\": [\n");
        for (var i = 0; i < sorted.Count; i += 16)
        {
            text.Append("    ").Append(string.Join(", ", sorted.Skip(i).Take(16).Select(Str)));
            text.Append(i + 16 < sorted.Count ? ",\n" : "\n");
        }

        text.Append("  ]\n}\n");
        var directory = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(directory);
        var temp = path + ".tmp";
        File.WriteAllText(temp, text.ToString());
        File.Move(temp, path, overwrite: true);
    }
}

/// <summary>Win rates and speed over a set of candidates.</summary>
internal sealed record Stats(int Candidates, int First, int Last, int WonOne, int WonThree, int WonBoth, int Capped, long Frames, int Workers, TimeSpan Elapsed)
{
    public static Stats Of(IEnumerable<SeedOutcome> outcomes, int workers, TimeSpan elapsed)
    {
        int n = 0, one = 0, three = 0, both = 0, capped = 0, first = 0, last = 0;
        long frames = 0;
        foreach (var o in outcomes)
        {
            first = n == 0 ? o.Seed : Math.Min(first, o.Seed);
            last = n == 0 ? o.Seed : Math.Max(last, o.Seed);
            n++;
            one += o.One.Won ? 1 : 0;
            three += o.Three.Won ? 1 : 0;
            both += o.WonBoth ? 1 : 0;
            capped += (o.One.Capped ? 1 : 0) + (o.Three.Capped ? 1 : 0);
            frames += o.One.Frames + o.Three.Frames;
        }

        return new Stats(n, first, last, one, three, both, capped, frames, workers, elapsed);
    }

    private static string Percent(int part, int whole) => whole == 0 ? "-" : (100.0 * part / whole).ToString("0.0", CultureInfo.InvariantCulture) + "%";

    private static double PerSecond(long games, TimeSpan elapsed) => elapsed.TotalSeconds <= 0 ? 0 : games / elapsed.TotalSeconds;

    public string Progress => Program.Format(
        $"seedpool: {Candidates} candidates, {WonBoth} won in both; draw one {Percent(WonOne, Candidates)}, draw three {Percent(WonThree, Candidates)}; {PerSecond(2L * Candidates, Elapsed):0} games/s; {Elapsed:m\\:ss}");

    /// <summary>The stats line: rates over the candidates up to the last seed kept, speed over every game played.</summary>
    public string Final(int playedCandidates) => Program.Format(
        $"seedpool: kept {WonBoth} seeds from candidates {First}..{Last}: draw one won {WonOne} of {Candidates} ({Percent(WonOne, Candidates)}), draw three {WonThree} ({Percent(WonThree, Candidates)}), both {WonBoth} ({Percent(WonBoth, Candidates)}); {Capped} games stopped at the frame cap; {2L * playedCandidates} games, {Frames / Math.Max(1, 2L * Candidates)} frames each on average, in {Elapsed.TotalSeconds:0.0} s on {Workers} workers: {PerSecond(2L * playedCandidates, Elapsed):0} games/s");
}
