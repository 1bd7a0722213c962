using BenchmarkDotNet.Attributes;
using Velmor.Platform;
using Velmor.Scene;

namespace Velmor.Benchmarks;

/// <summary>The scene as a start builds it (the table, the bars, the panels built at the start), and a panel's first opening.</summary>
[MemoryDiagnoser]
public class SceneBenchmarks
{
    private string _root = null!;
    private SceneRefs _scene = null!;

    [Params(InGameLayerEnum.SettingsLayer, InGameLayerEnum.ChoseGameLayer, InGameLayerEnum.IncompleteGamePanel)]
    public InGameLayerEnum Panel { get; set; }

    [GlobalSetup]
    public void Setup() => _root = Directory.CreateTempSubdirectory("velmor-bench-").FullName;

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_root, recursive: true);

    [Benchmark]
    public SceneRefs BuildScene() => Build();

    // Each opening needs a scene that has not built the panel yet.
    [IterationSetup(Target = nameof(FirstOpen))]
    public void NewScene() => _scene = Build();

    /// <summary>The panel built and opened for the first time, as the frame that opens it does.</summary>
    [Benchmark]
    [InvocationCount(1)]
    public void FirstOpen() => _scene.Layers.SetActiveLayer(Panel, true);

    private SceneRefs Build()
    {
        var engine = new Engine(new EngineOptions
        {
            DataFolder = Path.Combine(_root, "data"),
            WallClock = new SimulatedWallClock(new DateTime(2026, 12, 23, 10, 0, 0, DateTimeKind.Local)),
        });
        return GameScene.Build(engine, seeds: [424242]);
    }
}
