// The engine and its services are process-wide; tests take turns.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
