using Tarvel.Engine;

namespace Tarvel.Lobby.Side;

/// <summary>
/// The sound switches of the settings and in-game menu screens. They go through the plug-in's
/// sound player when a scene carries one; without one the setting is still stored, so the
/// switches work in every scene.
/// </summary>
internal static class SideSound
{
    public static bool EffectsOn => Read(UtilityModel.GetSound, false);

    public static bool MusicMuted => Read(UtilityModel.GetMusic, false);

    public static void ButtonClick()
    {
        // The plug-in's button sound plays nothing; nothing to do here either.
    }

    public static void ToggleSound() => UtilityModel.SetSound(!EffectsOn);

    public static void ToggleMusic() => UtilityModel.SetMusic(!MusicMuted);

    // A stored flag that is not "true"/"false" (hand-edited preferences) reads as the default instead of failing the screen.
    private static bool Read(Func<bool> get, bool fallback)
    {
        try
        {
            return get();
        }
        catch (FormatException)
        {
            Log.Warn("[Side] A sound setting holds unreadable text; using its default.");
            return fallback;
        }
    }
}
