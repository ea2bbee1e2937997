using PellumoPlugin;
using Tarvel.Audio;
using Tarvel.Engine;

namespace Tarvel.Lobby.Side;

/// <summary>
/// The sound switches of the settings and in-game menu screens. They go through the plug-in's
/// sound player when a scene carries one (so the music follows at once); without one the setting
/// is still stored, so the switches work in every scene. Either way the choice is the app's (<see cref="AppSound"/>).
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
        Changed();
    }

    public static void ToggleMusic()
    {
        if (Player is { } player) player.ToggleMusic();
        else UtilityModel.SetMusic(!MusicMuted);
        Changed();
    }

    // The switches are the whole app's: kept on disk now and heard at once in every scene.
    private static void Changed()
    {
        PlayerPrefs.Save();
        AppSound.Apply();
    }
}
