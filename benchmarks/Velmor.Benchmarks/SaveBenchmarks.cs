using BenchmarkDotNet.Attributes;
namespace Velmor.Benchmarks;

/// <summary>
/// What the save after every move costs: the frame that ends with the saved game written (serialised,
/// written to its own temporary file, flushed to the disk, renamed over save.sv), beside the same frame
/// without the save. The history grows by one snapshot a move, so it is measured at a few lengths.
/// </summary>
[MemoryDiagnoser]
public class SaveBenchmarks
{
    private HeadlessGame _game = null!;

    /// <summary>Snapshots in the undo history: early, mid-game and a long game.</summary>
    [Params(10, 60, 200)]
    public int History { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _game = new HeadlessGame();
        _game.PlayHints(40);

        // Fill the history to the length measured with snapshots of this table.
        var undo = _game.Refs.Undo;
        undo.States.Clear();
        for (var i = 0; i < History; i++)
        {
            undo.AddUndoState(_game.Refs.CardLogic.GetCurrentState());
        }

        _game.Runner.RunFrames(1);
    }

    [GlobalCleanup]
    public void Cleanup() => _game.Dispose();

    [Benchmark(Baseline = true)]
    public void FrameWithoutSave() => _game.Runner.RunFrames(1);

    [Benchmark]
    public void FrameWithSave()
    {
        _game.Refs.Undo.SaveAtEndOfFrame();
        _game.Runner.RunFrames(1);
    }

    /// <summary>For comparison: the whole record through the serializer, every snapshot anew, no disk.</summary>
    [Benchmark]
    public int SerializeWholeRecord() => System.Text.Json.JsonSerializer.SerializeToUtf8Bytes(_game.Refs.Undo.StatesData).Length;
}
