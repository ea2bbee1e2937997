/*
 * Runs the cue audio service inside a headless engine with a recording sound device and checks
 * which clips it plays, at what volume and when it stops them. Start builds the host, installs the
 * recorder, boots a scene and returns both, and the tests then drive the service through its
 * static methods, through scene loads or through events from a real local server. That server
 * belongs to a class fixture and is shared by the tests, while the host is new in each test and
 * must be disposed there. The device's list also holds the background music, so tests clear it,
 * skip past it or read Cues before comparing.
 */
using PellumoPlugin;
using System.Numerics;
using System.Text.Json.Nodes;
using Tarvel.Audio;
using Tarvel.Engine;
using Tarvel.Engine.Audio;
using Tarvel.Engine.Hosting;
using Tarvel.Engine.Net;
using Tarvel.Engine.UI;
using Tarvel.Server;
using Tarvel.Client.Tests.Support;

namespace Tarvel.Client.Tests.Services;

public sealed class CueServerFixture : IAsyncLifetime
{
    /// <summary>
    /// A fresh GUID in the folder name keeps parallel or repeated runs from meeting each other's
    /// server data.
    /// </summary>
    private readonly string dataDirectory = Path.Combine(Path.GetTempPath(), "tarvel-audio-tests-" + Guid.NewGuid().ToString("N"));
    public LocalGameServer Server { get; private set; } = null!;
    public string Origin => Server.BaseAddress.ToString().TrimEnd('/');

    /// <summary>
    /// The test framework awaits this before the first test of the class, which is why Server can
    /// be declared non-null without a value.
    /// </summary>
    public async Task InitializeAsync() => Server = await LoopbackClient.StartServerAsync(dataDirectory);

    public async Task DisposeAsync()
    {
        // The server goes first so that it no longer uses the folder when it is deleted.
        await Server.DisposeAsync();
        LoopbackClient.DeleteFolder(dataDirectory);
    }
}

public sealed class CueAudioTests : IClassFixture<CueServerFixture>
{
    private readonly CueServerFixture fixture;
    public CueAudioTests(CueServerFixture fixture) => this.fixture = fixture;

    /// <summary>
    /// Boots the first scene with the recorder in place. The build callback runs for every
    /// registered scene each time one is loaded, and the extra names are scenes a test may switch
    /// to later. The caller owns the returned host.
    /// </summary>
    private static (HeadlessHost Host, RecordingAudioBackend Device) Start(string scene, Action<Scene>? build = null, params string[] more)
    {
        var host = EffectsOnHost.Create();
        // Has to come before Boot, otherwise the background music started with the scene would go
        // to another device and be missing from the list.
        var device = RecordingAudioBackend.Install();
        foreach (var name in more.Prepend(scene).Distinct())
            host.RegisterScene(name, s => build?.Invoke(s));
        // Registered as a before-scene hook and therefore ahead of Boot, so the service is already
        // there when the first scene loads.
        host.Engine.Hooks.Register(RuntimeInitializeLoadType.BeforeSceneLoad, RecoveredGameAudio.Bootstrap);
        host.Boot(scene);
        host.StepFrames(3);
        return (host, device);
    }

    /// <summary>
    /// Columns are the scene, the controller type placed in it (empty for none) and whether raw
    /// server events should lead to cues. Both the profile and the controller decide: Pivora plays
    /// them alone, but not beside a direct subclass of the casino controller.
    /// </summary>
    public static TheoryData<string, string, bool> SocketCueCases => new()
    {
        { "12_AndarBahar", "", true },
        { "11_Pivora", "", true },
        { "11_Pivora", nameof(TestCasinoController), false },
        // Only the immediate base class counts.
        { "11_Pivora", nameof(TestCasinoGrandchild), true },
        { "12_AndarBahar", nameof(TestCasinoController), false },
        { "10_Roulette", "", false },
        { "13_Velkora", "", false },
        { "14_Bingo", "", false },
        { "seven-up-down-sc", "", false },
        { "15_Altovo", "", false },
        { "02_MainLobby", "", false },
    };

    [Theory]
    [MemberData(nameof(SocketCueCases))]
    public void Raw_round_events_play_cues_only_where_the_profile_allows(string scene, string controller, bool played)
    {
        SocketIOTransport? transport = null;
        var (host, device) = Start(scene, s =>
        {
            var go = new GameObject(SocketIOComponent.ObjectName);
            go.AddComponent<SocketIOComponent>().BackendAddress = fixture.Origin;
            if (controller == nameof(TestCasinoController)) new GameObject("Casino").AddComponent<TestCasinoController>();
            if (controller == nameof(TestCasinoGrandchild))
            {
                // The base of this type is TestCasinoDerivedBase, not the casino controller
                // itself, so the expected result is the same as with no controller at all.
                var hidden = new GameObject("Casino");
                hidden.SetActive(false);
                hidden.AddComponent<TestCasinoGrandchild>();
            }
        });
        using var _ = host;
        // The connection runs in real time, so each pass sleeps a millisecond while engine time
        // moves by 0.001 s. Even all 5,000 frames add up to only 5 s, which stays inside the eight
        // seconds the service waits for a transport.
        Assert.True(host.StepUntil(() =>
        {
            Thread.Sleep(1);
            return (transport = SocketIOComponent.Resolve()) is { IsConnected: true };
        }, maxFrames: 5000, secondsPerFrame: 0.001), "transport never connected");
        // Gives the service frames in which to find the connected transport and bind to it, or to
        // decide against it.
        host.StepFrames(30);
        Assert.Equal(played, RecoveredGameAudio.Instance!.SocketEventsBound);

        bool sentinel = false;
        // The sentinel is sent after the round events on the same connection. Once it arrives, the
        // earlier ones have been delivered too, so an empty cue list means they were ignored and
        // not merely late.
        transport!.On("TestSentinel", _ => sentinel = true);
        // Remembers where the list stands, so the music started at boot is not counted among the
        // cues.
        var before = device.Played.Count;
        foreach (var socket in fixture.Server.Hub.Sockets)
        {
            foreach (var name in new[] { "OnTimerStart", "OnTimeUp", "OnRoundEnd", "OnWinAmount" })
                socket.Connection.Emit(name, new JsonObject { ["round"] = 1 });
            socket.Connection.Emit("TestSentinel", null);
        }
        Assert.True(host.StepUntil(() => { Thread.Sleep(1); return sentinel; }, maxFrames: 3000, secondsPerFrame: 0.001));

        var cues = device.Played.Skip(before).Select(p => (p.Clip, MathF.Round(p.Volume, 3), p.Loop)).ToList();
        if (!played)
        {
            Assert.Empty(cues);
            return;
        }
        // Four events give five sounds, because the round loop is a voice of its own beside the
        // round start. Volumes were rounded to three decimals, which lets the tuples be compared
        // exactly.
        Assert.Equal(
            [("Countdown", 0.7f, false), ("RoundStart", 1f, false), ("RoundLoop", 0.75f, true), ("RoundEnd", 1f, false), ("Win", 1f, false)],
            cues);
        // The round end stopped the loop it started.
        var loop = device.Played.Skip(before).Single(p => p.Clip == "RoundLoop");
        Assert.Contains(loop.Id, device.Stopped);
        // Stopping also lets go of the clip, so the loop source does not look as if it still held
        // a round.
        Assert.Null(RecoveredGameAudio.Instance.LoopSource!.Clip);
    }

    [Fact]
    public void Round_events_wait_eight_seconds_for_the_transport_and_are_dropped_on_scene_change()
    {
        var (host, _) = Start("12_AndarBahar", null, "02_MainLobby", "14_Bingo");
        using var _h = host;
        host.StepFrames(60, 0.1); // 6 s without a transport
        var go = new GameObject(SocketIOComponent.ObjectName);
        var component = go.AddComponent<SocketIOComponent>();
        component.BackendAddress = fixture.Origin;
        // Brings the wait to about 6.5 s, still below the limit, so the late transport is
        // accepted.
        host.StepFrames(5, 0.1);
        var transport = SocketIOComponent.Resolve()!;
        Assert.True(RecoveredGameAudio.Instance!.SocketEventsBound);
        // Exactly one listener: a second binding would play every cue twice.
        Assert.Equal(1, transport.ListenerCount("OnTimerStart"));
        Assert.Equal(1, transport.ListenerCount("OnWinAmount"));

        SceneManager.LoadScene("02_MainLobby");
        host.Step();
        Assert.False(RecoveredGameAudio.Instance.SocketEventsBound);
        // The transport outlives the binding here, so the handlers must be removed from it. A
        // leftover one would play table sounds in the lobby.
        Assert.Equal(0, transport.ListenerCount("OnTimerStart"));
        Assert.Equal(0, transport.ListenerCount("OnRoundEnd"));
    }

    [Fact]
    public void A_transport_later_than_eight_seconds_gives_the_scene_no_round_cues()
    {
        var (host, _) = Start("12_AndarBahar");
        using var _h = host;
        // 85 frames of 0.1 s make 8.5 s, just past the limit.
        host.StepFrames(85, 0.1);
        var component = new GameObject(SocketIOComponent.ObjectName).AddComponent<SocketIOComponent>();
        component.BackendAddress = fixture.Origin;
        host.StepFrames(10, 0.1);
        Assert.False(RecoveredGameAudio.Instance!.SocketEventsBound);
        // The transport does exist by now. The missing listener shows that the service gave up
        // waiting for this scene.
        Assert.Equal(0, SocketIOComponent.Resolve()!.ListenerCount("OnTimerStart"));
    }

    [Theory]
    [InlineData("15_Altovo")]
    [InlineData("Lumdrix")]
    [InlineData("02_MainLobby")]
    public void Scenes_without_a_profile_are_silent(string scene)
    {
        var (host, device) = Start(scene);
        using var _ = host;
        foreach (var cue in Enum.GetValues<GameAudioCue>())
        {
            // With no profile there is no clip to look up, so playing does nothing and the
            // duration below is 0 instead of an error.
            RecoveredGameAudio.Play(cue, 1);
            Assert.Equal(0f, RecoveredGameAudio.GetCueDuration(cue));
        }
        RecoveredGameAudio.PlayRoundLoop(true);
        host.Step();
        Assert.Empty(device.Played);
        Assert.Equal("", RecoveredGameAudio.Instance!.ProfileName);
    }

    [Fact]
    public void Cues_clamp_volume_overlap_and_the_round_loop_starts_once()
    {
        var (host, device) = Start("12_AndarBahar");
        using var _ = host;
        // Volume is compared with a small tolerance because it is a float.
        Assert.Contains(device.Played, p => p.Clip == "Background" && Math.Abs(p.Volume - 0.32f) < 1e-4 && p.Loop);
        device.Played.Clear();

        // Volume is held between 0 and 1: 3 becomes 1, -1 becomes 0, and NaN counts as 0.
        RecoveredGameAudio.Play(GameAudioCue.Win, 3);
        RecoveredGameAudio.Play(GameAudioCue.Win, -1);
        RecoveredGameAudio.Play(GameAudioCue.Chip, float.NaN);
        RecoveredGameAudio.Play(GameAudioCue.RoundLoop, 0.4f);
        // The loop is already running, so this call and the next are ignored. Volume stays at 0.4
        // and looping stays on, even though the next call asks for no loop.
        RecoveredGameAudio.Play(GameAudioCue.RoundLoop, 0.9f);
        RecoveredGameAudio.PlayRoundLoop(false);
        Assert.Equal([("Win", 1f, false), ("Win", 0f, false), ("Chip", 0f, false), ("RoundLoop", 0.4f, true)], device.Cues());
        Assert.Equal(3, RecoveredGameAudio.Instance!.OneShotSource!.VoiceCount); // one-shots overlap; the silent ones too
        Assert.Equal(0.4f, RecoveredGameAudio.Instance.LoopSource!.Volume, 4);
        Assert.True(RecoveredGameAudio.GetCueDuration(GameAudioCue.RoundLoop) > 1f);

        RecoveredGameAudio.StopRoundLoop();
        Assert.False(RecoveredGameAudio.Instance.LoopSource.IsPlaying);
        Assert.False(RecoveredGameAudio.Instance.LoopSource.Loop);
        // After a stop the loop source can start afresh, this time playing once at full volume.
        RecoveredGameAudio.PlayRoundLoop(false);
        Assert.Equal(("RoundLoop", 1f, false), device.Cues().Last());

        RecoveredGameAudio.StopBackgroundMusic();
        Assert.False(RecoveredGameAudio.Instance.MusicSource!.IsPlaying);
        Assert.Null(RecoveredGameAudio.Instance.MusicSource.Clip);
    }

    [Fact]
    public void The_app_switches_silence_cues_loop_and_music_and_bring_them_back()
    {
        var (host, device) = Start("12_AndarBahar");
        using var _ = host;
        var service = RecoveredGameAudio.Instance!;
        // The loop and the music are both running before the switches are turned off, so the test
        // covers stopping sounds as well as refusing new ones.
        RecoveredGameAudio.PlayRoundLoop(true);
        Assert.True(service.LoopSource!.IsPlaying);
        Assert.True(service.MusicSource!.IsPlaying);

        AppSound.SetEffects(false);
        AppSound.SetMusic(false);
        Assert.Equal("false", PlayerPrefs.GetString(UtilityModel.Key_Sound));
        Assert.Equal("true", PlayerPrefs.GetString(UtilityModel.Key_Music)); // the stored flag means "muted"
        Assert.False(service.LoopSource.IsPlaying);
        Assert.False(service.MusicSource.IsPlaying);
        device.Played.Clear();
        RecoveredGameAudio.Play(GameAudioCue.Win, 1);
        RecoveredGameAudio.Play(GameAudioCue.RoundLoop, 1);
        RecoveredGameAudio.PlayRoundLoop(true);
        // A scene's own effect source is under the app's effects switch too.
        var own = new GameObject("Own").AddComponent<AudioSource>();
        own.Clip = service.Profile!.win;
        // This source does not go through the cue service, so the switch has to act on sources in
        // general to keep it silent.
        own.Play();
        // A scene loaded meanwhile does not start the music again.
        SceneManager.LoadScene("12_AndarBahar");
        host.StepFrames(3);
        Assert.Empty(device.Played);

        AppSound.SetMusic(true);
        // No frame is stepped in between: switching the music on restarts it at once, and exactly
        // one time.
        Assert.Equal(["Background"], device.Played.Select(p => p.Clip));
        AppSound.SetEffects(true);
        RecoveredGameAudio.Play(GameAudioCue.Win, 1);
        Assert.Equal(("Win", 1f, false), device.Cues().Last());
    }

    [Fact]
    public void A_profile_without_a_clip_skips_that_cue()
    {
        // This profile has neither a card nor a loop clip, but it does have one for Take, which
        // proves that the silence comes from the missing clips and not from the switches.
        var (host, device) = Start("Traskel");
        using var _ = host;
        device.Played.Clear();
        RecoveredGameAudio.Play(GameAudioCue.Card, 1);
        RecoveredGameAudio.Play(GameAudioCue.RoundLoop, 1);
        RecoveredGameAudio.PlayRoundLoop(true);
        RecoveredGameAudio.Play(GameAudioCue.Take, 1);
        Assert.Equal([("Take", 1f, false)], device.Cues());
        Assert.Equal(0f, RecoveredGameAudio.GetCueDuration(GameAudioCue.Card));
    }

    [Fact]
    public void Play_or_fallback_prefers_the_scenes_own_sound()
    {
        var (host, device) = Start("14_Bingo");
        using var _ = host;
        device.Played.Clear();
        var own = new GameObject("Tick").AddComponent<AudioSource>();
        // False means the cue was played instead. A source without a clip is treated like no
        // source at all, as the next call shows.
        Assert.False(RecoveredGameAudio.PlayOrFallback(own, GameAudioCue.Countdown));
        Assert.False(RecoveredGameAudio.PlayOrFallback(null, GameAudioCue.Countdown));
        own.Clip = Resources.Load<AudioClip>("GameAudio/Bingo/bet");
        // The scene's source now has a clip, so that clip plays alone. The list below ends in Bet
        // with no third Countdown.
        Assert.True(RecoveredGameAudio.PlayOrFallback(own, GameAudioCue.Countdown));
        Assert.Equal(["Countdown", "Countdown", "Bet"], device.Cues().Select(c => c.Clip));
    }

    [Fact]
    public void Stopping_before_the_service_exists_creates_nothing_and_play_creates_it()
    {
        // Built without Start, because Start registers the hook that would create the service.
        using var host = EffectsOnHost.Create();
        host.RegisterScene("12_AndarBahar", _ => { });
        host.Boot("12_AndarBahar");
        var device = RecordingAudioBackend.Install();
        RecoveredGameAudio.StopRoundLoop();
        RecoveredGameAudio.StopBackgroundMusic();
        host.Step();
        Assert.Null(RecoveredGameAudio.Instance);
        // Looks for the object as well as the instance, since a stop call that created the object
        // would leave it behind in the scene.
        Assert.Null(GameObject.FindAnywhere(RecoveredGameAudio.ObjectName));

        RecoveredGameAudio.Play(GameAudioCue.Bet, 1);
        Assert.NotNull(RecoveredGameAudio.Instance);
        Assert.Contains(("Bet", 1f, false), device.Cues());

        // A second service removes itself.
        var extra = new GameObject("Another").AddComponent<RecoveredGameAudio>();
        // The duplicate is gone after a frame, and the first service must remain the registered
        // instance.
        host.Step();
        Assert.False(extra.IsAlive());
        Assert.NotNull(RecoveredGameAudio.Instance);
    }

    [Fact]
    public void Buttons_and_toggles_of_the_scene_get_the_click_cue()
    {
        Button? early = null, persistent = null;
        Toggle? toggle = null;
        var (host, device) = Start("12_AndarBahar", _ =>
        {
            var canvas = new GameObject("Canvas");
            early = new GameObject("Bet").AddComponent<Button>();
            early.Transform.SetParent(canvas.Transform);
            // The toggle sits under an inactive object to show that the search for controls
            // includes hidden ones.
            var hidden = new GameObject("Hidden");
            hidden.SetActive(false);
            toggle = hidden.AddComponent<Toggle>();
            persistent = new GameObject("Kept").AddComponent<Button>();
            // Moves the button out of the loaded scene, which keeps it out of the service's
            // search.
            EngineObject.DontDestroyOnLoad(persistent.GameObject);
        });
        using var _ = host;
        // Created after Start has run its frames, when the scene's controls have already been
        // hooked, so it stays without a click sound.
        var late = new GameObject("Late").AddComponent<Button>();
        host.StepFrames(3);
        device.Played.Clear();

        early!.Press();
        toggle!.IsOn = true;
        toggle.IsOn = false;
        late.Press();
        persistent!.Press();
        // One press of the early button plus two toggle changes, on and off, make three. The late
        // and the kept button add nothing.
        Assert.Equal(3, device.Cues().Count);
        Assert.All(device.Cues(), c => Assert.Equal(("Button", 0.8f, false), c));
        Assert.Equal(1, RecoveredGameAudio.Instance!.HookedButtonCount);
        Assert.Equal(1, RecoveredGameAudio.Instance.HookedToggleCount);
    }

    [Fact]
    public void Older_clip_player_honours_its_switch_for_play_but_not_for_stop()
    {
        var (host, device) = Start("12_AndarBahar");
        using var _ = host;
        var go = new GameObject("SoundManager");
        var manager = go.AddComponent<SoundManager>();
        var addchip = Resources.Load<AudioClip>("GameAudio/AndarBahar/chip")!;
        // The empty first slot checks that the search by name steps over null entries.
        manager._audioClips = [null, addchip];
        // The player finds clips by name, so the borrowed clip is renamed. It is one object shared
        // between profiles, which is why the last line gives it its name back.
        addchip.Name = "addchip";
        device.Played.Clear();

        manager.PlayClip("addchip"); // before its first frame the switch is off
        Assert.Empty(device.Played);
        // The first frame turns the switch on.
        host.Step();
        Assert.True(manager.canPlaySound);
        manager.PlayClip("addchip");
        // An unknown name is ignored without an error, so the count stays at one.
        manager.PlayClip("unknown");
        Assert.Single(device.Played);
        manager.canPlaySound = false;
        manager.PlayClip("addchip");
        Assert.Single(device.Played);
        // The switch is still off here. Stopping must work all the same, or a sound already
        // playing could not be silenced.
        manager.StopClip("addchip");
        Assert.Contains(device.Played[0].Id, device.Stopped);
        addchip.Name = "Chip";
    }
}
