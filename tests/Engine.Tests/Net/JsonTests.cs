/*
 * Fixes what the JSON helpers accept, refuse and write. The reading tests splice a row's raw JSON
 * into a one-member object, parse it and read the member back through a typed lookup. A failed
 * lookup returns false and leaves the type's default or an empty string, without throwing. The
 * later tests cover absent and null members, exact output text, and typed objects in both
 * directions.
 */
using System.Text.Json.Nodes;
using Tarvel.Engine.Net;

namespace Tarvel.Engine.Tests.Net;

public class JsonTests
{
    // member JSON, whether a double reads, and the value
    [Theory]
    [InlineData("12.5", true, 12.5)]
    [InlineData("-3", true, -3.0)]
    [InlineData("1e3", true, 1000.0)]
    [InlineData("\"12.5\"", true, 12.5)]
    [InlineData("\" 7 \"", true, 7.0)]
    [InlineData("\"-1.5E2\"", true, -150.0)]
    [InlineData("\"1,5\"", false, 0.0)]        // no culture-specific decimal comma
    [InlineData("\"1,000\"", false, 0.0)]      // no thousands separators
    [InlineData("\"NaN\"", false, 0.0)]
    [InlineData("\"Infinity\"", false, 0.0)]
    [InlineData("\"-Infinity\"", false, 0.0)]
    [InlineData("1e400", false, 0.0)]          // beyond double: infinite, refused
    [InlineData("\"1e400\"", false, 0.0)]
    [InlineData("\"١٢\"", false, 0.0)]         // Arabic-Indic digits
    [InlineData("\"\"", false, 0.0)]
    [InlineData("\"abc\"", false, 0.0)]
    [InlineData("true", false, 0.0)]
    [InlineData("null", false, 0.0)]
    [InlineData("{}", false, 0.0)]
    [InlineData("[1]", false, 0.0)]
    public void Reads_numbers_tolerantly(string member, bool ok, double expected)
    {
        // The row is put in as JSON source, so 12.5 is a number while the same digits in escaped
        // quotes are a string. The object must parse even for 1e400: the refusal belongs to the
        // lookup, not to the parser.
        var obj = Json.ParseObject("{\"v\":" + member + "}");
        Assert.NotNull(obj);
        Assert.Equal(ok, obj.TryGetDouble("v", out var d));
        Assert.Equal(expected, d);
    }

    [Theory]
    [InlineData("200", true, 200)]
    [InlineData("\"200\"", true, 200)]
    [InlineData("200.0", true, 200)]
    [InlineData("200.5", false, 0)]
    [InlineData("3000000000", false, 0)]  // beyond int
    [InlineData("\"x\"", false, 0)]
    public void Reads_whole_numbers(string member, bool ok, int expected)
    {
        var obj = Json.ParseObject("{\"v\":" + member + "}");
        // What counts is the value, not its spelling: 200.0 is whole and passes, 200.5 is not.
        // 3000000000 exceeds the int maximum of 2147483647 and is refused instead of wrapping
        // round.
        Assert.Equal(ok, obj.TryGetInt32("v", out var i));
        Assert.Equal(expected, i);
    }

    [Theory]
    [InlineData("true", true, true)]
    [InlineData("false", true, false)]
    [InlineData("\"TRUE\"", true, true)]
    [InlineData("\" false \"", true, false)]
    [InlineData("\"1\"", true, true)]
    [InlineData("0", true, false)]
    [InlineData("2", true, true)]
    [InlineData("\"yes\"", false, false)]
    [InlineData("null", false, false)]
    public void Reads_booleans(string member, bool ok, bool expected)
    {
        var obj = Json.ParseObject("{\"v\":" + member + "}");
        // Words are read without regard to case or outer spaces, and any non-zero number in the
        // rows is true, as 2 shows. The second flag tells a real false from a refused value: "0"
        // gives true and false, "yes" gives false and false.
        Assert.Equal(ok, obj.TryGetBool("v", out var b));
        Assert.Equal(expected, b);
    }

    [Theory]
    [InlineData("\"abc\"", true, "abc")]
    [InlineData("42", true, "42")]
    [InlineData("true", true, "true")]
    [InlineData("null", false, "")]
    [InlineData("{\"a\":1}", false, "")]
    public void Reads_text(string member, bool ok, string expected)
    {
        var obj = Json.ParseObject("{\"v\":" + member + "}");
        // Numbers and booleans come back as their JSON text, but null and objects are refused, so
        // a caller never gets the word "null" as text.
        Assert.Equal(ok, obj.TryGetString("v", out var s));
        Assert.Equal(expected, s);
    }

    [Fact]
    public void Member_presence_counts_a_json_null_and_lookups_on_non_objects_find_nothing()
    {
        var obj = Json.ParseObject("{\"data\":{\"point\":null,\"balance\":70},\"n\":5}");
        // JsonNode represents a JSON null as a C# null, so the node alone cannot tell a null
        // member from an absent one. Only the returned bool can.
        Assert.True(obj.Path("data").TryGetMember("point", out var point));
        Assert.Null(point);
        Assert.False(obj.Path("data").Has("coins"));
        // A failed read gives -1 here, so it cannot be mistaken for a balance.
        Assert.Equal(70, obj.Path("data", "balance").TryGetDouble(out var b) ? b : -1);
        // The member n is the number 5, and stepping into it must give null instead of throwing.
        Assert.Null(obj.Path("n", "x"));
        Assert.False(obj.Member("n").Has("x"));
        Assert.Equal("fallback", ((JsonNode?)null).GetString("x", "fallback"));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("{")]
    [InlineData("{\"a\":1,}")]
    [InlineData("{\"a\":1} x")]
    [InlineData("[1,2]")]
    [InlineData("\"text\"")]
    public void Parse_object_gives_none_for_anything_but_an_object(string? text)
    {
        // Invalid text and valid JSON of another kind end alike, in null. A trailing comma or text
        // after the closing brace spoils the whole input, so no partial object comes back.
        Assert.Null(Json.ParseObject(text));
    }

    [Fact]
    public void Compact_writing_keeps_member_order_and_characters()
    {
        var obj = new JsonObject { ["protocolVersion"] = 2, ["accessToken"] = "a<b>&'", ["deviceId"] = "", ["z"] = "₹ Grüße" };
        obj["a"] = 1;
        obj["protocolVersion"] = 3; // replaced in place, order kept
        Assert.Equal("{\"protocolVersion\":3,\"accessToken\":\"a<b>&'\",\"deviceId\":\"\",\"z\":\"₹ Grüße\",\"a\":1}", Json.Write(obj));
        Assert.Equal("null", Json.Write(null));
        Assert.Equal("\"say \\\"hi\\\"\\n\"", Json.Quote("say \"hi\"\n"));
    }

    public record LoginForm(string email, string password, string device_id);

    /// <summary>
    /// Holds public fields, not properties. System.Text.Json skips fields unless told to include
    /// them, so this type checks that they are both written and read.
    /// </summary>
    public class Player
    {
        public string playerId = "";
        public double balance;
        public string gameId = "";
    }

    [Fact]
    public void Serialises_records_and_fields_in_declaration_order()
    {
        Assert.Equal("{\"email\":\"QZ1\",\"password\":\"p\\\"w\",\"device_id\":\"d\"}", Json.Serialize(new LoginForm("QZ1", "p\"w", "d")));
        Assert.Equal("{\"playerId\":\"QZ1\",\"balance\":12.5,\"gameId\":\"3\"}", Json.Serialize(new Player { playerId = "QZ1", balance = 12.5, gameId = "3" }));
    }

    [Fact]
    public void Deserialises_tolerantly_and_refuses_what_does_not_fit()
    {
        Assert.True(Json.TryDeserialize<Player>("{\"playerId\":\"a\",\"balance\":\"7.5\"}", out var p));
        Assert.Equal(7.5, p!.balance);
        // A member absent from the JSON leaves the field at its initial value, an empty string and
        // not null.
        Assert.Equal("", p.gameId);
        Assert.False(Json.TryDeserialize<Player>("{\"balance\":{}}", out _));
        Assert.False(Json.TryDeserialize<Player>("not json", out _));
        // No type metadata is honoured: a "$type" member is just an unknown member.
        Assert.True(Json.TryDeserialize<Player>("{\"$type\":\"System.IO.FileInfo\",\"playerId\":\"b\"}", out var q));
        Assert.Equal("b", q!.playerId);
    }

    [Fact]
    public void Non_finite_numbers_are_not_written()
    {
        // JSON has no form for NaN, so writing must fail openly instead of giving text that no
        // reader accepts.
        Assert.ThrowsAny<ArgumentException>(() => Json.Serialize(new Player { balance = double.NaN }));
    }
}
