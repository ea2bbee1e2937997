namespace Tarvel.Games.Runtime;

/// <summary>Lets each outcome sound play once per round, however often the server repeats the result.</summary>
public sealed class RoundOutcomeAudioGate
{
    public const int MaximumRememberedOutcomes = 128;

    private readonly HashSet<string> played = new(StringComparer.Ordinal);
    private readonly Queue<string> order = new();

    /// <summary>True the first time an outcome of the round on screen (or the one just before) is seen.</summary>
    public bool TryMarkVisibleRoundPlayed(string? outcomeRoundId, string? currentRoundId, string? previousRoundId, string? outcome, string? detail)
    {
        if (!string.Equals(outcomeRoundId, currentRoundId, StringComparison.Ordinal)
            && !string.Equals(outcomeRoundId, previousRoundId, StringComparison.Ordinal))
            return false;
        return TryMarkPlayed(outcomeRoundId, outcome, detail);
    }

    public bool TryMarkPlayed(string? roundId, string? outcome, string? detail)
    {
        if (string.IsNullOrEmpty(roundId) || string.IsNullOrEmpty(outcome)) return false;
        string key = roundId + "|" + outcome + "|" + (detail ?? "");
        if (!played.Add(key)) return false;
        order.Enqueue(key);
        while (played.Count > MaximumRememberedOutcomes && order.Count > 0)
            played.Remove(order.Dequeue());
        return true;
    }
}
