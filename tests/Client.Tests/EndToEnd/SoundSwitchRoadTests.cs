using System.Text.Json.Nodes;
using Tarvel.Audio;
using Tarvel.Client.Tests.Services;
using Tarvel.Engine;
using Tarvel.Engine.Audio;
using Tarvel.Games.AndarBahar.Runtime;
using Tarvel.Lobby;

namespace Tarvel.Client.Tests.EndToEnd;

/// <summary>
/// The app's sound and music switches as a player uses them: set in the lobby's settings or the table's menu, they
/// decide what the device is asked to play in every scene, and a second start of the app on the same preferences
/// file finds them as they were left. What is heard is counted on the sound device itself.
/// </summary>
public sealed class SoundSwitchRoadTests : IDisposable
{
    private static JsonObject AndarDeal => new() { ["mainCard"] = 6, ["cards"] = new JsonArray(0, 1, 2, 3, 19) };

    private readonly string prefsFolder = Path.Combine(Path.GetTempPath(), "tarvel-sound-tests", Guid.NewGuid().ToString("N"));
    private string PrefsFile => Path.Combine(prefsFolder, "prefs.json");

    public void Dispose()
    {
        try { Directory.Delete(prefsFolder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>Voices the device was asked to play at a volume above zero, from <paramref name="from"/> on.</summary>
    private static List<string> Heard(RecordingAudioBackend device, int from = 0) =>
        device.Played.Skip(from).Where(v => v.Volume > 0).Select(v => v.Clip).ToList();

    private static void CloseSettings(RoadHarness h)
    {
        var panel = EngineObject.FindObjectOfType<Tarvel.Lobby.Side.SettingScript>(true)!.SettingPanel!;
        h.Tap(panel.GetComponentsInChildren<Tarvel.Engine.UI.Button>().First(b => b.GameObject.Name == "Close").GameObject);
        Assert.True(h.PumpUntil(() => !panel.ActiveInHierarchy), "the settings did not close");
    }

    private static AndarBaharLeftSideMenu OpenMenu(RoadHarness h)
    {
        var menu = EngineObject.FindObjectOfType<AndarBaharLeftSideMenu>(true)!;
        if (!menu.GameObject.ActiveSelf) h.ClickTable("MenuButton");
        Assert.True(menu.GameObject.ActiveSelf, "the side menu did not open");
        return menu;
    }

    private static void StakeAndPlayAWinningRound(RoadHarness h)
    {
        h.Server.Test.ScriptResult("3", AndarDeal);
        h.ClickTable("Chip_100");
        h.ClickTable("BetButton_0");
        h.ClickTable("BetOkButton");
        Assert.True(h.PumpUntil(() => h.Table.BetConfirmed && !h.Table.CommandPending), "the bet was not accepted: " + h.Table.CurrentMessage);
        h.AdvanceToNextPhase("dealing");
        h.PlayDealShow();
        h.AdvanceToNextPhase("result");
        Assert.True(h.PumpUntil(() => h.Table.ResultPayout > 0), "no win shown");
        h.Advance(1, 0.05);
    }

    [Fact]
    public async Task Switched_off_in_the_settings_and_the_table_menu_nothing_is_played_and_a_restart_keeps_it_so()
    {
        // First start, fresh preferences: music on, effects off until the player turns them on.
        await using (var h = await RoadHarness.StartAsync(preferences: new JsonFilePreferences(PrefsFile)))
        {
            var device = RecordingAudioBackend.Install();
            h.SignInThroughTheScreen();
            Assert.False(AppSound.EffectsOn);
            Assert.True(AppSound.MusicOn);

            // Effects on in the lobby's settings: the table plays its music and its cues.
            h.Tap(h.Find("settingBtn"));
            Assert.True(h.PumpUntil(() => GameObject.FindAnywhere("Sound") is { ActiveInHierarchy: true }), "the settings did not open");
            h.Tap(h.Find("Sound"));
            Assert.True(AppSound.EffectsOn);
            Assert.True(h.Find("SoundON").ActiveSelf);
            CloseSettings(h);
            h.OpenTableFromTheLobby();
            Assert.Contains("Background", Heard(device));
            int mark = device.Played.Count;
            h.ClickTable("Chip_100");
            h.ClickTable("BetButton_0");
            Assert.NotEmpty(Heard(device, mark));

            // Both off in the table's menu: the music stops at once and nothing more reaches the device.
            var menu = OpenMenu(h);
            int musicVoices = device.Played.Count(v => v.Clip == "Background");
            h.ClickTable("MenuSoundBtn");
            h.ClickTable("MenuMusicBtn");
            Assert.Equal("SOUND: OFF", menu.soundLabel!.Text);
            Assert.Equal("MUSIC: OFF", menu.musicLabel!.Text);
            Assert.False(AppSound.EffectsOn);
            Assert.False(AppSound.MusicOn);
            Assert.False(RecoveredGameAudio.Instance!.MusicSource!.IsPlaying);
            Assert.True(device.Stopped.Count > 0);
            h.ClickTable("MenuButton");
            mark = device.Played.Count;
            StakeAndPlayAWinningRound(h);
            Assert.Contains(AndarBaharAudio.Played, p => p.Name == "Win" && !p.Heard);
            Assert.Empty(Heard(device, mark));

            // Leaving the table keeps the choice: the lobby's settings show both off.
            h.LeaveToTheLobby();
            Assert.False(AppSound.EffectsOn);
            Assert.False(AppSound.MusicOn);
            h.Tap(h.Find("settingBtn"));
            Assert.True(h.PumpUntil(() => GameObject.FindAnywhere("SoundOFF") is { ActiveInHierarchy: true }), "the settings show the effects on");
            Assert.True(h.Find("MusicOFF").ActiveInHierarchy);
            Assert.Equal(musicVoices, device.Played.Count(v => v.Clip == "Background"));
        }

        // Second start on the same file: still off, at the table too, until the table's menu turns them back on.
        await using (var h = await RoadHarness.StartAsync(preferences: new JsonFilePreferences(PrefsFile)))
        {
            var device = RecordingAudioBackend.Install();
            Assert.False(AppSound.EffectsOn);
            Assert.False(AppSound.MusicOn);
            Assert.Equal(0f, EngineSystems.Current.Audio.EffectsVolume);
            Assert.Equal(0f, EngineSystems.Current.Audio.MusicVolume);
            h.SignInThroughTheScreen();
            h.OpenTableFromTheLobby();
            StakeAndPlayAWinningRound(h);
            Assert.Empty(Heard(device));

            var menu = OpenMenu(h);
            Assert.Equal("SOUND: OFF", menu.soundLabel!.Text);
            Assert.Equal("MUSIC: OFF", menu.musicLabel!.Text);
            h.ClickTable("MenuMusicBtn");
            h.Pump();
            Assert.Equal(["Background"], Heard(device));
            h.ClickTable("MenuSoundBtn");
            h.ClickTable("MenuButton");
            int mark = device.Played.Count;
            h.AdvanceToNextPhase("betting");
            h.ClickTable("Chip_100");
            h.ClickTable("BetButton_0");
            Assert.NotEmpty(Heard(device, mark));
        }
    }
}
