/*
 * Reads players from a JSON file and adds the missing ones to the store, passing on hashes of the
 * password and PIN, not their text. An unusable entry is skipped and the loop goes on, so entries
 * stand alone.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Tarvel.Server.Auth;
using Tarvel.Server.Store;

namespace Tarvel.Server;

/// <summary>Creates the players of the seed file that do not exist yet. Existing players are never changed,
/// so a balance is never reset by a restart.</summary>
public static class SeedPlayers
{
    public const string FileName = "seed-players.json";

    public static int Apply(string path, IGameStore store, long nowMs, Action<string> log)
    {
        if (!File.Exists(path))
        {
            log("[Seed] No seed file at " + path + "; no players created.");
            return 0;
        }
        JsonArray? players;
        try
        {
            // A root that is no object, or "players" that is no array, gives null: the loop then
            // runs zero times and 0 is returned without a log line.
            players = (JsonNode.Parse(File.ReadAllText(path)) as JsonObject)?["players"] as JsonArray;
        }
        catch (JsonException e)
        {
            log("[Seed] " + path + " is not valid JSON: " + e.Message);
            return 0;
        }
        int created = 0;
        foreach (var node in players ?? [])
        {
            if (node is not JsonObject p) continue;
            string id = AccountService.NormalisePlayerId(Text(p, "playerId"));
            string? password = Text(p, "password");
            string? pin = Text(p, "pin");
            // A missing or non-numeric balance counts as 0, so the player is still created; a
            // negative one rejects the entry below.
            decimal opening = p["openingBalance"] is JsonValue v && v.TryGetValue(out decimal d) ? d : 0;
            if (id.Length == 0 || string.IsNullOrEmpty(password) || string.IsNullOrEmpty(pin) || opening < 0 || !Money.TryFromPoints(opening, out long minor))
            {
                log("[Seed] Skipped an incomplete player entry in " + path);
                continue;
            }
            // Checked first so that known players cost no hashing.
            if (store.GetPlayer(id) is not null) continue;
            if (store.EnsurePlayer(id, PasswordHasher.Hash(password), PasswordHasher.Hash(pin), minor, nowMs))
            {
                created++;
                log("[Seed] Created player " + id);
            }
        }
        return created;
    }

    /// <summary>
    /// Only JSON strings count: a pin written as 1234 without quotes gives null, and its entry is
    /// skipped.
    /// </summary>
    private static string? Text(JsonObject o, string key) => o[key] is JsonValue v && v.TryGetValue(out string? s) ? s : null;
}
