// Engine and framework state is global (scenes, time, singletons): tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
