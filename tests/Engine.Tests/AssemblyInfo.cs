using System.Reflection;
using Tarvel.Engine;
using Xunit.Sdk;

// Each test runs its own engine on its own flow, so test classes run side by side. Alone, after them: the few that
// change process-wide settings ("process") and those that measure real time ("realtime").
[CollectionDefinition("process", DisableParallelization = true)]
public sealed class ProcessWideCollection;

[CollectionDefinition("realtime", DisableParallelization = true)]
public sealed class RealTimeCollection;

namespace Tarvel.Engine.Tests
{
    /// <summary>Each test of a class so marked starts on a flow of its own, so what it logs without an engine (from the
    /// requests and tasks it starts) is told apart from the lines the tests beside it capture. Not for every test: the
    /// flow tests start their own.</summary>
    [AttributeUsage(AttributeTargets.Assembly | AttributeTargets.Class | AttributeTargets.Method)]
    public sealed class FlowPerTestAttribute : BeforeAfterTestAttribute
    {
        public override void Before(MethodInfo methodUnderTest) => EngineRuntime.BeginFlow();
    }
}
