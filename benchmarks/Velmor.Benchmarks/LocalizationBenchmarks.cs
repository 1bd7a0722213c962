using BenchmarkDotNet.Attributes;
using Velmor.Scene;

namespace Velmor.Benchmarks;

/// <summary>What the languages cost: reading a catalogue at start-up, and formatting a smart plural text.</summary>
[MemoryDiagnoser]
public class LocalizationBenchmarks
{
    private readonly string _english = File.ReadAllText(Path.Combine(DataAssets.PathOf("Locales"), "en.po"));
    private readonly string _russian = File.ReadAllText(Path.Combine(DataAssets.PathOf("Locales"), "ru.po"));
    private HeadlessGame _game = null!;

    [GlobalSetup]
    public void Setup()
    {
        _game = new HeadlessGame();
        _game.Refs.Localization.SetLocale(Locale.FromCode("ru")!);
    }

    [GlobalCleanup]
    public void Cleanup() => _game.Dispose();

    /// <summary>The source catalogue, read at every start.</summary>
    [Benchmark]
    public int ReadEnglishCatalogue() => PoCatalog.Parse(_english).Entries.Count;

    /// <summary>A catalogue with a three-form plural rule, read when Russian is the language.</summary>
    [Benchmark]
    public int ReadRussianCatalogue() => PoCatalog.Parse(_russian).Entries.Count;

    [Benchmark]
    public string FormatPluralGoal() => _game.Refs.Localization.Plural("goal.goal_1", 45, new { n = 45 });
}
