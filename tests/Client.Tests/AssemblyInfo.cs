using System.Reflection;
using Tarvel.Engine;
using Xunit.Sdk;

// Every test starts on an engine flow of its own, so an engine its harness builds in an awaited helper is its own.
[assembly: Tarvel.Client.Tests.EngineFlowPerTest]

namespace Tarvel.Client.Tests;

// Each test runs its own engine (and its own local server) on its own flow, so test classes run side by side.
// What must run alone: the asset census counts every live texture of the process ("process"); the tests that measure
// real time ("realtime"); the wallet and side screen tests share one server between them ("wallet", "side").
[CollectionDefinition("process", DisableParallelization = true)]
public sealed class ProcessWideCollection;

[CollectionDefinition("realtime", DisableParallelization = true)]
public sealed class RealTimeCollection;

[AttributeUsage(AttributeTargets.Assembly | AttributeTargets.Class | AttributeTargets.Method)]
public sealed class EngineFlowPerTestAttribute : BeforeAfterTestAttribute
{
    public override void Before(MethodInfo methodUnderTest) => EngineRuntime.BeginFlow();
}
