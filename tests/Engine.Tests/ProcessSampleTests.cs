/*
 * Checks how ProcessSample finds resident memory: first the parser that takes the second
 * space-separated number from a line, then, on Linux, two live readings around a large allocation.
 */
using System.Diagnostics;
using System.Text;
using Tarvel.Engine.Diagnostics;

namespace Tarvel.Engine.Tests;

public class ProcessSampleTests
{
    [Theory]
    [InlineData("52811 47230 9120 12 0 30021 0\n", 47230L)]
    [InlineData("1 2", 2L)]
    [InlineData("1 2\n", 2L)]
    [InlineData("7", null)]
    [InlineData("", null)]
    [InlineData("1 x 3", null)]
    [InlineData("1 -4 3", null)]
    [InlineData("1  3", null)]
    public void The_resident_pages_are_the_second_field(string text, long? expected)
    {
        // A sign, a letter or a doubled space, which leaves the second field empty, makes the
        // parse fail.
        var ok = ProcessSample.TryParseSecondField(Encoding.ASCII.GetBytes(text), out var value);
        Assert.Equal(expected, ok ? value : null);
    }

    [Fact]
    public void A_sample_reads_the_resident_set_again_each_time()
    {
        if (!OperatingSystem.IsLinux()) return;
        var first = ProcessSample.Read();
        // Some resident pages more between two reads through the one kept handle: the second read is not the first's text.
        var block = new byte[64 << 20];
        // One write per 4096 bytes makes the 64 MiB resident; allocating alone need not.
        for (var i = 0; i < block.Length; i += 4096) block[i] = 1;
        var second = ProcessSample.Read();
        using var p = Process.GetCurrentProcess();
        // Expecting 48 of the 64 MiB tolerates memory released meanwhile.
        Assert.InRange(second.ResidentBytes - first.ResidentBytes, 48L << 20, 1L << 30);
        Assert.InRange(second.ResidentBytes, p.WorkingSet64 / 2, p.WorkingSet64 * 2);
        // Keeps the block from being collected before the second reading.
        GC.KeepAlive(block);
    }
}
