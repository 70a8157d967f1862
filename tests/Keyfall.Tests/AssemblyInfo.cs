// Each test runs its own game: the engine, its services and its state belong to that game, so tests run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = false)]
