using System.Globalization;
using System.Text.Json.Nodes;
using Tarvel.Engine;
using Tarvel.Engine.Net;
using Tarvel.Session;

namespace Tarvel.Account;

/// <summary>
/// What the account screens need of the lobby: its balance label and its wallet refresh button.
/// The lobby sets these while it is shown and clears them when it goes away.
/// </summary>
public static class AccountLobbyLink
{
    /// <summary>The lobby's ApplyBalance; null while no lobby exists.</summary>
    public static Action<double>? ApplyBalance { get => applyBalanceSlot.Value; set => applyBalanceSlot.Value = value; }
    private static readonly Tarvel.Engine.EngineLocal<Action<double>?> applyBalanceSlot = new();
    /// <summary>The lobby's refreshbutton (one wallet refresh); null while no lobby exists.</summary>
    public static Action? RefreshButton { get => refreshButtonSlot.Value; set => refreshButtonSlot.Value = value; }
    private static readonly Tarvel.Engine.EngineLocal<Action?> refreshButtonSlot = new();
    /// <summary>The lobby's ShowHomeUI, called when the panel is closed; null while no lobby exists.</summary>
    public static Action? ShowHomeUI { get => showHomeUISlot.Value; set => showHomeUISlot.Value = value; }
    private static readonly Tarvel.Engine.EngineLocal<Action?> showHomeUISlot = new();

    internal static void TryShowHome()
    {
        try { ShowHomeUI?.Invoke(); }
        catch (Exception ex) { Log.Error("[Account] The lobby home view threw " + ex.GetType().Name + ": " + ex.Message); }
    }

    internal static void TryApplyBalance(double value)
    {
        try { ApplyBalance?.Invoke(value); }
        catch (Exception ex) { Log.Error("[Account] The lobby balance update threw " + ex.GetType().Name + ": " + ex.Message); }
    }

    internal static void TryRefreshButton()
    {
        try { RefreshButton?.Invoke(); }
        catch (Exception ex) { Log.Error("[Account] The lobby refresh threw " + ex.GetType().Name + ": " + ex.Message); }
    }
}

/// <summary>Small shared pieces of the account screens.</summary>
internal static class AccountCommon
{
    public const string OutgoingCacheKey = ClientPrefs.OutgoingTransferCache;
    public const string OutgoingCacheTokenKey = ClientPrefs.OutgoingTransferCacheToken;
    public const string IncomingCacheKey = ClientPrefs.IncomingTransfersCache;
    public const string IncomingCacheTokenKey = ClientPrefs.IncomingTransfersCacheToken;

    /// <summary>What is stored beside a cache for the current token: its digest, never the token.</summary>
    public static string CurrentCacheToken => ClientPrefs.CacheTokenDigest(TarvelGlobals.AuthToken);

    /// <summary>The cache's stored digest was written under the current token.</summary>
    public static bool CachedUnderCurrentToken(string tokenKey) =>
        ClientPrefs.CacheBelongsToCurrentToken(PlayerPrefs.GetString(tokenKey, ""), TarvelGlobals.AuthToken);

    public static string Money(double value) => Math.Max(0, value).ToString("0.00", CultureInfo.InvariantCulture);

    /// <summary>A transfer's new balance, written to the wallet as an authoritative transfer write.</summary>
    public static void WriteBalance(double value)
    {
        if (!double.IsFinite(value)) return;
        var wallet = BalanceService.Instance;
        if (wallet.IsAlive()) wallet!.ApplyAuthoritativeBalance(value, BalanceWriteSource.Transfer, -1);
        else TarvelGlobals.SetBalance(value, true);
    }

    /// <summary>The stored "email" value as it is, "" when missing.</summary>
    public static string StoredEmail => PlayerPrefs.GetString("email", "");

    /// <summary>The request finished with a reply below HTTP 400 (a connection error, an abort or a 4xx/5xx does not).</summary>
    public static bool ReachedServer(HttpRequest r) =>
        r.Result is not (HttpResult.ConnectionError or HttpResult.Aborted) && r.StatusCode is > 0 and < 400;

    /// <summary>The reply's own "status" when present and not null; else the HTTP status.</summary>
    public static int ReplyStatus(JsonObject? body, int httpStatus) =>
        body != null && body["status"] is not null && body.TryGetInt32("status", out int s) ? s : httpStatus;

    /// <summary>"coins" at the top level, else "data"."coins".</summary>
    public static bool TryReadCoins(JsonObject? reply, out double coins)
    {
        coins = 0;
        if (reply == null) return false;
        if (reply.TryGetDouble("coins", out coins) && double.IsFinite(coins)) return true;
        return reply.Path("data", "coins").TryGetDouble(out coins) && double.IsFinite(coins);
    }

    public static string Plain(double value) => value.ToString(CultureInfo.InvariantCulture);
}
