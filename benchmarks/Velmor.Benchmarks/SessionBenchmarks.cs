using BenchmarkDotNet.Attributes;
namespace Velmor.Benchmarks;

/// <summary>The work a move costs: rebuilding the hint list on a busy table, and an undo.</summary>
[MemoryDiagnoser]
public class SessionBenchmarks
{
    private HeadlessGame _game = null!;

    [GlobalSetup]
    public void Setup()
    {
        _game = new HeadlessGame();
        _game.PlayHints(40);
    }

    [GlobalCleanup]
    public void Cleanup() => _game.Dispose();

    [Benchmark]
    public int HintRebuild()
    {
        _game.Refs.Hints.UpdateAvailableForDragCards();
        return _game.Refs.Hints.Hints.Count;
    }

    [Benchmark]
    public void TapStockThenUndo()
    {
        var table = _game.Refs.CardLogic;
        table.WriteUndoState();
        table.OnClickPack();
        _game.Refs.Undo.Undo();
        _game.Runner.RunFrames(1);
    }
}
