namespace LobbyScripts;

/// <summary>The lobby's REST addresses, computed on every read so a changed backend origin is seen at once.</summary>
public static class Constants
{
    public static string MAINURL => TarvelGlobals.ApiBaseUrl;
    public static string ASSETSURL => TarvelGlobals.AssetsBaseUrl;
    public static string AddDiamondURL => MAINURL + "/user/AddDiamond";

    // Kept for the older screens' status comparison; nothing reads it today.
    public static readonly string IS_INVALID_USER = "401";
}
