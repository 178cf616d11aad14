// The engine's world is global (scenes, time, the current player): one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
