using System.Globalization;

/// <summary>
/// The older screens' player record for this process (never stored, never cleared), and the two getters
/// through which the older game generations read the current player id and balance.
/// </summary>
public static class UserDetail
{
    public static int UserId { get => userIdSlot.Value; set => userIdSlot.Value = value; }
    private static readonly Tarvel.Engine.EngineLocal<int> userIdSlot = new();
    public static string ID { get => iDSlot.Value; set => iDSlot.Value = value; }
    private static readonly Tarvel.Engine.EngineLocal<string> iDSlot = new("");
    public static string Name { get => nameSlot.Value; set => nameSlot.Value = value; }
    private static readonly Tarvel.Engine.EngineLocal<string> nameSlot = new("");
    public static int ProfileId { get => profileIdSlot.Value; set => profileIdSlot.Value = value; }
    private static readonly Tarvel.Engine.EngineLocal<int> profileIdSlot = new();
    public static string refer_id { get => refer_idSlot.Value; set => refer_idSlot.Value = value; }
    private static readonly Tarvel.Engine.EngineLocal<string> refer_idSlot = new("");
    public static int Balance { get => balanceSlot.Value; set => balanceSlot.Value = value; }
    private static readonly Tarvel.Engine.EngineLocal<int> balanceSlot = new();
    public static string MobileNo { get => mobileNoSlot.Value; set => mobileNoSlot.Value = value; }
    private static readonly Tarvel.Engine.EngineLocal<string> mobileNoSlot = new("");
    public static int Safechip { get => safechipSlot.Value; set => safechipSlot.Value = value; }
    private static readonly Tarvel.Engine.EngineLocal<int> safechipSlot = new();

    public static string playerId_Local => TarvelGlobals.ServerPlayerId;

    /// <summary>The balance as the server reads numbers: invariant, shortest form ("12.5", "100", "0").</summary>
    public static string player_Local_Balance => TarvelGlobals.Balance.ToString(CultureInfo.InvariantCulture);
}
