// Scenes, time and the lifecycle are process-wide; tests take turns.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
