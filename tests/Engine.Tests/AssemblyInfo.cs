// Each test runs its own engine on its own flow, so test classes run side by side. Alone, after them: the few that
// change process-wide settings ("process") and those that measure real time ("realtime").
[CollectionDefinition("process", DisableParallelization = true)]
public sealed class ProcessWideCollection;

[CollectionDefinition("realtime", DisableParallelization = true)]
public sealed class RealTimeCollection;
