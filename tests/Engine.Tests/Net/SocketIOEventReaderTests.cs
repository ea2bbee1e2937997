/*
 * Compares two ways of reading an event's argument: field by field from the received bytes, and
 * through the parsed node tree, which supplies the expected values. The same payload is fed in as
 * an object, as a JSON string holding that object, and as plain text, and all three must agree.
 * Further tests cover arguments that are not objects, the independence of parsed copies, and
 * allocation.
 */
using System.Text;
using Tarvel.Engine.Net;

namespace Tarvel.Engine.Tests.Net;

/// <summary>
/// Fields read straight from an event's received bytes give what the node tree gives, for objects as received and
/// for arguments that came stringified or as text; and reading numbers that way allocates nothing.
/// </summary>
public class SocketIOEventReaderTests
{
    /// <summary>
    /// The nested "seq" values 7 and 9 are decoys: a top-level read must give 41. The raw literal
    /// keeps the backslash in the escaped key, so the reader has to unescape it to match "escape".
    /// </summary>
    private const string Payload = """{"seq":41,"t":1766000000123.5,"phase":"betting","ok":true,"nested":{"seq":7,"list":[1,{"seq":9}]},"text":"12.5","frac":2.5,"big":1e300,"none":null,"esc\u0061pe":"a\"b"}""";

    private static SocketIOEvent FromBytes(string json) => new("tick", Encoding.UTF8.GetBytes(json));

    public static TheoryData<string> Fields => new() { "seq", "t", "phase", "ok", "nested", "text", "frac", "big", "none", "escape", "missing" };

    [Theory]
    [MemberData(nameof(Fields))]
    public void Each_field_reads_as_the_node_tree_reads_it_whichever_way_the_argument_came(string field)
    {
        var node = FromBytes(Payload).DataObject![field];
        // Null stands for a read that fails, so refusals are compared as well as values. The
        // "none" and "missing" fields both give a null node here.
        var expected = (
            Double: node.TryGetDouble(out var d) ? d : (double?)null,
            Long: node.TryGetInt64(out var l) ? l : (long?)null,
            Text: node is System.Text.Json.Nodes.JsonValue v && v.GetValueKind() == System.Text.Json.JsonValueKind.String ? v.GetValue<string>() : null,
            Bool: node is System.Text.Json.Nodes.JsonValue b && b.GetValueKind() is System.Text.Json.JsonValueKind.True or System.Text.Json.JsonValueKind.False ? b.GetValue<bool>() : (bool?)null);

        foreach (var e in new[] { FromBytes(Payload), FromBytes(Json.Quote(Payload)), new SocketIOEvent("tick", Payload) })
        {
            Assert.Equal(expected.Double, e.TryGetDouble(field, out var dd) ? dd : null);
            Assert.Equal(expected.Long, e.TryGetInt64(field, out var ll) ? ll : null);
            Assert.Equal(expected.Text, e.TryGetString(field, out var s) ? s : null);
            Assert.Equal(expected.Bool, e.TryGetBoolean(field, out var bb) ? bb : null);
        }
    }

    [Theory]
    [InlineData("")]
    [InlineData("[1,2]")]
    [InlineData("42")]
    [InlineData("\"plain text\"")]
    [InlineData("null")]
    public void Arguments_that_are_not_objects_have_no_fields(string json)
    {
        // The empty string stands for an event that came without an argument.
        var e = FromBytes(json);
        Assert.False(e.TryGetDouble("seq", out _));
        Assert.False(e.TryGetString("seq", out _));
    }

    [Fact]
    public void A_parsed_object_is_the_data_tree_anew_each_time_and_none_for_what_is_no_readable_object()
    {
        foreach (var e in new[] { FromBytes(Payload), FromBytes(Json.Quote(Payload)), new SocketIOEvent("tick", Payload) })
        {
            var first = e.ParseObject();
            var second = e.ParseObject();
            Assert.NotNull(first);
            Assert.NotSame(first, second);
            Assert.True(System.Text.Json.Nodes.JsonNode.DeepEquals(first, e.DataObject));
            // Changes one copy; the second copy and the event's own tree must both still say 41.
            first!["seq"] = 1; // the caller's own copy
            Assert.Equal(41, (int)second!["seq"]!);
            Assert.Equal(41, (int)e.DataObject!["seq"]!);
        }
        // An object with a duplicate key counts as unreadable, whether it came directly or
        // stringified.
        foreach (var json in new[] { "", "[1,2]", "42", "\"plain text\"", "null", """{"a":1,"a":2}""", Json.Quote("""{"a":1,"a":2}"""), Json.Quote("") })
            Assert.Null(FromBytes(json).ParseObject());
    }

    [Fact]
    public void Reading_numbers_from_the_bytes_allocates_nothing()
    {
        var e = FromBytes(Payload);
        // A static local function cannot capture variables, so no closure adds to the measurement.
        static long Read(SocketIOEvent e)
        {
            long sum = 0;
            for (var i = 0; i < 1000; i++)
            {
                e.TryGetInt64("seq", out var seq);
                e.TryGetDouble("t", out var t);
                e.TryGetBoolean("ok", out var ok);
                // Using every value shows that the reads succeeded: each pass adds 41 +
                // 1766000000123 + 1 = 1766000000165.
                sum += seq + (long)t + (ok ? 1 : 0);
            }
            return sum;
        }
        // A first pass warms every path (first calls and the runtime's own tiering may allocate once).
        Read(e);
        // The counter covers this thread only, so tests running in parallel do not disturb it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var sum = Read(e);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.NotEqual(0, sum);
    }
}
