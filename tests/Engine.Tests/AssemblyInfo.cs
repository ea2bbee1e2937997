// Engine tests share process-wide state (live instances, loopback servers): run them one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
