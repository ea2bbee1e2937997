using System.Text.Json.Nodes;

namespace Tarvel.Server.Games.Rounds;

/// <summary>The results of a game's last finished rounds, oldest first: held in memory for the state pushes and written
/// to the database as each round ends, so a restarted server shows the same history. An entry is the game's own JSON
/// object (a card, a number, a multiplier...).</summary>
public sealed class RoundHistory
{
    public const int DefaultLength = 20;

    private readonly List<JsonObject> entries = [];
    private IGameContext? context;

    public RoundHistory(int keep) => Keep = Math.Max(1, keep);

    /// <summary>How many results are kept.</summary>
    public int Keep { get; }

    public IReadOnlyList<JsonObject> Entries => entries;

    /// <summary>The newest result, or null before the first.</summary>
    public JsonObject? Latest => entries.Count > 0 ? entries[^1] : null;

    /// <summary>Loads the stored results (the round table's Start).</summary>
    internal void Attach(IGameContext gameContext)
    {
        context = gameContext;
        entries.Clear();
        try
        {
            entries.AddRange(gameContext.Results.Recent(Keep));
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            gameContext.Log("[Games] The round history of game " + gameContext.GameId + " could not be read: " + ex.Message);
        }
    }

    /// <summary>Adds the result of the round that just ended, in memory and in the database. A store that fails is
    /// logged; the history is only shown, so the round goes on.</summary>
    public void Add(string roundId, JsonObject entry)
    {
        entries.Add(entry);
        if (entries.Count > Keep) entries.RemoveRange(0, entries.Count - Keep);
        if (context is null) return;
        try
        {
            context.Results.Add(roundId, entry, Keep);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            context.Log("[Games] The result of round " + roundId + " of game " + context.GameId + " was not stored: " + ex.Message);
        }
    }

    /// <summary>The results as a JSON array of copies, oldest first.</summary>
    public JsonArray ToJson() => new(entries.Select(e => (JsonNode)e.DeepClone()).ToArray());
}
