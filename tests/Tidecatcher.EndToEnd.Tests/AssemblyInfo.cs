// The world, the registry and the event hub are process-wide, as in the game; tests take turns.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
