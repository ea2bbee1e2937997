/*
 * Reads and writes five player settings as text through DatabaseScript, which saves on every
 * write. The setters store "true"/"false" or an enumeration member's name. The getters fetch the
 * text afresh on each call and let DefaultValues parse it, falling back to the matching static
 * property.
 */
using PellumoPlugin;

/// <summary>
/// The older screens' settings in the preferences store, as text. Note the music flag means "muted".
/// A missing, empty or unreadable value reads as the default below.
/// </summary>
public static class UtilityModel
{
    public enum GraphicsMode { Low = 0, Medium = 1, High = 2, Ultra = 3 }
    public enum GameControlMode { Touch = 0, JoystickLeft = 1, JoystickRight = 2 }

    /// <summary>
    /// These properties are the fallbacks of the getters, not a cache: SetMusic and the other
    /// setters write the store and leave them unchanged.
    /// </summary>
    public static bool Is_Music { get => is_MusicSlot.Value; set => is_MusicSlot.Value = value; }
    private static readonly Tarvel.Engine.EngineLocal<bool> is_MusicSlot = new(false);
    public static bool Is_Sound { get => is_SoundSlot.Value; set => is_SoundSlot.Value = value; }
    private static readonly Tarvel.Engine.EngineLocal<bool> is_SoundSlot = new(false);
    public static bool Is_Vibration { get => is_VibrationSlot.Value; set => is_VibrationSlot.Value = value; }
    private static readonly Tarvel.Engine.EngineLocal<bool> is_VibrationSlot = new(true);
    public static GraphicsMode GameGraphics { get => gameGraphicsSlot.Value; set => gameGraphicsSlot.Value = value; }
    private static readonly Tarvel.Engine.EngineLocal<GraphicsMode> gameGraphicsSlot = new(GraphicsMode.Medium);
    public static GameControlMode GameControl { get => gameControlSlot.Value; set => gameControlSlot.Value = value; }
    private static readonly Tarvel.Engine.EngineLocal<GameControlMode> gameControlSlot = new(GameControlMode.Touch);

    /// <summary>
    /// Renaming a key leaves values saved under the old name unread, so the setting returns to its
    /// fallback.
    /// </summary>
    public const string Key_Music = "Marvolt_Music";
    public const string Key_Sound = "Marvolt_Sound";
    public const string Key_Vibration = "Marvolt_Vibration";
    public const string Key_Graphics = "Marvolt_Graphics";
    public const string Key_GameControl = "Marvolt_GameControl";

    public static void SetMusic(bool isMuted) => SetFlag(Key_Music, isMuted);
    public static void SetSound(bool isOn) => SetFlag(Key_Sound, isOn);
    public static void SetVibration(bool isOn) => SetFlag(Key_Vibration, isOn);

    public static bool GetMusic() => GetFlag(Key_Music, Is_Music);
    public static bool GetSound() => GetFlag(Key_Sound, Is_Sound);
    public static bool GetVibration() => GetFlag(Key_Vibration, Is_Vibration);

    /// <summary>
    /// Stored by member name, such as "High". Renaming a member makes older stored text unreadable,
    /// while renumbering does no harm.
    /// </summary>
    public static void SetGameGraphics(GraphicsMode mode) => DatabaseScript.SetDataWithoutKey(Key_Graphics, mode.ToString(), true);
    public static void SetGameControl(GameControlMode mode) => DatabaseScript.SetDataWithoutKey(Key_GameControl, mode.ToString(), true);

    /// <summary>
    /// Case is ignored, so "high" reads as High, but "2" is refused because it starts with a digit;
    /// it is logged and GameGraphics is returned.
    /// </summary>
    public static GraphicsMode GetGameGraphics() => DefaultValues.Custom(DatabaseScript.GetDataWithoutKey(Key_Graphics, ""), GameGraphics);
    public static GameControlMode GetGameControl() => DefaultValues.Custom(DatabaseScript.GetDataWithoutKey(Key_GameControl, ""), GameControl);

    private static void SetFlag(string key, bool value) => DatabaseScript.SetDataWithoutKey(key, value ? "true" : "false", true);

    /// <summary>
    /// With no stored vibration entry the text is "", so Is_Vibration (true at first) passes as
    /// "True" and parses back to true. Stored "yes" gives the same result plus a log line.
    /// </summary>
    private static bool GetFlag(string key, bool fallback) =>
        DefaultValues.Bool(DatabaseScript.GetDataWithoutKey(key, ""), fallback ? "True" : "False");
}
