// The engine is process-wide state (like any game engine): tests take turns.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
