using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Tarvel.Engine;
using Tarvel.Session;

/// <summary>
/// The app's one view of the backend addresses, the signed-in player and the cached balance.
/// Balance reads and writes go through the wallet service whenever it exists. Main thread only.
/// </summary>
public static class TarvelGlobals
{
    /// <summary>Build default of the backend origin; the environment variable overrides it.</summary>
    public const string DefaultGatewayUrl = "https://api.tarvel.app";
    public const string GatewayEnvironmentVariable = "TARVEL_GATEWAY_URL";

    private static string? gatewayUrl { get => gatewayUrlSlot.Value; set => gatewayUrlSlot.Value = value; }
    private static readonly Tarvel.Engine.EngineLocal<string?> gatewayUrlSlot = new();
    private static long fallbackBalanceRevision { get => fallbackBalanceRevisionSlot.Value; set => fallbackBalanceRevisionSlot.Value = value; }
    private static readonly Tarvel.Engine.EngineLocal<long> fallbackBalanceRevisionSlot = new();

    /// <summary>The backend origin (scheme, host, optional port; no path). Settable for hosts and tests.</summary>
    public static string GatewayUrl
    {
        get => gatewayUrl ??= NormalizeOrigin(Environment.GetEnvironmentVariable(GatewayEnvironmentVariable)) ?? DefaultGatewayUrl;
        set => gatewayUrl = NormalizeOrigin(value) ?? DefaultGatewayUrl;
    }

    public static string ApiBaseUrl => GatewayUrl + "/api";
    public static string AssetsBaseUrl => GatewayUrl + "/backend-assets";

    /// <summary>The stored access token, "" when none. Never log it.</summary>
    public static string AuthToken => ClientPrefs.GetString(ClientPrefs.AuthToken) ?? "";

    public static bool IsAuthenticated => !string.IsNullOrWhiteSpace(AuthToken);

    public static string PlayerId => NormalizePlayerId(ClientPrefs.GetString(ClientPrefs.PlayerId));

    public static string ServerPlayerId
    {
        get
        {
            string id = PlayerId;
            return id.Length == 0 ? "" : "QZ" + id;
        }
    }

    public static string QzId
    {
        get
        {
            var service = LiveService;
            if (service != null && !string.IsNullOrWhiteSpace(service.AuthoritativeQzId)) return service.AuthoritativeQzId;
            return ClientPrefs.GetString(ClientPrefs.QzId) ?? "";
        }
    }

    public static long BalanceRevision => LiveService?.Revision ?? fallbackBalanceRevision;

    public static double Balance => LiveService?.AuthoritativeBalance ?? ClientPrefs.ReadCachedBalance();

    /// <summary>Writes a balance the server confirmed. <paramref name="allowConfirmedZero"/> changes nothing.</summary>
    public static void SetBalance(double balance, bool allowConfirmedZero)
    {
        MainThread.Check(nameof(SetBalance));
        var service = LiveService;
        if (service != null)
        {
            service.ApplyAuthoritativeBalance(balance, BalanceWriteSource.Compatibility, -1);
            return;
        }
        if (!double.IsFinite(balance))
        {
            Log.Warn("[BalanceService] Ignored a non-finite balance: " + balance.ToString(CultureInfo.InvariantCulture));
            return;
        }
        ClientPrefs.StoreBalance(Math.Max(0, balance));
        fallbackBalanceRevision++;
    }

    /// <summary>Deletes the signed-in player's keys and the balance cache. Leaves the wallet and "qz_id" alone.</summary>
    public static void ClearUnauthenticatedCache()
    {
        ClientPrefs.DeleteKey(ClientPrefs.PlayerId);
        ClientPrefs.DeleteKey(ClientPrefs.AuthToken);
        ClientPrefs.DeleteKey(ClientPrefs.Points);
        ClientPrefs.DeleteKey(ClientPrefs.PointsDecimal);
        ClientPrefs.DeleteKey(ClientPrefs.GuestData);
        ClientPrefs.DeleteTransferCaches();
        ClientPrefs.Save();
        fallbackBalanceRevision = 0;
        PlayerSignIn.SignedOut();
    }

    /// <summary>
    /// Forgets the player entirely for a forced return to sign-in: what
    /// <see cref="ClearUnauthenticatedCache"/> deletes, plus the wallet's reservations, amount and
    /// identity and the stored "qz_id", so nothing of this player reaches the next one.
    /// </summary>
    public static void ClearPlayerForForcedReturn()
    {
        LiveService?.ResetForSignOut();
        ClientPrefs.DeleteKey(ClientPrefs.QzId);
        ClearUnauthenticatedCache();
    }

    /// <summary>Trims once, then removes every leading "QZ" in any letter case.</summary>
    public static string NormalizePlayerId(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return "";
        string id = text.Trim();
        while (id.StartsWith("QZ", StringComparison.OrdinalIgnoreCase)) id = id[2..];
        return id;
    }

    /// <summary>
    /// A routine for the caller to run and wait on: refreshes the wallet (through the service when
    /// it exists, else with its own request) and reports the balance or a failure text.
    /// </summary>
    public static IEnumerator RefreshAuthoritativeBalance(Action<double>? onSuccess, Action<string>? onFailure)
    {
        var service = LiveService;
        if (service != null) return RefreshThroughService(service, onSuccess, onFailure);
        return RefreshWithoutService(onSuccess, onFailure);
    }

    private static IEnumerator RefreshThroughService(BalanceService service, Action<double>? onSuccess, Action<string>? onFailure)
    {
        var handle = service.Refresh("compatibility-refresh");
        while (!handle.IsDone) yield return null;
        // A restart (scene load, commit) replaces the refresh we waited on: wait for its successor.
        while (service.IsAlive() && service.IsRefreshing) yield return null;
        if (service.IsAlive() && service.State == BalanceState.Ready) Invoke(onSuccess, service.AuthoritativeBalance);
        else Invoke(onFailure, "Wallet refresh did not produce a valid balance");
    }

    private static IEnumerator RefreshWithoutService(Action<double>? onSuccess, Action<string>? onFailure)
    {
        string token = AuthToken;
        if (string.IsNullOrWhiteSpace(token))
        {
            Invoke(onFailure, "No authenticated wallet session");
            yield break;
        }
        long remembered = BalanceRevision;
        var request = WalletRequest.PostEmptyJson(ApiBaseUrl + "/compat/balance", token);
        try
        {
            while (!request.IsDone) yield return null;
        }
        finally
        {
            request.Dispose();
        }

        if (!request.Succeeded)
        {
            Invoke(onFailure, string.IsNullOrWhiteSpace(request.Error) ? "Wallet refresh failed" : request.Error);
            yield break;
        }

        double? amount;
        try
        {
            amount = ReadFallbackAmount(request.Text);
        }
        catch (Exception ex)
        {
            Invoke(onFailure, "Invalid wallet response: " + ex.Message);
            yield break;
        }
        if (amount == null)
        {
            Invoke(onFailure, "Wallet response did not include a balance");
            yield break;
        }
        // A write or sign-out during the request wins over this older reply.
        if (LiveService != null || fallbackBalanceRevision != remembered) yield break;
        SetBalance(amount.Value, false);
        Invoke(onSuccess, amount.Value);
    }

    private static readonly string[] AmountKeys = ["point", "balance", "coins", "chip_balance"];

    /// <summary>The first amount member with a value, "data" first; throws on an unreadable body.</summary>
    internal static double? ReadFallbackAmount(string text)
    {
        JsonNode? parsed;
        try
        {
            parsed = JsonNode.Parse(text);
        }
        catch (System.Text.Json.JsonException ex)
        {
            throw new FormatException(ex.Message, ex);
        }
        if (parsed is not JsonObject root) throw new FormatException("The reply is not a JSON object.");
        if (root.TryGetPropertyValue("data", out var dataNode))
        {
            if (dataNode is not JsonObject data) throw new FormatException("\"data\" is not an object.");
            if (FirstAmount(data) is double fromData) return fromData;
        }
        return FirstAmount(root);
    }

    private static double? FirstAmount(JsonObject obj)
    {
        foreach (var key in AmountKeys)
        {
            if (!obj.TryGetPropertyValue(key, out var node) || node == null) continue;
            if (!BalanceService.TryReadNumber(node, out double value))
                throw new FormatException("\"" + key + "\" is not a number.");
            if (double.IsFinite(value)) return value;
            throw new FormatException("\"" + key + "\" is not a finite number.");
        }
        return null;
    }

    private static BalanceService? LiveService => BalanceService.Instance.IsAlive() ? BalanceService.Instance : null;

    private static void Invoke<T>(Action<T>? callback, T value)
    {
        if (callback == null) return;
        try
        {
            callback(value);
        }
        catch (Exception ex)
        {
            Log.Error("[BalanceService] A wallet refresh callback threw " + ex.GetType().Name + ": " + ex.Message);
        }
    }

    private static string? NormalizeOrigin(string? url)
    {
        if (string.IsNullOrWhiteSpace(url)) return null;
        string trimmed = url.Trim().TrimEnd('/');
        return Uri.TryCreate(trimmed, UriKind.Absolute, out _) ? trimmed : null;
    }

    /// <summary>Test hook: forgets the fallback counter and any configured origin.</summary>
    internal static void ResetForTests()
    {
        fallbackBalanceRevision = 0;
        gatewayUrl = null;
    }
}
