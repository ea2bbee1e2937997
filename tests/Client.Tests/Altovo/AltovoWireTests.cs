/*
 * Feeds raw JSON text to the static readers of AltovoRoundController and compares what comes back,
 * with no server or scene involved. E wraps a string as a socket event for SafeParse and
 * TryReadResponseBalance, while ParseMultiplier and BetPlayerId take the string itself. Bad input
 * is part of the contract here: it has to end in null, a default, the fallback or a false result,
 * not in an exception.
 */
using Tarvel.Engine;
using Tarvel.Engine.Net;
using Tarvel.Games.Altovo;
using static Tarvel.Games.Altovo.AltovoRoundController;

namespace Tarvel.Client.Tests.Altovo;

/// <summary>How the crash game reads what the server sends: unwrapping, the record reader, the multiplier of a tick, the
/// balance of a reply, the player id of a bet.</summary>
public sealed class AltovoWireTests
{
    private static SocketIOEvent E(string json) => new("test", json);

    public static TheoryData<string, string?, string?> Unwrapping => new()
    {
        // payload → live → the state
        { """{"payload":{"live":{"roundId":"r1","phase":"flight"}}}""", "r1", "flight" },
        // a round id at the root stops the unwrapping: the phase inside "payload" is not read
        { """{"roundId":"r2","payload":{"phase":"betting"}}""", "r2", null },
        // a wrapper that is not an object ends it where it is
        { """{"data":"x","payload":5}""", null, null },
        { """{"data":{"roundId":"r3","phase":"crashed","multiplier":2.5}}""", "r3", "crashed" },
    };

    [Theory]
    [MemberData(nameof(Unwrapping))]
    public void Payloads_are_unwrapped_until_a_round_or_reply_key_shows(string json, string? round, string? phase)
    {
        var state = SafeParse<RoundState>(E(json));
        Assert.NotNull(state);
        Assert.Equal((round, phase), (state!.roundId, state.phase));
    }

    [Fact]
    public void A_nested_reply_is_read_as_its_inner_response_and_unfit_values_keep_their_defaults()
    {
        // The outer "data" is a mere wrapper and is peeled off; the unwrapping stops at the object
        // that carries "status", whose own "data" then stays in place as the reply's content.
        var reply = SafeParse<Response>(E("""{"data":{"status":200,"data":{"betId":"b1","panelId":"left"}}}"""));
        Assert.Equal((200, "b1", "left"), (reply!.status, reply.data!.betId, reply.data.panelId));

        using var log = Log.Capture();
        var state = SafeParse<RoundState>(E("""{"roundId":"r","phase":"betting","remainingSeconds":4.5,"serverTime":"soon","previousWins":["1.2x",3,"2.0x"]}"""));
        // 4.5 does not fit an integer and "soon" is not a number, so both fields stay 0 without
        // spoiling the rest of the object; the list likewise drops its 3 and keeps the strings in
        // order.
        Assert.Equal((0, 0L), (state!.remainingSeconds, state.serverTime));
        Assert.Equal(["1.2x", "2.0x"], state.previousWins);
        Assert.True(log.Contains("remainingSeconds"), "an unfit value is not logged");
        Assert.Null(SafeParse<RoundState>(E("not json")));
        Assert.Null(SafeParse<RoundState>(E("[1,2]")));
        Assert.True(log.Contains("Altovo payload parse failed"));
    }

    /// <summary>
    /// The decimal comma in "1,5" and the multiplier 0 are both refused, so that row ends at its
    /// fallback 9, while the padded " 2.5 " is accepted.
    /// </summary>
    [Theory]
    [InlineData("""{"h":"1.37"}""", 9f, 1.37f)]
    [InlineData("""{"height":" 2.5 "}""", 9f, 2.5f)]
    [InlineData("""{"multiplier":1.8}""", 9f, 1.8f)]
    [InlineData("""{"payload":{"h":"1.5"}}""", 9f, 1.5f)]
    [InlineData("""{"h":"1,5","multiplier":0}""", 9f, 9f)]
    [InlineData("", 3f, 3f)]
    public void A_flight_ticks_multiplier_comes_from_h_height_or_multiplier(string json, float fallback, float expected) =>
        Assert.Equal(expected, ParseMultiplier(json, fallback), 3);

    /// <summary>
    /// Levels count from the root: coins under data, payload, live, data sits on the fifth and is
    /// found, one more data puts it on the sixth and it is not. A null balance sends the search
    /// past point 4 down to the inner 7, and -3 is raised to 0.
    /// </summary>
    [Theory]
    [InlineData("""{"status":200,"data":{"balance":12.5}}""", true, 12.5)]
    [InlineData("""{"balance":null,"point":4,"data":{"balance":7}}""", true, 7)]
    [InlineData("""{"point":-3}""", true, 0)]
    [InlineData("""{"data":{"payload":{"live":{"data":{"coins":8}}}}}""", true, 8)]
    [InlineData("""{"data":{"payload":{"live":{"data":{"data":{"coins":8}}}}}}""", false, 0)]
    [InlineData("""{"chip_balance":"12"}""", false, 0)]
    [InlineData("not json", false, 0)]
    public void A_replys_balance_is_the_first_balance_key_of_a_level_at_most_five_levels_deep(string json, bool found, double balance)
    {
        Assert.Equal(found, TryReadResponseBalance(E(json), out var read));
        Assert.Equal(balance, read, 6);
    }

    [Theory]
    [InlineData("  qz10000001 ", "10000001")]
    [InlineData("QZQZab1", "QZAB1")]
    [InlineData("ab12", "AB12")]
    [InlineData("   ", "")]
    public void A_bets_player_id_is_trimmed_cut_of_one_Qz_and_upper_cased(string stored, string expected) =>
        Assert.Equal(expected, BetPlayerId(stored));
}
