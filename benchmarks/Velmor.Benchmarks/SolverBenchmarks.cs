using BenchmarkDotNet.Attributes;
using Velmor.Model.Enum;
using Velmor.Solver;

namespace Velmor.Benchmarks;

/// <summary>
/// One deal decided by the solver on one core, in draw three: seeds from the start of the range the
/// pool tool measures, won ones of a few dozen to a few thousand positions, and two lost ones.
/// </summary>
[MemoryDiagnoser]
public class SolverBenchmarks
{
    [Params(1, 4, 7, 19, 20, 23)]
    public int Seed { get; set; }

    private TableState _deal;

    [GlobalSetup]
    public void Setup() => _deal = TableState.Deal(Seed, DeckRule.ThreeRule);

    [Benchmark]
    public SolveVerdict SolveDrawThree() => KlondikeSolver.Solve(_deal).Verdict;
}
