using System.Text.Json.Nodes;
using Tarvel.Games.Runtime;

namespace Tarvel.Games.Shared;

/// <summary>
/// What a state offers the player to take, read the same way at every table. Only the server's pending win is an
/// offer. A ticket that comes back with its "payout" (settled, or its win already taken) is the round's result: it may
/// say how the round went, but it never lights Take, a win amount or "Press Take" again, for the states that still
/// carry the round after a take do carry it. While a take is in flight or its count-up runs, nothing is offered: the
/// take's own answer ends it.
/// </summary>
public static class WinOffer
{
    /// <summary>The server's pending win in a state: "pendingWin"."payout" when it is above 0, else 0.</summary>
    public static double Pending(JsonObject? state) =>
        state?["pendingWin"] is JsonObject pending ? Positive(GamePacketReader.ReadDouble(pending["payout"], 0)) : 0;

    /// <summary>The same, and 0 while the table's take is in flight or counting up.</summary>
    public static double Pending(JsonObject? state, TableLink link) =>
        link.TakeInFlight || link.CountUpRunning ? 0 : Pending(state);

    /// <summary>The payout a ticket names (its round's result, not an offer), 0 when it names none.</summary>
    public static double TicketPayout(JsonObject? ticket) =>
        ticket == null ? 0 : Positive(GamePacketReader.ReadDouble(ticket["payout"], 0));

    private static double Positive(double v) => double.IsFinite(v) && v > 0 ? v : 0;
}
