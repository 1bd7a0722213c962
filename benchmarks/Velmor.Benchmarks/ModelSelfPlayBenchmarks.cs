using BenchmarkDotNet.Attributes;
using Velmor.Model.Enum;
using Velmor.Solver;

namespace Velmor.Benchmarks;

/// <summary>One deal played by its first hint on the table model alone, in draw one and draw three.</summary>
[MemoryDiagnoser]
public class ModelSelfPlayBenchmarks
{
    [Params(DeckRule.OneRule, DeckRule.ThreeRule)]
    public DeckRule Rule { get; set; }

    [Benchmark]
    public bool PlaySeed424242() => ModelSelfPlay.Play(424242, Rule).Won;
}
