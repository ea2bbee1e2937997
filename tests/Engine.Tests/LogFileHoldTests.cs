namespace Tarvel.Engine.Tests;

/// <summary>The log file opened on another thread while lines keep coming: every line in it once, in order.</summary>
[Collection("process")] // the log file is the process's
public class LogFileHoldTests
{
    [Fact]
    public async Task Lines_written_before_and_while_the_file_opens_elsewhere_are_all_in_it_once_in_order()
    {
        var dir = Directory.CreateTempSubdirectory("tarvel-log-hold");
        var path = Path.Combine(dir.FullName, "tarvel.log");
        try
        {
            Log.HoldLinesForFile();
            Log.Info("[Test] before 1");
            Log.Warn("[Test] before 2");
            const int During = 400;
            var writer = Task.Run(() => { for (var i = 0; i < During; i++) Log.Info($"[Test] during {i}"); });
            var opener = Task.Run(() => Log.UseFile(path));
            await Task.WhenAll(writer, opener);
            Log.Info("[Test] after");
            Log.CloseFile();

            var ours = File.ReadAllLines(path).Where(l => l.Contains("[Test] ", StringComparison.Ordinal)).Select(l => l[(l.IndexOf("[Test] ", StringComparison.Ordinal) + 7)..]).ToList();
            var expected = new[] { "before 1", "before 2" }.Concat(Enumerable.Range(0, During).Select(i => $"during {i}")).Append("after");
            Assert.Equal(expected, ours);
        }
        finally
        {
            Log.CloseFile();
            dir.Delete(true);
        }
    }

    [Fact]
    public void Held_lines_are_let_go_when_the_file_is_closed_or_cannot_be_opened_and_are_bounded()
    {
        var dir = Directory.CreateTempSubdirectory("tarvel-log-hold");
        try
        {
            // Closed before any file opened: a later file does not get them.
            Log.HoldLinesForFile();
            Log.Info("[Hold] dropped on close");
            Log.CloseFile();
            var later = Path.Combine(dir.FullName, "later.log");
            Log.UseFile(later);
            Log.CloseFile();
            Assert.DoesNotContain("dropped on close", File.ReadAllText(later));

            // A file that cannot be opened lets them go too.
            Log.HoldLinesForFile();
            Log.Info("[Hold] dropped on failure");
            Assert.ThrowsAny<Exception>(() => Log.UseFile(Path.Combine(dir.FullName, "missing\0name", "x.log")));
            var next = Path.Combine(dir.FullName, "next.log");
            Log.UseFile(next);
            Log.CloseFile();
            Assert.DoesNotContain("dropped on failure", File.ReadAllText(next));

            // At most a thousand are kept while no file opens: the first ones.
            // (Other tests may log meanwhile: their lines are held too.)
            Log.HoldLinesForFile();
            var consoleLevel = Log.ConsoleLevel;
            Log.ConsoleLevel = LogLevel.Error;
            try { for (var i = 0; i < 1500; i++) Log.Info($"[Hold] line {i}"); }
            finally { Log.ConsoleLevel = consoleLevel; }
            var bounded = Path.Combine(dir.FullName, "bounded.log");
            Log.UseFile(bounded);
            Log.CloseFile();
            var kept = File.ReadAllLines(bounded).Where(l => l.Contains("[Hold] line ", StringComparison.Ordinal)).ToList();
            Assert.InRange(kept.Count, 1, 1000);
            Assert.EndsWith("[Hold] line 0", kept[0]);
        }
        finally
        {
            Log.CloseFile();
            dir.Delete(true);
        }
    }
}
