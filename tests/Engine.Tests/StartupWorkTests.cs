namespace Tarvel.Engine.Tests;

/// <summary>Start-up work beside the first frames: continuations run on the polling thread, failures are reported once.</summary>
[Collection("process")] // work added before any engine is the process's until an engine takes it
public class StartupWorkTests
{
    [Fact]
    public async Task Work_added_before_any_flow_or_engine_is_taken_by_the_first_engine_that_polls()
    {
        var ready = new TaskCompletionSource();
        var ran = 0;
        // As the app's start-up does it: on a thread of no flow, before the engine exists.
        Task adding;
        using (ExecutionContext.SuppressFlow())
            adding = Task.Run(() => StartupWork.Add("server", ready.Task, () => ran++));
        await adding;
        using var host = new Hosting.HeadlessHost();
        Assert.True(StartupWork.Pending);
        ready.SetResult();
        Assert.True(StartupWork.Poll());
        Assert.Equal(1, ran);
    }

    [Fact]
    public async Task Poll_runs_each_finished_items_continuation_once_and_reports_a_failure()
    {
        using var host = new Hosting.HeadlessHost();
        StartupWork.Reset();
        try
        {
            var server = new TaskCompletionSource();
            var fonts = new TaskCompletionSource();
            var ran = new List<string>();
            Exception? failure = null;
            StartupWork.Add("server", server.Task, () => ran.Add("server:" + Environment.CurrentManagedThreadId));
            StartupWork.Add("fonts", fonts.Task, () => ran.Add("fonts"), e => failure = e);
            Assert.False(StartupWork.Poll());
            Assert.True(StartupWork.Pending);

            // Finished on another thread; the continuation waits for the poll.
            await Task.Run(() => server.SetResult());
            Assert.Empty(ran);
            var polling = Environment.CurrentManagedThreadId;
            Assert.False(StartupWork.Poll());
            Assert.Equal(["server:" + polling], ran);
            Assert.True(StartupWork.Succeeded);

            using var logs = Log.Capture();
            fonts.SetException(new IOException("no font"));
            Assert.True(StartupWork.Poll());
            Assert.False(StartupWork.Pending);
            Assert.False(StartupWork.Succeeded);
            Assert.IsType<IOException>(failure);
            Assert.Single(ran);
            Assert.Contains(logs.Messages, m => m.Contains("[Startup] fonts failed: no font"));
            Assert.True(StartupWork.Poll());
        }
        finally { StartupWork.Reset(); }
    }
}
