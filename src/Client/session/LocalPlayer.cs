/*
 * Keeps the player's device id, balance text, picture and name in per-engine slots, read through
 * the getters. LoadGame fills all four together: from the preferences or their fallbacks when
 * there is an auth token, with blank defaults otherwise. Nothing updates them between calls, so
 * readers see the values as of the last LoadGame.
 */
using System.Globalization;
using Tarvel.Engine;

/// <summary>The small player record the older game generations read.</summary>
public static class LocalPlayer
{
    private static string _deviceId { get => _deviceIdSlot.Value; set => _deviceIdSlot.Value = value; }
    private static readonly Tarvel.Engine.EngineLocal<string> _deviceIdSlot = new("");
    private static string _balance { get => _balanceSlot.Value; set => _balanceSlot.Value = value; }
    private static readonly Tarvel.Engine.EngineLocal<string> _balanceSlot = new("0");
    private static string? _profilePic { get => _profilePicSlot.Value; set => _profilePicSlot.Value = value; }
    private static readonly Tarvel.Engine.EngineLocal<string?> _profilePicSlot = new();
    private static string _userName { get => _userNameSlot.Value; set => _userNameSlot.Value = value; }
    private static readonly Tarvel.Engine.EngineLocal<string> _userNameSlot = new("");

    public static string balance => _balance;
    public static string? profilePic => _profilePic;
    internal static string deviceId => _deviceId;
    internal static string userName => _userName;

    public static void LoadGame()
    {
        Log.Info("Load");
        if (string.IsNullOrWhiteSpace(TarvelGlobals.AuthToken))
        {
            // Back to the slots' starting values, so a name or balance loaded under an earlier
            // token does not stay readable.
            _deviceId = "";
            _profilePic = null;
            _userName = "";
            _balance = "0";
            return;
        }
        _deviceId = PlayerPrefs.HasKey("deviceId") ? PlayerPrefs.GetString("deviceId", "1") : "1";
        _profilePic = PlayerPrefs.HasKey("_profilePic") ? PlayerPrefs.GetString("_profilePic", "") : null;
        // A stored key wins even when its text is empty; PlayerId is used only when the key is
        // absent, and the balance below follows the same rule with the current Balance.
        _userName = PlayerPrefs.HasKey("_userName") ? PlayerPrefs.GetString("_userName", "") : TarvelGlobals.PlayerId;
        // The balance text travels to the server when a legacy round is joined: invariant digits.
        _balance = PlayerPrefs.HasKey("_balance")
            ? PlayerPrefs.GetString("_balance", "")
            : TarvelGlobals.Balance.ToString(CultureInfo.InvariantCulture);
    }
}
