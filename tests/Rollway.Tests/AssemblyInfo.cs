// The game's world, clock and data folder are process-wide, so tests that run scenes must not overlap.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
