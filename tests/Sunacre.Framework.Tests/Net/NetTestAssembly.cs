// The engine's world (scenes, time, the current player) is global: tests of this assembly run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
