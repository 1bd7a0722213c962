using BenchmarkDotNet.Attributes;

namespace Velmor.Benchmarks;

/// <summary>The table's own costs: a deal, and a frame of the game with nothing moving.</summary>
[MemoryDiagnoser]
public class TableBenchmarks
{
    private HeadlessGame _game = null!;

    [GlobalSetup]
    public void Setup() => _game = new HeadlessGame();

    [GlobalCleanup]
    public void Cleanup() => _game.Dispose();

    [Benchmark]
    public void Deal()
    {
        _game.Refs.CardLogic.Shuffle(isAlwaysWinnable: false);
        _game.Runner.RunFrames(1);
    }

    [Benchmark]
    public void IdleFrame() => _game.Runner.RunFrames(1);
}
