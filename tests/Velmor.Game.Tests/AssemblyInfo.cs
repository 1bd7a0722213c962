// Each scene keeps its hubs and notifications in its own engine, so test classes run side by side.
// The few tests that share something of the process itself join a collection of their own below.

namespace Velmor.Tests;

/// <summary>
/// Tests that lean on the machine's timing: they kill child processes at wall-clock moments and count
/// what the kills caught, so they run alone, after the parallel tests, with the cores to themselves.
/// </summary>
[Xunit.CollectionDefinition(Name, DisableParallelization = true)]
public sealed class TimedProcessCollection
{
    public const string Name = "Child processes killed on a timer";
}
