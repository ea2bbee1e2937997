using System.Reflection;
using Tarvel.Engine;
using Xunit.Sdk;

// Tests share the engine's static current runtime and the live transport: run them one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
// Every test starts on an engine flow of its own, so an engine its harness builds in an awaited helper is its own.
[assembly: Tarvel.Client.Tests.EngineFlowPerTest]

namespace Tarvel.Client.Tests;

[AttributeUsage(AttributeTargets.Assembly | AttributeTargets.Class | AttributeTargets.Method)]
public sealed class EngineFlowPerTestAttribute : BeforeAfterTestAttribute
{
    public override void Before(MethodInfo methodUnderTest) => EngineRuntime.BeginFlow();
}
