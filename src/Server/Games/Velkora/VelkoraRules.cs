using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Tarvel.Server.Games.Rounds;

namespace Tarvel.Server.Games.Velkora;

/// <summary>The three boards of the triple wheel: a single bet names the units digit (0-9), a double the last two
/// digits (0-99), a triple all three (0-999).</summary>
public enum VelkoraBoard { Single, Double, Triple }

/// <summary>One round's result: three ring digits, outer = hundreds, middle = tens, inner = units.</summary>
public readonly record struct VelkoraResult(int Triple)
{
    public int Outer => Triple / 100;
    public int Middle => Triple / 10 % 10;
    public int Inner => Triple % 10;
    public int Double => Triple % 100;
    public int Single => Triple % 10;

    /// <summary>The number a board's bet must name to win.</summary>
    public int WinningNumber(VelkoraBoard board) => board switch
    {
        VelkoraBoard.Single => Single,
        VelkoraBoard.Double => Double,
        _ => Triple,
    };

    public JsonObject ToJson() => new()
    {
        ["triple"] = Triple,
        ["double"] = Double,
        ["single"] = Single,
        ["wheel"] = new JsonObject { ["outer"] = Outer, ["middle"] = Middle, ["inner"] = Inner },
    };
}

/// <summary>A player's ticket for one round: per board, number to stake in minor units.</summary>
public sealed class VelkoraTicket
{
    private readonly SortedDictionary<int, long>[] stakes = [new(), new(), new()];

    public IReadOnlyDictionary<int, long> Board(VelkoraBoard board) => stakes[(int)board];

    public long Total => stakes.Sum(b => b.Values.Sum());

    public void Add(VelkoraBoard board, int number, long minor)
    {
        var b = stakes[(int)board];
        b[number] = checked(b.GetValueOrDefault(number) + minor);
    }

    /// <summary>The "bets" object with all three arrays, amounts in points.</summary>
    public JsonObject ToJson()
    {
        JsonArray Array(VelkoraBoard board) => new(stakes[(int)board].Select(p => (JsonNode)new JsonObject
        {
            ["number"] = p.Key,
            ["amount"] = Money.ToPoints(p.Value),
        }).ToArray());
        return new JsonObject { ["single"] = Array(VelkoraBoard.Single), ["double"] = Array(VelkoraBoard.Double), ["triple"] = Array(VelkoraBoard.Triple) };
    }
}

/// <summary>The draw, the bet rules and the settlement, as pure code.
///
/// Each ring stops on one of ten digits with equal chance, independently, so a single bet wins with probability
/// 1/10, a double with 1/100 and a triple with 1/1000. Fair decimal odds (stake included) are 10, 100 and 1000;
/// the table pays them less <see cref="DefaultMargin"/> (4%, the margin the Andar Bahar side bets carry), rounded
/// down to hundredths: 9.6, 96 and 960.</summary>
public static class VelkoraRules
{
    public const decimal DefaultMargin = 0.04m;
    public static readonly string[] BoardKeys = ["single", "double", "triple"];

    public static int MaximumNumber(VelkoraBoard board) => board switch
    {
        VelkoraBoard.Single => 9,
        VelkoraBoard.Double => 99,
        _ => 999,
    };

    public static decimal FairOdds(VelkoraBoard board) => MaximumNumber(board) + 1;

    public static decimal DefaultOdds(VelkoraBoard board, decimal margin) =>
        Math.Max(1m, Math.Floor(FairOdds(board) * (1 - margin) * 100m) / 100m);

    /// <summary>A uniformly drawn result.</summary>
    public static VelkoraResult Draw() => new(RandomNumberGenerator.GetInt32(1000));

    /// <summary>A scripted result: a number 0-999, {"triple": n} or {"outer", "middle", "inner"} digits.</summary>
    public static bool TryReadScripted(JsonNode? script, out VelkoraResult result)
    {
        result = default;
        if (script is JsonValue v && v.TryGetValue(out int n) && n is >= 0 and <= 999)
        {
            result = new VelkoraResult(n);
            return true;
        }
        if (script is not JsonObject o) return false;
        if (o["triple"] is JsonValue t && t.TryGetValue(out int triple) && triple is >= 0 and <= 999)
        {
            result = new VelkoraResult(triple);
            return true;
        }
        var wheel = o["wheel"] as JsonObject ?? o;
        if (Digit(wheel["outer"]) is int a && Digit(wheel["middle"]) is int b && Digit(wheel["inner"]) is int c)
        {
            result = new VelkoraResult(a * 100 + b * 10 + c);
            return true;
        }
        return false;
    }

    private static int? Digit(JsonNode? node) => node is JsonValue v && v.TryGetValue(out int d) && d is >= 0 and <= 9 ? d : null;

    /// <summary>Reads a "place-bet" "bets" object. A number named twice on one board counts as one stake of the sum.
    /// Null with the refusal's code and message when the ticket breaks a rule.</summary>
    public static VelkoraTicket? TryReadTicket(JsonNode? node, long maximumPerNumberMinor, long minimumTotalMinor, out string code, out string message)
    {
        code = "INVALID_BET";
        message = "";
        if (node is not JsonObject bets)
        {
            message = "The bet needs a \"bets\" object";
            return null;
        }
        var ticket = new VelkoraTicket();
        foreach (var (key, value) in bets)
        {
            int boardIndex = Array.IndexOf(BoardKeys, key);
            if (boardIndex < 0)
            {
                message = "Unknown board " + key;
                return null;
            }
            if (value is null) continue;
            if (value is not JsonArray list)
            {
                message = "The board " + key + " must be an array";
                return null;
            }
            var board = (VelkoraBoard)boardIndex;
            foreach (var element in list)
            {
                if (element is not JsonObject e
                    || e["number"] is not JsonValue nv || !nv.TryGetValue(out int number)
                    || e["amount"] is not JsonValue av || !av.TryGetValue(out decimal amount))
                {
                    message = "Every bet needs a whole \"number\" and an \"amount\"";
                    return null;
                }
                if (number < 0 || number > MaximumNumber(board))
                {
                    message = "A " + key + " bet names a number from 0 to " + MaximumNumber(board).ToString(CultureInfo.InvariantCulture);
                    return null;
                }
                if (amount <= 0 || !Money.TryFromPoints(amount, out long minor))
                {
                    message = "Bet amounts must be positive numbers with at most two decimals";
                    return null;
                }
                ticket.Add(board, number, minor);
                if (ticket.Board(board)[number] > maximumPerNumberMinor)
                {
                    code = "BET_LIMIT";
                    message = "The most one number takes is " + Money.ToPoints(maximumPerNumberMinor).ToString(CultureInfo.InvariantCulture);
                    return null;
                }
            }
        }
        if (ticket.Total < minimumTotalMinor)
        {
            code = "BET_TOO_SMALL";
            message = "Minimum bet=" + Money.ToPoints(minimumTotalMinor).ToString(CultureInfo.InvariantCulture) + ".";
            return null;
        }
        return ticket;
    }

    /// <summary>The round table's spot key of one number: "single:7", "double:7", "triple:407".</summary>
    public static string SpotKey(VelkoraBoard board, int number) => BoardKeys[(int)board] + ":" + number.ToString(CultureInfo.InvariantCulture);

    public static IReadOnlyList<KeyValuePair<string, long>> ToSpots(VelkoraTicket ticket)
    {
        var spots = new List<KeyValuePair<string, long>>();
        foreach (VelkoraBoard board in Enum.GetValues<VelkoraBoard>())
            foreach (var (number, minor) in ticket.Board(board)) spots.Add(KeyValuePair.Create(SpotKey(board, number), minor));
        return spots;
    }

    /// <summary>An accepted ticket of the round table back as numbers per board (keys it did not write are skipped).</summary>
    public static VelkoraTicket FromSpots(Ticket ticket)
    {
        var result = new VelkoraTicket();
        foreach (var (key, minor) in ticket.Spots)
        {
            int colon = key.IndexOf(':');
            if (colon < 0) continue;
            int board = Array.IndexOf(BoardKeys, key[..colon]);
            if (board < 0 || !int.TryParse(key.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int number)) continue;
            result.Add((VelkoraBoard)board, number, minor);
        }
        return result;
    }

    /// <summary>What the ticket returns on this result, stake included, floored to minor units per winning bet.</summary>
    public static long Payout(VelkoraTicket ticket, VelkoraResult result, IReadOnlyDictionary<VelkoraBoard, decimal> odds)
    {
        long payout = 0;
        foreach (VelkoraBoard board in Enum.GetValues<VelkoraBoard>())
        {
            if (ticket.Board(board).TryGetValue(result.WinningNumber(board), out long stake))
                payout = checked(payout + RoundTable.Return(stake, odds[board]));
        }
        return payout;
    }
}
