namespace Tarvel.Games.Runtime;

/// <summary>Bet maps (bet index to amount) shared by the server-driven games.</summary>
public static class BetTicket
{
    /// <summary>Clears <paramref name="destination"/>, then copies the entries of <paramref name="source"/> whose amount is above 0.</summary>
    public static void CopyPositive(IReadOnlyDictionary<int, double>? source, IDictionary<int, double>? destination)
    {
        if (destination == null) return;
        if (source == null || ReferenceEquals(source, destination))
        {
            // Same map on both sides: clearing first leaves nothing to copy.
            destination.Clear();
            return;
        }
        destination.Clear();
        foreach (var pair in source)
        {
            if (pair.Value > 0) destination[pair.Key] = pair.Value;
        }
    }

    /// <summary>Sum of the amounts above 0, in the map's order; 0 for an empty or absent map.</summary>
    public static double Total(IReadOnlyDictionary<int, double>? ticket)
    {
        if (ticket == null) return 0;
        double total = 0;
        foreach (var pair in ticket)
        {
            if (pair.Value > 0) total += pair.Value;
        }
        return total;
    }
}
