using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Tarvel.Engine;

namespace Tarvel.Session;

/// <summary>The preferences keys the session, wallet and globals share, read and written one way.</summary>
internal static class ClientPrefs
{
    public const string AuthToken = "auth_token";
    public const string PlayerId = "email";
    public const string PointsDecimal = "points_decimal";
    public const string Points = "points";
    public const string QzId = "qz_id";
    public const string GuestData = "GuestData";

    // The player's transfer lists cached between screens, each beside the digest of the token it was
    // fetched with (never the token itself), so a list is shown only to the session that fetched it.
    public const string IncomingTransfersCache = "pending_transfers_cache";
    public const string IncomingTransfersCacheToken = "pending_transfers_cache_token";
    public const string OutgoingTransferCache = "pending_outgoing_transfer_cache";
    public const string OutgoingTransferCacheToken = "pending_outgoing_transfer_cache_token";

    /// <summary>The value stored beside a transfer cache for a token: a one-way digest of it ("" for no token).</summary>
    public static string CacheTokenDigest(string? token) =>
        string.IsNullOrEmpty(token) ? "" : Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    /// <summary>True when <paramref name="storedDigest"/> was written for the current token.</summary>
    public static bool CacheBelongsToCurrentToken(string storedDigest, string? currentToken) =>
        !string.IsNullOrEmpty(currentToken) && storedDigest.Length > 0
        && string.Equals(storedDigest, CacheTokenDigest(currentToken), StringComparison.Ordinal);

    /// <summary>Drops the player's cached transfer lists (the session that fetched them ended).</summary>
    public static void DeleteTransferCaches()
    {
        DeleteKey(IncomingTransfersCache);
        DeleteKey(IncomingTransfersCacheToken);
        DeleteKey(OutgoingTransferCache);
        DeleteKey(OutgoingTransferCacheToken);
    }

    public static string? GetString(string key) => PlayerPrefs.HasKey(key) ? PlayerPrefs.GetString(key, "") : null;
    public static void SetString(string key, string value) => PlayerPrefs.SetString(key, value);
    public static void DeleteKey(string key) => PlayerPrefs.DeleteKey(key);
    public static void Save() => PlayerPrefs.Save();

    /// <summary>
    /// The cached balance: "points_decimal" as invariant text, else the float "points", else 0.
    /// A non-finite value reads as absent, so a damaged cache can never become a balance.
    /// </summary>
    public static double ReadCachedBalance()
    {
        string? text = GetString(PointsDecimal);
        if (text != null
            && double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double parsed)
            && double.IsFinite(parsed))
            return parsed;
        float f = PlayerPrefs.HasKey(Points) ? PlayerPrefs.GetFloat(Points, 0f) : 0f;
        return float.IsFinite(f) ? Math.Max(0, f) : 0;
    }

    /// <summary>Writes both cache keys and saves at once; callers never pass a non-finite amount.</summary>
    public static void StoreBalance(double amount)
    {
        PlayerPrefs.SetString(PointsDecimal, amount.ToString("R", CultureInfo.InvariantCulture));
        PlayerPrefs.SetFloat(Points, (float)amount);
        PlayerPrefs.Save();
    }
}
