// A Lua environment lives on one thread, as in the game; and the allocator checks switched on by the ffi memory
// tests are process-wide, so tests take turns.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
