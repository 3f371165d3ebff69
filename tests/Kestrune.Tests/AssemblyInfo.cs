// Scenes, the live-object registries and the platform services are process-wide, as in the game,
// so tests that load scenes must not run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
