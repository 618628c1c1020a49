// A stage run goes through the game's process-wide world and registry; the tests take turns.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
