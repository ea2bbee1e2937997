using PellumoPlugin;
using Tarvel.Engine;

namespace Tarvel.Lobby.Side;

/// <summary>
/// The sound switches of the settings and in-game menu screens. They go through the plug-in's
/// sound player when a scene carries one (so the music follows at once); without one the setting
/// is still stored, so the switches work in every scene.
/// </summary>
internal static class SideSound
{
    public static bool EffectsOn => UtilityModel.GetSound();

    public static bool MusicMuted => UtilityModel.GetMusic();

    private static UtilitySound? Player => UtilitySound.Instance.IsAlive() ? UtilitySound.Instance : null;

    public static void ButtonClick() => Player?.ButtonClickSound();

    public static void ToggleSound()
    {
        if (Player is { } player) player.ToggleSound();
        else UtilityModel.SetSound(!EffectsOn);
    }

    public static void ToggleMusic()
    {
        if (Player is { } player) player.ToggleMusic();
        else UtilityModel.SetMusic(!MusicMuted);
    }
}
