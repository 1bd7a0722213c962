using BenchmarkDotNet.Attributes;

namespace Velmor.Benchmarks;

/// <summary>The table's own costs: a deal, a frame of the game with nothing moving, a resize.</summary>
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

    private bool _portrait;

    /// <summary>A window turned between landscape and portrait: the frame refitted, the piles moved, all 13 laid out again.</summary>
    [Benchmark]
    public void Resize()
    {
        _portrait = !_portrait;
        _game.Engine.SetScreen(_portrait ? new System.Numerics.Vector2(720, 1280) : new System.Numerics.Vector2(1280, 720));
        _game.Runner.RunFrames(1);
    }
}
