/*
 * Tests the sound player, the login hover glow, the screen-fraction resize and the alpha pulse.
 * The constructor boots an 800 by 600 headless host and then installs a recording audio device,
 * whose Played list shows which sounds really started and how loud. Sound, music and vibration
 * settings go through UtilityModel, so the tests set or toggle them before checking the player.
 * The widget tests call pointer handlers or step frames directly.
 */
using System.Numerics;
using PellumoPlugin;
using Tarvel.Engine;
using Tarvel.Engine.Audio;
using Tarvel.Engine.Hosting;
using Tarvel.Engine.UI;

namespace Tarvel.Client.Tests.Services;

public sealed class UtilitySoundAndWidgetTests : IDisposable
{
    private readonly HeadlessHost host = new(new HeadlessHostOptions { ScreenWidth = 800, ScreenHeight = 600 });
    private readonly RecordingAudioBackend device;

    public UtilitySoundAndWidgetTests()
    {
        host.RegisterScene("02_MainLobby", _ => { });
        host.Boot("02_MainLobby");
        device = RecordingAudioBackend.Install();
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Only the chip and background entries get a clip. The remaining entries stay empty, which the
    /// test for entries without a clip depends on.
    /// </summary>
    private UtilitySound Player()
    {
        var go = new GameObject("Sound");
        var player = go.AddComponent<UtilitySound>();
        player.AudioSource = go.AddComponent<AudioSource>();
        player.OtherAudioSource = new GameObject("Effects").AddComponent<AudioSource>();
        player.addchip.clip = SoundSet.Get("Chip")!.ToAudioClip();
        player.Background.clip = SoundSet.Get("Background")!.ToAudioClip();
        return player;
    }

    [Fact]
    public void Effects_are_silent_until_turned_on_then_overlapping_plays_get_quieter()
    {
        var player = Player();
        player.addchipsound();
        Assert.Empty(device.Played);
        // A call made while sound is off must not be counted either, or the first audible play
        // would already be quieter.
        Assert.Equal(0, player.addchip.simultaneousPlayCount);

        player.ToggleSound();
        Assert.True(UtilityModel.GetSound());
        player.addchipsound();
        player.addchipsound();
        player.addchipsound();
        player.PlaySound(player.addchip, false, 0.5f);
        // Plays without a given volume get 1 / n, where n is the number sounding at once: 1, 1/2,
        // 1/3. The fourth would be 0.25, but its explicit 0.5 is used as it is.
        Assert.Equal([1f, 0.5f, 0.333f, 0.5f], device.Played.Select(p => MathF.Round(p.Volume, 3)));
        Assert.Equal(4, player.addchip.simultaneousPlayCount);
        host.StepFrames(20, 0.02); // 0.7 of the clip's length has passed
        Assert.Equal(0, player.addchip.simultaneousPlayCount);

        // The count is back at 0, so the first call plays and the second reaches the limit of 1
        // and is dropped: 4 + 1 = 5 recorded.
        player.maxSimultaneousSounds = 1;
        player.addchipsound();
        player.addchipsound();
        Assert.Equal(5, device.Played.Count);
    }

    [Fact]
    public void An_entry_without_a_clip_is_skipped()
    {
        var player = Player();
        // Sound is turned on so that the empty list below is due to the missing clips and not to
        // the setting.
        UtilityModel.SetSound(true);
        using var log = Log.Capture();
        player.Cardflipsound();
        player.TigerRoarsound();
        player.PlayClockSound(player.VSsound, true);
        player.PlayMusic(player.DragonRoar, true);
        Assert.Empty(device.Played);
        Assert.Equal(0, player.Cardflip.simultaneousPlayCount);
        Assert.True(log.Contains("no clip"));
    }

    [Fact]
    public void Music_starts_muted_per_setting_and_toggle_restores_it()
    {
        // The stored flag works in reverse: true means muted. The track still starts, but
        // silently, and ToggleMusic turns the flag to false and makes it audible.
        UtilityModel.SetMusic(true);
        var player = Player();
        player.ismusic = true;
        host.Step();
        Assert.True(player.AudioSource!.Mute);
        Assert.True(player.AudioSource.IsPlaying);
        var started = device.Played.Count;
        // Asking for the clip that is already playing changes nothing, so the false passed here
        // does not reach Loop, as the check below shows.
        player.PlayMusic(player.Background, false); // same clip name: left alone
        Assert.Equal(started, device.Played.Count);
        Assert.True(player.AudioSource.Loop);

        player.ToggleMusic();
        Assert.False(UtilityModel.GetMusic());
        Assert.False(player.AudioSource.Mute);
        Assert.Equal(started + 1, device.Played.Count); // unmuting restarts the track
        player.ToggleMusic();
        Assert.True(UtilityModel.GetMusic());

        player.ToggleVibration();
        Assert.False(UtilityModel.GetVibration());
        // Toggling music and vibration must not write the sound setting, so its key does not exist
        // yet.
        Assert.False(PlayerPrefs.HasKey(UtilityModel.Key_Sound));
    }

    [Fact]
    public void Hover_glow_follows_the_pointer_and_a_release_outside_hides_it()
    {
        var go = new GameObject("Login");
        var glow = new GameObject("Glow").AddComponent<Image>();
        var hover = go.AddComponent<LoginHoverGlow>();
        hover.Bind(glow);
        Assert.False(glow.Enabled);
        var e = new Tarvel.Engine.EventSystems.PointerEventData();
        hover.OnPointerEnter(e);
        Assert.True(glow.Enabled);
        // A press and release with the pointer still inside keeps the glow.
        hover.OnPointerDown(e);
        hover.OnPointerUp(e);
        Assert.True(glow.Enabled);
        // Here the pointer leaves between press and release, so the release must not bring the
        // glow back.
        hover.OnPointerDown(e);
        hover.OnPointerExit(e);
        hover.OnPointerUp(e);
        Assert.False(glow.Enabled);
    }

    [Fact]
    public void Screen_fraction_resize_and_unscaled_ping_pong()
    {
        var target = new GameObject("Panel").AddComponent<CanvasGroup>();
        var resize = target.GameObject.AddComponent<ResizeGameObject>();
        resize.widthPercentage = 0.5f;
        resize.heightPercentage = 1f;
        resize.sizer = target.GameObject.Rect();
        var pulse = target.GameObject.AddComponent<UIVisibilityPingPong>();
        // With scaled time stopped, the alpha can move only if the pulse uses unscaled time. The
        // resize needs no time: 0.5 * 800 and 1 * 600 are applied in the zero-length frame.
        Time.TimeScale = 0;
        host.Step(0);
        Assert.Equal(new Vector2(400, 600), resize.sizer.SizeDelta);

        float lo = 1, hi = 0;
        // 450 steps cover 4.5 s, longer than one period of about 4.19 s, so both ends of the swing
        // are passed whatever the starting phase.
        for (int i = 0; i < 450; i++)
        {
            host.Step(0.01);
            lo = Math.Min(lo, target.Alpha);
            hi = Math.Max(hi, target.Alpha);
        }
        Assert.InRange(lo, 0.2f, 0.201f);
        Assert.InRange(hi, 0.999f, 1f);
        // One period is 2π / 1.5 s: the alpha comes back to its value of one period earlier.
        float now = target.Alpha;
        host.Step(2 * Math.PI / 1.5);
        Assert.Equal(now, target.Alpha, 3);
    }
}
