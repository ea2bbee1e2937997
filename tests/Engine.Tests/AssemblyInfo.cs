// The engine has one current instance per process, so engine tests never run in parallel.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
