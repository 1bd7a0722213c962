using Velmor.Platform;
using Velmor.Scene;

namespace Velmor.Benchmarks;

/// <summary>The real scene on the simulated clock, without a window, for measuring the game's own work.</summary>
internal sealed class HeadlessGame : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("velmor-bench-").FullName;

    public HeadlessGame(int seed = 424242)
    {
        Engine = new Engine(new EngineOptions
        {
            DataFolder = Path.Combine(_root, "data"),
            WallClock = new SimulatedWallClock(new DateTime(2026, 12, 23, 10, 0, 0, DateTimeKind.Local)),
        });
        Refs = GameScene.Build(Engine, seeds: [seed]);
        Runner = new HeadlessRunner(Engine);
        Runner.RunFrames(1);
    }

    public Engine Engine { get; }

    public SceneRefs Refs { get; }

    public HeadlessRunner Runner { get; }

    /// <summary>A busy mid-game table: plays the first hint again and again, so columns hold long runs and the waste is full.</summary>
    public void PlayHints(int moves)
    {
        for (var i = 0; i < moves && Refs.GameManager.GameType == Velmor.Model.Enum.GameTypeEnum.Classic; i++)
        {
            Refs.Hints.HintAndSet(0f);
            Runner.RunFrames(40);
        }
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);
}
