using System.Text.Json.Nodes;

namespace Tarvel.Server.Games.Rounds;

/// <summary>The ticket shapes tables share on the wire: spot amounts in points, the accepted bet's answer and the
/// state's "bet".</summary>
public static class TicketJson
{
    /// <summary>Every key of <paramref name="keys"/> with the ticket's amount on it in points (0 where none), in that order.</summary>
    public static JsonObject Spots(Ticket? ticket, IEnumerable<string> keys)
    {
        var o = new JsonObject();
        foreach (var key in keys) o[key] = Money.ToPoints(ticket?.Amount(key) ?? 0);
        return o;
    }

    /// <summary>The answer to an accepted bet: {"roundId","accepted","confirmed","bets","total","debited","balance"}.</summary>
    public static JsonObject Accepted(BetOutcome outcome, IEnumerable<string> keys) =>
        Answer(outcome, "bets", Spots(outcome.Ticket, keys), confirmed: true, debited: true);

    /// <summary>The answer to an accepted bet in the order every table sends it: {"roundId","accepted",("confirmed"),
    /// <paramref name="betsKey"/>: <paramref name="bets"/>,"total",("debited": what this bet took),"balance"}.</summary>
    public static JsonObject Answer(BetOutcome outcome, string betsKey, JsonNode bets, bool confirmed = false, bool debited = false)
    {
        var o = new JsonObject
        {
            ["roundId"] = outcome.Ticket?.RoundId ?? "",
            ["accepted"] = true,
        };
        if (confirmed) o["confirmed"] = true;
        o[betsKey] = bets;
        o["total"] = Money.ToPoints(outcome.Ticket?.Total ?? 0);
        if (debited) o["debited"] = Money.ToPoints(outcome.DebitedMinor);
        o["balance"] = Money.ToPoints(outcome.BalanceMinor);
        return o;
    }

    /// <summary>The state's "bet": {"confirmed","bets","total","payout" (0 until settled),"settled"}.</summary>
    public static JsonObject State(Ticket ticket, IEnumerable<string> keys)
    {
        var o = Bet(ticket, Spots(ticket, keys));
        o.Insert(0, "confirmed", true);
        o["settled"] = ticket.Settled;
        return o;
    }

    /// <summary>The core of a state's "bet": {"bets": <paramref name="bets"/>,"total","payout" (0 until settled)}; a table
    /// adds its own keys after these.</summary>
    public static JsonObject Bet(Ticket ticket, JsonNode bets) => new()
    {
        ["bets"] = bets,
        ["total"] = Money.ToPoints(ticket.Total),
        ["payout"] = Money.ToPoints(ticket.Settled ? ticket.PayoutMinor : 0),
    };
}
