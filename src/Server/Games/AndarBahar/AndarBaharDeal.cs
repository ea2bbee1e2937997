using System.Security.Cryptography;
using System.Text.Json.Nodes;

namespace Tarvel.Server.Games.AndarBahar;

/// <summary>One round's cards: the centre card and the cards dealt after it, the first to Andar and then alternately,
/// the last of them the first card of the centre's rank (its side wins).</summary>
public sealed record AndarBaharCards(int MainCard, IReadOnlyList<int> Dealt)
{
    /// <summary>Andar holds the even deal positions.</summary>
    public bool AndarWon => (Dealt.Count - 1) % 2 == 0;

    /// <summary>The card that ended the deal.</summary>
    public int WinningCard => Dealt[^1];

    /// <summary>The cards of one side in deal order.</summary>
    public IEnumerable<int> Side(bool andar) => Dealt.Where((_, i) => (i % 2 == 0) == andar);
}

/// <summary>
/// The Andar Bahar deal, the one copy both Andar Bahar tables draw with: a shuffled deck, or the game's next scripted
/// deal (test mode): {"mainCard": id, "cards": [id, ...]} deals those cards first (the deal stops at the first card of
/// the centre rank, and goes on from the shuffled deck when none of them matches), or {"mainCard": id?, "winnerSide":
/// "andar"|"bahar"} draws a random deal that ends on that side. A script that does not fit is logged and a random deal drawn.
/// </summary>
public static class AndarBaharDeal
{
    /// <summary>The next round's cards for the game of <paramref name="context"/>.</summary>
    public static AndarBaharCards Draw(IGameContext context)
    {
        if (context.TryTakeScriptedResult(out var scripted) && TryScripted(scripted, context.Log) is { } cards) return cards;
        return Random(null, null);
    }

    private static AndarBaharCards? TryScripted(JsonNode? script, Action<string> log)
    {
        if (script is not JsonObject o)
        {
            log("[AndarBahar] Ignored a scripted deal that is not an object.");
            return null;
        }
        int? main = o["mainCard"] switch
        {
            JsonValue v when v.TryGetValue(out int n) && n is >= 0 and < 52 => n,
            JsonObject c when c["id"] is JsonValue v && v.TryGetValue(out int n) && n is >= 0 and < 52 => n,
            null => null,
            _ => -1,
        };
        if (main == -1)
        {
            log("[AndarBahar] Ignored a scripted deal with an invalid mainCard.");
            return null;
        }
        var cardsNode = o["cards"] ?? o["dealSequence"];
        if (cardsNode is JsonArray cards && main is int centre)
        {
            var list = new List<int>();
            foreach (var c in cards)
            {
                int id = c switch
                {
                    JsonValue v when v.TryGetValue(out int n) => n,
                    JsonObject co when co["id"] is JsonValue v && v.TryGetValue(out int n) => n,
                    _ => -1,
                };
                if (id is < 0 or > 51 || id == centre || list.Contains(id))
                {
                    log("[AndarBahar] Ignored a scripted deal with an invalid or repeated card.");
                    return null;
                }
                list.Add(id);
            }
            var dealt = new List<int>();
            foreach (int id in list)
            {
                dealt.Add(id);
                if (AndarBaharOdds.Rank(id) == AndarBaharOdds.Rank(centre)) return new AndarBaharCards(centre, dealt);
            }
            // None of the scripted cards ends the deal: go on with the rest of the deck.
            foreach (int id in Shuffled().Where(c => c != centre && !dealt.Contains(c)))
            {
                dealt.Add(id);
                if (AndarBaharOdds.Rank(id) == AndarBaharOdds.Rank(centre)) break;
            }
            return new AndarBaharCards(centre, dealt);
        }
        string? side = o["winnerSide"] is JsonValue sv && sv.TryGetValue(out string? s) ? s.Trim().ToLowerInvariant() : null;
        if (side is "andar" or "bahar") return Random(main, side == "andar");
        if (main is not null) return Random(main, null);
        log("[AndarBahar] Ignored a scripted deal without cards, winnerSide or mainCard.");
        return null;
    }

    /// <summary>A shuffled deal; with <paramref name="side"/>, redrawn until that side wins.</summary>
    public static AndarBaharCards Random(int? forceMain, bool? side)
    {
        for (int attempt = 0; ; attempt++)
        {
            var deck = Shuffled();
            if (forceMain is int m)
            {
                deck.Remove(m);
                deck.Insert(0, m);
            }
            int main = deck[0];
            var dealt = new List<int>();
            for (int i = 1; i < deck.Count; i++)
            {
                dealt.Add(deck[i]);
                if (AndarBaharOdds.Rank(deck[i]) == AndarBaharOdds.Rank(main)) break;
            }
            var cards = new AndarBaharCards(main, dealt);
            if (side is null || side == cards.AndarWon || attempt > 200) return cards;
        }
    }

    private static List<int> Shuffled()
    {
        var deck = Enumerable.Range(0, 52).ToList();
        for (int i = deck.Count - 1; i > 0; i--)
        {
            int j = RandomNumberGenerator.GetInt32(i + 1);
            (deck[i], deck[j]) = (deck[j], deck[i]);
        }
        return deck;
    }
}
