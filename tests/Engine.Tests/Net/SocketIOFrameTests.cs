/*
 * Pins down the text side of the protocol without a network: parsing and building event frames,
 * deriving the websocket endpoint from a backend address, and deciding which hosts may be reached
 * over an unencrypted link. The cases are tables of input and expected output, so a change of rule
 * shows up as a failing row.
 */
using System.Text;
using Tarvel.Engine.Net;

namespace Tarvel.Engine.Tests.Net;

[FlowPerTest]
public class SocketIOFrameTests
{
    /// <summary>
    /// The body is what follows the "42" prefix. Only the first argument after the name is
    /// returned, as the exact source text with its inner spaces; a missing argument gives "", while
    /// an explicit null gives "null". Leading digits are an ack id and are skipped.
    /// </summary>
    [Theory]
    [InlineData("[\"ev\",{\"a\":1}]", "ev", "{\"a\":1}")]
    [InlineData("[\"ev\"]", "ev", "")]
    [InlineData("[\"ev\",\"text \\\"q\\\"\"]", "ev", "\"text \\\"q\\\"\"")]
    [InlineData("[\"ev\",12,\"extra\",{}]", "ev", "12")]
    [InlineData("7[\"ev\",null]", "ev", "null")]                 // ack id, not answered
    [InlineData("[\"\\u0065v\",[1,2]]", "ev", "[1,2]")]         // escaped name
    [InlineData("[ \"ev\" , { \"a\" : [ 1 ] } ]", "ev", "{ \"a\" : [ 1 ] }")]
    public void Parses_event_bodies(string body, string name, string raw)
    {
        // The parser's error doubles as the assertion message, so a failing row says why.
        Assert.True(SocketIOFrames.TryParseEvent(Encoding.UTF8.GetBytes(body), new NameCache(), out var n, out var r, out var error), error);
        Assert.Equal(name, n);
        Assert.Equal(raw, r);
    }

    /// <summary>
    /// The rows cover a body that is no array, a name that is missing, empty or not a string,
    /// broken JSON inside the argument, and text left over after the closing bracket.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"ev\":1}")]
    [InlineData("[]")]
    [InlineData("[1,2]")]
    [InlineData("[\"\"]")]
    [InlineData("[\"ev\",{\"a\":1}")]
    [InlineData("[\"ev\",{\"a\":}]")]
    [InlineData("[\"ev\"]]")]
    [InlineData("[\"ev\"] trailing")]
    public void Refuses_malformed_event_bodies(string body)
    {
        Assert.False(SocketIOFrames.TryParseEvent(Encoding.UTF8.GetBytes(body), new NameCache(), out _, out _, out var error));
        Assert.NotEqual("", error);
    }

    [Fact]
    public void Builds_event_frames_with_an_escaped_name()
    {
        Assert.Equal("42[\"a\\\"b\",{\"x\":1}]", SocketIOFrames.EventFrame("a\"b", "{\"x\":1}"));
        // Null data leaves the argument out altogether instead of sending a JSON null.
        Assert.Equal("42[\"ping\"]", SocketIOFrames.EventFrame("ping", null));
    }

    /// <summary>
    /// http becomes ws and https becomes wss; an explicit port and a path are kept, and a trailing
    /// slash is not doubled.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:3000", "ws://127.0.0.1:3000/socket.io/?EIO=3&transport=websocket")]
    [InlineData("https://game.example.com", "wss://game.example.com/socket.io/?EIO=3&transport=websocket")]
    [InlineData("https://game.example.com:8443/", "wss://game.example.com:8443/socket.io/?EIO=3&transport=websocket")]
    [InlineData("wss://game.example.com/edge", "wss://game.example.com/edge/socket.io/?EIO=3&transport=websocket")]
    [InlineData("http://localhost:81", "ws://localhost:81/socket.io/?EIO=3&transport=websocket")]
    [InlineData("http://[::1]:81", "ws://[::1]:81/socket.io/?EIO=3&transport=websocket")]
    public void Endpoint_lies_under_the_backend_address(string backend, string endpoint)
    {
        using var t = new SocketIOTransport(new Uri(backend));
        Assert.Equal(endpoint, t.Endpoint.AbsoluteUri);
    }

    /// <summary>
    /// The third host only begins like a loopback address, so a prefix test would wrongly admit it.
    /// The last one is loopback but has an unsupported scheme.
    /// </summary>
    [Theory]
    [InlineData("http://game.example.com")]
    [InlineData("ws://10.0.0.5:3000")]
    [InlineData("http://127.0.0.1.example.com")]
    [InlineData("ftp://127.0.0.1")]
    public void Plain_links_to_other_hosts_are_refused(string backend)
    {
        var ex = Assert.Throws<ArgumentException>(() => new SocketIOTransport(new Uri(backend)));
        Assert.Contains("[SocketIO]", ex.Message);
    }

    [Theory]
    [InlineData("localhost", true)]
    [InlineData("LOCALHOST", true)]
    [InlineData("127.0.0.1", true)]
    [InlineData("127.10.20.30", true)]
    [InlineData("::1", true)]
    [InlineData("[::1]", true)]
    [InlineData("::ffff:127.0.0.1", true)]
    [InlineData("128.0.0.1", false)]
    [InlineData("0.0.0.0", false)]
    [InlineData("localhost.evil.com", false)]
    [InlineData("", false)]
    public void Loopback_hosts(string host, bool loopback) => Assert.Equal(loopback, NetPolicy.IsLoopbackHost(host));
}
