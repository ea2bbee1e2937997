using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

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

    /// <summary>The same members as <see cref="Spots"/>, as one value written straight to the text: an answer's and every
    /// bettor's state's spots (two dozen keys on some tables) without a node per key. Read only by serialising it.</summary>
    public static JsonNode SpotsValue(Ticket? ticket, IReadOnlyList<string> keys)
    {
        var amounts = new long[keys.Count];
        if (ticket is not null)
            for (int i = 0; i < amounts.Length; i++) amounts[i] = ticket.Amount(keys[i]);
        return JsonValue.Create(new SpotAmounts(keys, amounts), SpotAmounts.TypeInfo)!;
    }

    /// <summary>The answer to an accepted bet: {"roundId","accepted","confirmed","bets","total","debited","balance"}.</summary>
    public static JsonObject Accepted(BetOutcome outcome, IReadOnlyList<string> keys) =>
        Answer(outcome, "bets", SpotsValue(outcome.Ticket, keys), confirmed: true, debited: true);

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
    public static JsonObject State(Ticket ticket, IReadOnlyList<string> keys)
    {
        var o = Bet(ticket, SpotsValue(ticket, keys));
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

/// <summary>A ticket's amounts per spot as taken when the value was made (the ticket may change before it is written),
/// written as {"key": points, ...} in the keys' order, the numbers as their decimal points are.</summary>
[JsonConverter(typeof(SpotAmounts.Converter))]
public sealed class SpotAmounts(IReadOnlyList<string> keys, long[] amountsMinor)
{
    private readonly IReadOnlyList<string> keys = keys;
    private readonly long[] amountsMinor = amountsMinor;

    internal static readonly JsonTypeInfo<SpotAmounts> TypeInfo =
        JsonMetadataServices.CreateValueInfo<SpotAmounts>(new JsonSerializerOptions { TypeInfoResolver = JsonTypeInfoResolver.Combine() }, new Converter());

    public sealed class Converter : JsonConverter<SpotAmounts>
    {
        public override SpotAmounts Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
            throw new NotSupportedException("Spot amounts are only written.");

        public override void Write(Utf8JsonWriter writer, SpotAmounts value, JsonSerializerOptions options)
        {
            writer.WriteStartObject();
            for (int i = 0; i < value.amountsMinor.Length; i++)
            {
                writer.WritePropertyName(value.keys[i]);
                writer.WriteNumberValue(Money.ToPoints(value.amountsMinor[i]));
            }
            writer.WriteEndObject();
        }
    }
}
