// The packer uses engine assets, whose world is process-wide; tests take turns.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
