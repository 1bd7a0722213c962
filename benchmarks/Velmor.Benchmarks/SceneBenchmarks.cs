using BenchmarkDotNet.Attributes;
using Velmor.Platform;
using Velmor.Scene;

namespace Velmor.Benchmarks;

/// <summary>The scene as a start builds it: the table, the bars and the panels built at the start.</summary>
[MemoryDiagnoser]
public class SceneBenchmarks
{
    private string _root = null!;

    [GlobalSetup]
    public void Setup() => _root = Directory.CreateTempSubdirectory("velmor-bench-").FullName;

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_root, recursive: true);

    [Benchmark]
    public SceneRefs BuildScene() => Build(_root);

    internal static SceneRefs Build(string root)
    {
        var engine = new Engine(new EngineOptions
        {
            DataFolder = Path.Combine(root, "data"),
            WallClock = new SimulatedWallClock(new DateTime(2026, 12, 23, 10, 0, 0, DateTimeKind.Local)),
        });
        return GameScene.Build(engine, seeds: [424242]);
    }
}
