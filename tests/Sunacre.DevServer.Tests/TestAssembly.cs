// Some tests drive the engine's global world through a headless player: run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
