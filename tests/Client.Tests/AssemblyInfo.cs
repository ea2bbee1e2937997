// Tests share the engine's static current runtime and the live transport: run them one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
