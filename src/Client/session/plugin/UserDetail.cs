using System.Globalization;

/// <summary>
/// The older screens' player record for this process (never stored, never cleared), and the two getters
/// through which the older game generations read the current player id and balance.
/// </summary>
public static class UserDetail
{
    public static int UserId;
    public static string ID = "";
    public static string Name = "";
    public static int ProfileId;
    public static string refer_id = "";
    public static int Balance;
    public static string MobileNo = "";
    public static int Safechip;

    public static string playerId_Local => TarvelGlobals.ServerPlayerId;

    /// <summary>The balance as the server reads numbers: invariant, shortest form ("12.5", "100", "0").</summary>
    public static string player_Local_Balance => TarvelGlobals.Balance.ToString(CultureInfo.InvariantCulture);
}
