// The game's hubs are reachable through static instances, as the scene builds them; scenes in one
// process must therefore not run side by side.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
