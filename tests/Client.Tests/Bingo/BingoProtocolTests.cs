/*
 * Pins the plain functions and records that stand between the Bingo table and its server, with
 * literal JSON and no table, scene or server running. The first half covers what comes in: the
 * balance found in a reply, the records built from a parsed body, and the text shown for a failed
 * call. The rest covers what goes out or feeds it: the exact request bodies, the round id, the
 * chip amount and the player id.
 */
using System.Text.Json.Nodes;
using Tarvel.Engine.Net;
using Tarvel.Games.Bingo.Runtime;
using Tarvel.Session;
using static Tarvel.Games.Bingo.Runtime.Bingo;

namespace Tarvel.Client.Tests.Bingo;

/// <summary>How the table reads the server's replies and writes its requests.</summary>
public sealed class BingoProtocolTests
{
    [Theory]
    // reply body, a bet reply (else a take reply) → the balance read, or none (-1)
    [InlineData("{\"data\":{\"point\":120.5},\"point\":3}", true, 120.5)]
    [InlineData("{\"data\":{\"bingo\":[]},\"point\":80}", true, 80)]
    [InlineData("{\"data\":{\"bingo\":[]}}", true, -1)]
    [InlineData("{\"point\":-3}", false, 0)]
    [InlineData("{\"data\":{\"point\":7}}", false, 7)]
    [InlineData("{\"POINT\":16777217.25}", false, 16777217.25)]
    [InlineData("{\"point\":\"90\"}", false, -1)]
    [InlineData("{\"point\":null,\"data\":{\"point\":5}}", false, 5)]
    public void A_reply_carries_its_balance_in_its_own_place_else_in_the_other(string body, bool bet, double expected)
    {
        // A bet reply is searched in data.point first and a take reply in the top-level point, so
        // the first row gives 120.5 and not 3. A value that is null or a string does not count as
        // a balance.
        double? read = ReadReplyBalance((JsonObject)JsonNode.Parse(body)!, bet);
        // A negative expectation can mean "no balance" because a balance below zero is read as 0,
        // as the -3 row shows.
        Assert.Equal(expected < 0 ? null : expected, read);
    }

    [Fact]
    public void The_records_read_members_in_any_case_clamp_negatives_and_keep_a_balance_in_double_precision()
    {
        // 16777217.25 lies just above 2^24, where a float can no longer hold every whole number,
        // so a detour through float would change it.
        var balance = BingoBalanceResponse.From((JsonObject)JsonNode.Parse(
            "{\"Point\":16777217.25,\"WIN_AMOUNT\":-4,\"round\":{\"bets\":[5,-2,0],\"drawn\":[1,2,3,4,5,6],\"multiplier\":2,\"winning_cells\":[\"0:0:0\",7]},\"extra\":1}")!);
        Assert.Equal(16777217.25, balance.Point);
        Assert.Equal(0, balance.WinAmount);
        // The -2 becomes 0 but keeps its place, since the position in the list is the slot.
        Assert.Equal([5, 0, 0], balance.Round!.Bets);
        Assert.Equal(2, balance.Round.Multiplier);
        // The bare 7 among the cells is dropped, and the rest of the list is still read.
        Assert.Equal(["0:0:0"], balance.Round.WinningCells);

        var bet = BingoBetPlacedResponse.From((JsonObject)JsonNode.Parse("{\"data\":{\"bingo\":[3,17,8,25,11,2],\"win_amount\":40,\"point\":99.75}}")!);
        Assert.Equal([3, 17, 8, 25, 11, 2], bet.Data!.Bingo);
        Assert.Equal(40, bet.Data.WinAmount);
        Assert.Null(BingoDoubleUpResponse.From(new JsonObject()).Data);

        // Compared as text, so member order and the mixed spellings (qzId, target_bet, double_Up)
        // are part of the contract.
        Assert.Equal("{\"qzId\":\"QZ1\",\"target_bet\":[1,0,0,0,0,4],\"roundId\":\"bingo-x\"}", new BingoBetRequest("QZ1", [1, 0, 0, 0, 0, 4], "bingo-x").ToJson());
        Assert.Equal("{\"qzId\":\"QZ1\",\"double_Up\":\"big\"}", new BingoDoubleUpRequest("QZ1", "big").ToJson());
        Assert.Matches("^bingo-[0-9a-f]{32}$", NewRoundId());
    }

    [Theory]
    // body, transport error, timed out → the error text
    [InlineData("{\"message\":\"Not enough points.\"}", "HTTP/1.1 402 Payment Required", false, "Not enough points.")]
    [InlineData("{\"message\":\"  \"}", "HTTP/1.1 402 Payment Required", false, "HTTP/1.1 402 Payment Required")]
    [InlineData("<html>502</html>", "HTTP/1.1 502 Bad Gateway", false, "HTTP/1.1 502 Bad Gateway")]
    [InlineData("", "", false, "Request failed.")]
    [InlineData("", "", true, "Request timeout")]
    public void A_failed_calls_text_is_the_servers_message_else_the_transports(string body, string error, bool timedOut, string expected)
    {
        // The status is 0 in every row, so the text can come only from the body, the transport
        // error or the timeout flag.
        var reply = new RestReply(timedOut ? HttpResult.Aborted : HttpResult.ProtocolError, 0, body, error, timedOut);
        Assert.Equal(expected, ReadServerMessage(reply));
    }

    [Theory]
    [InlineData(1f, 1)]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(0.2f, 1)]
    [InlineData(float.NaN, 1)]
    public void A_taps_chips_are_the_chip_value_rounded_half_to_even_and_at_least_one(float chip, int expected) =>
        Assert.Equal(expected, ChipAmount(chip));

    [Theory]
    [InlineData("  QZ10000001 ", "QZ10000001")]
    [InlineData("   ", "")]
    [InlineData(null, "")]
    public void The_player_identity_is_trimmed_and_blank_is_none(string? raw, string expected) => Assert.Equal(expected, NormalizePlayerId(raw));
}
