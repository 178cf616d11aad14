// Engine state (scenes, time, lifecycle, singletons, the global bus) is process-wide.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
