// Stand-in for the utility plug-in's player record and settings until that branch is merged; removed then.
using Tarvel.Engine;

/// <summary>
/// Keeps the player's record in static fields, which the profile, safe and shop screens read and
/// update from server replies, and the music and sound settings in PlayerPrefs as "true" or "false"
/// text.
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
}

public static class UtilityModel
{
    public const string Key_Music = "Marvolt_Music";
    public const string Key_Sound = "Marvolt_Sound";
    public static void SetMusic(bool isMuted) { PlayerPrefs.DeleteKey(Key_Music); PlayerPrefs.SetString(Key_Music, isMuted ? "true" : "false"); }
    public static void SetSound(bool isOn) { PlayerPrefs.DeleteKey(Key_Sound); PlayerPrefs.SetString(Key_Sound, isOn ? "true" : "false"); }
    /// <summary>
    /// An unset or empty setting reads as false; other stored text must spell a bool, or bool.Parse
    /// throws.
    /// </summary>
    public static bool GetMusic() => PlayerPrefs.GetString(Key_Music, "") is { Length: > 0 } s ? bool.Parse(s.Trim()) : false;
    public static bool GetSound() => PlayerPrefs.GetString(Key_Sound, "") is { Length: > 0 } s ? bool.Parse(s.Trim()) : false;
}
