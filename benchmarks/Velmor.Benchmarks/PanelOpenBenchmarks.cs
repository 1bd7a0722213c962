using BenchmarkDotNet.Attributes;
using Velmor.Scene;

namespace Velmor.Benchmarks;

/// <summary>A panel built and opened for the first time, as the frame that opens it does.</summary>
[MemoryDiagnoser]
public class PanelOpenBenchmarks
{
    private string _root = null!;
    private SceneRefs _scene = null!;

    [Params(InGameLayerEnum.SettingsLayer, InGameLayerEnum.ChoseGameLayer, InGameLayerEnum.IncompleteGamePanel)]
    public InGameLayerEnum Panel { get; set; }

    [GlobalSetup]
    public void Setup() => _root = Directory.CreateTempSubdirectory("velmor-bench-").FullName;

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_root, recursive: true);

    // Each opening needs a scene that has not built the panel yet.
    [IterationSetup]
    public void NewScene() => _scene = SceneBenchmarks.Build(_root);

    [Benchmark]
    [InvocationCount(1)]
    public void FirstOpen() => _scene.Layers.SetActiveLayer(Panel, true);
}
