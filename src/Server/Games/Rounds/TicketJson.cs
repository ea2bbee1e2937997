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
    public static JsonObject Accepted(BetOutcome outcome, IEnumerable<string> keys) => new()
    {
        ["roundId"] = outcome.Ticket?.RoundId ?? "",
        ["accepted"] = true,
        ["confirmed"] = true,
        ["bets"] = Spots(outcome.Ticket, keys),
        ["total"] = Money.ToPoints(outcome.Ticket?.Total ?? 0),
        ["debited"] = Money.ToPoints(outcome.DebitedMinor),
        ["balance"] = Money.ToPoints(outcome.BalanceMinor),
    };

    /// <summary>The state's "bet": {"confirmed","bets","total","payout" (0 until settled),"settled"}.</summary>
    public static JsonObject State(Ticket ticket, IEnumerable<string> keys) => new()
    {
        ["confirmed"] = true,
        ["bets"] = Spots(ticket, keys),
        ["total"] = Money.ToPoints(ticket.Total),
        ["payout"] = Money.ToPoints(ticket.Settled ? ticket.PayoutMinor : 0),
        ["settled"] = ticket.Settled,
    };
}
