// Each test runs its own engine on its own flow, so test classes run side by side; the few that change
// process-wide settings are in the "process" collection, which runs alone.
[CollectionDefinition("process", DisableParallelization = true)]
public sealed class ProcessWideCollection;
