using BenchmarkDotNet.Attributes;
using Velmor.Model.Enum;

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
        // A busy mid-game table: play the first hints for a while so columns hold long runs and the waste is full.
        var hints = _game.Refs.Hints;
        for (var i = 0; i < 40 && _game.Refs.GameManager.GameType == GameTypeEnum.Classic; i++)
        {
            hints.HintAndSet(0f);
            _game.Runner.RunFrames(40);
        }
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
