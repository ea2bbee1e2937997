/*
 * Pins down how GamePacketReader turns packet text, JSON nodes and socket events into objects and
 * plain values without throwing on bad input. The scalar theories pass one JSON snippet through
 * Token and give the reader a fallback, so an expected -1 or "fb" means the input was refused.
 * Each reader has its own idea of what is acceptable, and the tables record those differences. The
 * event tests cover the overloads that take a SocketIOEvent and must also unwrap stringified data.
 */
using System.Text.Json.Nodes;
using Tarvel.Games.Runtime;

namespace Tarvel.Client.Tests.Rounds;

public class GamePacketReaderTests
{
    // Reads member "v" of the object text; "absent" leaves it out.
    private static JsonNode? Token(string json) => json == "absent" ? null : JsonNode.Parse("{\"v\":" + json + "}")!["v"];

    [Theory]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData("   ", false)]
    [InlineData("{", false)]
    [InlineData("[1,2]", false)]
    [InlineData("\"text\"", false)]
    [InlineData("42", false)]
    [InlineData("null", false)]
    [InlineData("{\"a\":1,\"a\":2}", false)]
    [InlineData("{}", true)]
    [InlineData("{\"gameId\":\"3\",\"payload\":{}}", true)]
    public void Parse_or_null_accepts_only_objects(string? text, bool isObject)
    {
        // Valid JSON is not enough: arrays, strings, numbers and the literal null all give null,
        // and so does an object with a repeated key.
        var parsed = GamePacketReader.ParseOrNull(text);
        Assert.Equal(isObject, parsed != null);
        // Callers of this form can index the result without a null check, because refused text
        // becomes an object with no members.
        var empty = GamePacketReader.ParseOrEmpty(text);
        Assert.NotNull(empty);
        if (!isObject) Assert.Empty(empty);
    }

    /// <summary>
    /// Strings must be plain integers, with surrounding spaces and a sign allowed, so "12.0" falls
    /// back. Numbers are rounded half to even instead: 42.5 gives 42 but 43.5 gives 44. One past
    /// long.MaxValue falls back rather than wrapping.
    /// </summary>
    [Theory]
    [InlineData("absent", -1L)]
    [InlineData("null", -1L)]
    [InlineData("42", 42L)]
    [InlineData("\" 42 \"", 42L)]
    [InlineData("\"-7\"", -7L)]
    [InlineData("\"4.2e1\"", -1L)]
    [InlineData("\"12.0\"", -1L)]
    [InlineData("\"abc\"", -1L)]
    [InlineData("\"\"", -1L)]
    [InlineData("\"\u0664\u0662\"", -1L)] // Arabic-Indic digits are not digits here
    [InlineData("42.5", 42L)]
    [InlineData("43.5", 44L)]
    [InlineData("-2.5", -2L)]
    [InlineData("4.2e1", 42L)]
    [InlineData("9223372036854775807", long.MaxValue)]
    [InlineData("9223372036854775808", -1L)]
    [InlineData("1e30", -1L)]
    [InlineData("true", -1L)]
    [InlineData("{}", -1L)]
    [InlineData("[1]", -1L)]
    public void Read_long(string json, long expected)
    {
        Assert.Equal(expected, GamePacketReader.ReadLong(Token(json), -1));
    }

    /// <summary>
    /// The leniency is the reverse of ReadLong: strings may carry thousands commas, a trailing
    /// minus, an exponent or parentheses, so "(12)" reads as -12. A number with a fraction, such as
    /// 12.5, is refused and not rounded.
    /// </summary>
    [Theory]
    [InlineData("absent", -1)]
    [InlineData("null", -1)]
    [InlineData("12", 12)]
    [InlineData("12.0", 12)]
    [InlineData("12.5", -1)]
    [InlineData("\"12.0\"", 12)]
    [InlineData("\" (12) \"", -12)]
    [InlineData("\"1,200\"", 1200)]
    [InlineData("\"12-\"", -12)]
    [InlineData("\"1.2e1\"", 12)]
    [InlineData("\"\u00a412\"", 12)] // the invariant currency sign
    [InlineData("2147483648", -1)]
    [InlineData("\"x\"", -1)]
    [InlineData("true", -1)]
    [InlineData("{\"a\":1}", -1)]
    public void Read_int(string json, int expected)
    {
        Assert.Equal(expected, GamePacketReader.ReadInt(Token(json), -1));
    }

    /// <summary>
    /// Only finite results pass. 1e400 is valid JSON but beyond the range of a double, so it falls
    /// back just like "NaN".
    /// </summary>
    [Theory]
    [InlineData("absent", -1.0)]
    [InlineData("null", -1.0)]
    [InlineData("12.5", 12.5)]
    [InlineData("\"12.5\"", 12.5)]
    [InlineData("\"1,234.5\"", 1234.5)]
    [InlineData("\"12,5\"", 125.0)] // invariant: the comma groups thousands
    [InlineData("1e3", 1000.0)]
    [InlineData("\"NaN\"", -1.0)]
    [InlineData("\"Infinity\"", -1.0)]
    [InlineData("\"-Infinity\"", -1.0)]
    [InlineData("1e400", -1.0)]
    [InlineData("\"abc\"", -1.0)]
    public void Read_double(string json, double expected)
    {
        Assert.Equal(expected, GamePacketReader.ReadDouble(Token(json), -1));
    }

    /// <summary>
    /// The fallback covers only absent and null; an empty string is kept. Numbers keep their
    /// written form, so 12.50 retains its zero, while objects and arrays come back as compact JSON.
    /// </summary>
    [Theory]
    [InlineData("absent", "fb")]
    [InlineData("null", "fb")]
    [InlineData("\"\"", "")]
    [InlineData("\"a \\\"b\\\"\"", "a \"b\"")]
    [InlineData("12.50", "12.50")]
    [InlineData("true", "true")]
    [InlineData("{\"a\": 1}", "{\"a\":1}")]
    [InlineData("[1, 2]", "[1,2]")]
    public void Read_string(string json, string expected)
    {
        Assert.Equal(expected, GamePacketReader.ReadString(Token(json), "fb"));
    }

    [Fact]
    public void Tokens_built_in_code_read_like_parsed_ones()
    {
        // JsonValue.Create wraps a CLR value rather than parsed JSON text, so the readers must
        // handle both kinds of backing; the half-to-even rounding still applies.
        Assert.Equal(42, GamePacketReader.ReadLong(JsonValue.Create(42.5), -1));
        Assert.Equal(12, GamePacketReader.ReadInt(JsonValue.Create("12"), -1));
        Assert.Equal(2.5, GamePacketReader.ReadDouble(JsonValue.Create(2.5), -1));
        Assert.Equal("x", GamePacketReader.ReadString(JsonValue.Create("x"), "fb"));
    }
}

public class GamePacketReaderEventTests
{
    [Theory]
    [InlineData("{\"gameId\":\"3\"}", "3")]
    [InlineData("\"{\\\"gameId\\\":\\\"7\\\"}\"", "7")] // an object the server stringified first
    [InlineData("\"plain\"", null)]
    [InlineData("[1]", null)]
    [InlineData("", null)]
    public void Events_are_read_from_their_data(string raw, string? gameId)
    {
        var ev = new Tarvel.Engine.Net.SocketIOEvent("game:state", raw);
        var parsed = GamePacketReader.ParseOrNull(ev);
        // The "?" fallback separates an object lacking gameId from data that was refused, which
        // gives null.
        Assert.Equal(gameId, parsed == null ? null : GamePacketReader.ReadString(parsed["gameId"], "?"));
        Assert.NotNull(GamePacketReader.ParseOrEmpty(ev));
        // The cast selects the event overload; a bare null would also match the string one.
        Assert.Null(GamePacketReader.ParseOrNull((Tarvel.Engine.Net.SocketIOEvent?)null));
    }
}
