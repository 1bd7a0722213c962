/*
 * Builds an engine with a simulated wall clock, an in-memory log and a headless runner that steps
 * it frame by frame. The clock and the log sink are created by their initializers, before the
 * constructor body hands them to the engine. A caller may pass its own config and data folders to
 * share them between fixtures.
 */
using Velmor.Platform;

namespace Velmor.Tests.Platform;

/// <summary>A bare engine on the simulated clock with its own folders.</summary>
internal sealed class EngineFixture : IDisposable
{
    public EngineFixture(string? configFolder = null, string? dataFolder = null)
    {
        // Every test draws the same sequence of time-seeded numbers, whatever ran before it.
        var nextSeed = 1000;
        Root = Directory.CreateTempSubdirectory("velmor-test-").FullName;
        ConfigFolder = configFolder ?? Path.Combine(Root, "config");
        DataFolder = dataFolder ?? Path.Combine(Root, "data");
        Log = new EngineLog();
        Log.AddSink(Memory.Write);
        Engine = new Engine(new EngineOptions
        {
            ConfigFolder = ConfigFolder,
            DataFolder = DataFolder,
            WallClock = Wall,
            Log = Log,
            SeedSource = () => nextSeed++,
        });
        Runner = new HeadlessRunner(Engine);
    }

    public string Root { get; }

    public string ConfigFolder { get; }

    public string DataFolder { get; }

    public SimulatedWallClock Wall { get; } = new(new DateTime(2026, 12, 23, 10, 0, 0, DateTimeKind.Local));

    public MemoryLogSink Memory { get; } = new();

    public EngineLog Log { get; }

    public Engine Engine { get; }

    public HeadlessRunner Runner { get; }

    public void Dispose()
    {
        try
        {
            // Removes only the fixture's own root, so folders passed in from elsewhere stay for
            // their owner to delete. A failed delete does not fail the test.
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
