using System.Collections;
using System.Runtime.CompilerServices;
using Tarvel.Engine;
using Tarvel.Engine.Audio;
using Tarvel.Engine.Net;
using Tarvel.Engine.UI;

namespace Tarvel.Audio;

/// <summary>
/// App-wide cue sounds: one-shot cues, one looping round sound and background music, all from the sound profile
/// the active scene's name picks. It also puts the click cue on the scene's buttons and toggles and, where the
/// profile asks, plays round cues on four raw events of the transport. One persistent object; main thread only.
/// Missing profiles, clips, sources or transport are silent by design.
/// </summary>
public sealed class RecoveredGameAudio : Behaviour
{
    public const string ObjectName = "RecoveredGameAudio";
    public const float MusicVolume = 0.32f;
    public const float ButtonCueVolume = 0.8f;
    public const float SocketBindTimeoutSeconds = 8f;
    public const float SocketBindPollSeconds = 0.25f;

    public const string TimerStartEvent = "OnTimerStart";
    public const string TimeUpEvent = "OnTimeUp";
    public const string RoundEndEvent = "OnRoundEnd";
    public const string WinAmountEvent = "OnWinAmount";

    private const string CasinoControllerBaseName = "RecoveredCasinoSceneController";

    private static RecoveredGameAudio? instance { get => instanceSlot.Value; set => instanceSlot.Value = value; }
    private static readonly Tarvel.Engine.EngineLocal<RecoveredGameAudio?> instanceSlot = new();
    // The generated profiles are offered once per resource registry (one per engine); assets registered by
    // path still win over them.
    private static readonly ConditionalWeakTable<ResourceRegistry, GameAudioProfiles> installedProfiles = new();

    private readonly List<Button> hookedButtons = new();
    private readonly List<Toggle> hookedToggles = new();
    private AudioSource? oneShotSource;
    private AudioSource? loopSource;
    private AudioSource? musicSource;
    private RecoveredGameAudioProfile? profile;
    private string? profileName;
    private SocketIOTransport? socket;
    private Routine? bindingRoutine;
    private Routine? hookingRoutine;
    private bool socketEventsBound;
    private bool configured;
    private bool duplicate;
    private bool subscribed;

    private readonly Action onButtonClick;
    private readonly Action<bool> onToggleChanged;
    private readonly Action<SocketIOEvent> onTimerStart;
    private readonly Action<SocketIOEvent> onTimeUp;
    private readonly Action<SocketIOEvent> onRoundEnd;
    private readonly Action<SocketIOEvent> onWinAmount;

    public RecoveredGameAudio()
    {
        onButtonClick = () => PlayCue(GameAudioCue.Button, ButtonCueVolume);
        onToggleChanged = _ => PlayCue(GameAudioCue.Button, ButtonCueVolume);
        onTimerStart = _ => PlayCue(GameAudioCue.Countdown, 0.7f);
        onTimeUp = _ =>
        {
            PlayCue(GameAudioCue.RoundStart, 1f);
            PlayCue(GameAudioCue.RoundLoop, 0.75f);
        };
        onRoundEnd = _ =>
        {
            StopLoop();
            PlayCue(GameAudioCue.RoundEnd, 1f);
        };
        onWinAmount = _ => PlayCue(GameAudioCue.Win, 1f);
    }

    /// <summary>The live service, or null.</summary>
    public static RecoveredGameAudio? Instance => instance.IsAlive() ? instance : null;

    /// <summary>The current scene's profile name ("" when the scene has none).</summary>
    public string ProfileName => profileName ?? "";
    public RecoveredGameAudioProfile? Profile => profile;
    public bool SocketEventsBound => socketEventsBound;
    public AudioSource? OneShotSource => oneShotSource;
    public AudioSource? LoopSource => loopSource;
    public AudioSource? MusicSource => musicSource;
    public int HookedButtonCount => hookedButtons.Count;
    public int HookedToggleCount => hookedToggles.Count;

    // ---- static operations used by the games -------------------------------------------------------------

    [RuntimeInitializeOnLoad(RuntimeInitializeLoadType.BeforeSceneLoad)]
    public static void Bootstrap()
    {
        if (Instance != null) return;
        Create(configureNow: false);
    }

    /// <summary>Plays a cue of the current profile: once (overlapping), or on the loop source for <see cref="GameAudioCue.RoundLoop"/>.</summary>
    public static void Play(GameAudioCue cue, float volume) => Ensure()?.PlayCue(cue, volume);

    /// <summary>Starts the profile's round loop at volume 1; a loop already playing that clip is left alone.</summary>
    public static void PlayRoundLoop(bool loop)
    {
        var service = Ensure();
        if (service == null) return;
        if (!AppSound.EffectsOn) return;
        var clip = service.profile?.roundLoop;
        var source = service.loopSource;
        if (clip == null || !source.IsAlive()) return;
        if (ReferenceEquals(source!.Clip, clip) && source.IsPlaying) return;
        source.Loop = loop;
        source.Pitch = 1f;
        source.Volume = 1f;
        source.Clip = clip;
        source.Play();
    }

    /// <summary>Stops and clears the loop source. Never creates the service.</summary>
    public static void StopRoundLoop() => Instance?.StopLoop();

    /// <summary>The cue clip's length in seconds, 0 without one.</summary>
    public static float GetCueDuration(GameAudioCue cue) => Ensure()?.profile?.GetClip(cue)?.Length ?? 0f;

    /// <summary>Stops the profile's music. Never creates the service.</summary>
    public static void StopBackgroundMusic() => Instance?.StopMusic();

    /// <summary>Plays the scene's own source when it has a clip (true); otherwise the cue at volume 1 (false).</summary>
    public static bool PlayOrFallback(AudioSource? source, GameAudioCue cue)
    {
        if (source.IsAlive() && source!.Clip != null)
        {
            source.Play();
            return true;
        }
        Play(cue, 1f);
        return false;
    }

    private static RecoveredGameAudio? Ensure()
    {
        if (Instance is { } live) return live;
        if (EngineRuntime.Current == null) return null;
        return Create(configureNow: true);
    }

    private static RecoveredGameAudio Create(bool configureNow)
    {
        var go = new GameObject(ObjectName);
        EngineObject.DontDestroyOnLoad(go);
        var service = go.AddComponent<RecoveredGameAudio>();
        // Made on demand during a scene: configure at once so the first cue is already heard.
        if (configureNow && !service.configured && SceneManager.GetActiveScene() is { } active) service.ConfigureScene(active);
        return service;
    }

    // ---- life cycle -----------------------------------------------------------------------------------

    protected override void Awake()
    {
        if (Instance != null && !ReferenceEquals(instance, this))
        {
            duplicate = true;
            EngineObject.Destroy(GameObject);
            return;
        }
        instance = this;
        EngineObject.DontDestroyOnLoad(GameObject);
        // The profiles are resources from the start: a game scene's own objects load theirs in Awake,
        // before this service configures the scene on its load event.
        EnsureProfilesInstalled();
        oneShotSource = MakeSource("OneShot", loop: false);
        loopSource = MakeSource("RoundLoop", loop: true);
        musicSource = MakeSource("Music", loop: true);
        musicSource.IsMusic = true;
        musicSource.Volume = MusicVolume;
    }

    private AudioSource MakeSource(string name, bool loop)
    {
        var child = new GameObject(name);
        child.Transform.SetParent(Transform);
        var source = child.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        source.SpatialBlend = 0f;
        source.Loop = loop;
        return source;
    }

    protected override void OnEnable()
    {
        if (duplicate) return;
        if (!subscribed)
        {
            SceneManager.SceneLoaded += OnSceneLoaded;
            subscribed = true;
        }
    }

    protected override void OnDisable()
    {
        if (subscribed)
        {
            SceneManager.SceneLoaded -= OnSceneLoaded;
            subscribed = false;
        }
        UnbindRoundEvents();
    }

    protected override void Start()
    {
        if (duplicate || configured) return;
        if (SceneManager.GetActiveScene() is { } active) ConfigureScene(active);
    }

    protected override void OnDestroy()
    {
        if (duplicate) return;
        UnhookButtons();
        UnbindRoundEvents();
        if (ReferenceEquals(instance, this)) instance = null;
    }

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode) => ConfigureScene(scene);

    // ---- scene configuration ----------------------------------------------------------------------------

    private void ConfigureScene(Scene scene)
    {
        configured = true;
        UnhookButtons();
        UnbindRoundEvents();
        StopLoop();
        StopMusic();
        profile = null;
        profileName = GameAudioProfiles.ProfileNameForScene(scene.Name);
        if (profileName == null) return;

        EnsureProfilesInstalled();
        profile = Resources.Load<RecoveredGameAudioProfile>(GameAudioProfiles.Folder + profileName);
        if (profile == null) return;

        if (AppSound.MusicOn) StartMusic();
        if (profile.autoHookButtons) hookingRoutine = StartRoutine(HookSceneButtons());
        if (profile.useSocketRoundEvents
            && !string.Equals(profileName, "Roulette", StringComparison.OrdinalIgnoreCase)
            && !string.Equals(profileName, "Velkora", StringComparison.OrdinalIgnoreCase)
            && !CasinoControllerPresent())
            bindingRoutine = StartRoutine(BindRoundEvents());
    }

    private static void EnsureProfilesInstalled()
    {
        var registry = EngineRuntime.Require().Resources;
        if (installedProfiles.TryGetValue(registry, out _)) return;
        installedProfiles.Add(registry, GameAudioProfiles.Install(registry));
    }

    // Only the immediate base class's name counts: the casino scenes bring their own round sounds.
    private static bool CasinoControllerPresent()
    {
        foreach (var behaviour in EngineObject.FindObjectsOfType<Behaviour>(true))
            if (behaviour.GetType().BaseType?.Name == CasinoControllerBaseName) return true;
        return false;
    }

    private IEnumerator HookSceneButtons()
    {
        // Two frames, so the scene's own start-up code has made its buttons.
        yield return null;
        yield return null;
        var active = SceneManager.GetActiveScene();
        foreach (var button in EngineObject.FindObjectsOfType<Button>(true))
        {
            if (!ReferenceEquals(button.GameObject.Scene, active) || hookedButtons.Contains(button)) continue;
            button.OnClick.AddListener(onButtonClick);
            hookedButtons.Add(button);
        }
        foreach (var toggle in EngineObject.FindObjectsOfType<Toggle>(true))
        {
            if (!ReferenceEquals(toggle.GameObject.Scene, active) || hookedToggles.Contains(toggle)) continue;
            toggle.OnValueChanged.AddListener(onToggleChanged);
            hookedToggles.Add(toggle);
        }
        hookingRoutine = null;
    }

    private void UnhookButtons()
    {
        if (hookingRoutine != null) { StopRoutine(hookingRoutine); hookingRoutine = null; }
        foreach (var button in hookedButtons)
            if (button.IsAlive()) button.OnClick.RemoveListener(onButtonClick);
        foreach (var toggle in hookedToggles)
            if (toggle.IsAlive()) toggle.OnValueChanged.RemoveListener(onToggleChanged);
        hookedButtons.Clear();
        hookedToggles.Clear();
    }

    // ---- raw round events -------------------------------------------------------------------------------

    private IEnumerator BindRoundEvents()
    {
        double deadline = Time.RealtimeSinceStartup + SocketBindTimeoutSeconds;
        while (Time.RealtimeSinceStartup < deadline)
        {
            var transport = SocketIOComponent.Resolve();
            if (transport != null && transport.IsInitialised)
            {
                socket = transport;
                transport.On(TimerStartEvent, onTimerStart);
                transport.On(TimeUpEvent, onTimeUp);
                transport.On(RoundEndEvent, onRoundEnd);
                transport.On(WinAmountEvent, onWinAmount);
                socketEventsBound = true;
                bindingRoutine = null;
                yield break;
            }
            yield return new WaitForSecondsRealtime(SocketBindPollSeconds);
        }
        bindingRoutine = null;
    }

    private void UnbindRoundEvents()
    {
        if (bindingRoutine != null) { StopRoutine(bindingRoutine); bindingRoutine = null; }
        if (socket != null && socketEventsBound && !socket.IsDisposed)
        {
            socket.Off(TimerStartEvent, onTimerStart);
            socket.Off(TimeUpEvent, onTimeUp);
            socket.Off(RoundEndEvent, onRoundEnd);
            socket.Off(WinAmountEvent, onWinAmount);
        }
        socketEventsBound = false;
        socket = null;
    }

    // ---- playing ---------------------------------------------------------------------------------------

    /// <summary>The app's sound switches changed: a muted loop or music stops now, music switched on starts again.</summary>
    internal void ApplySwitches(bool effects, bool music)
    {
        if (!effects) StopLoop();
        if (!music) StopMusic();
        else if (musicSource.IsAlive() && !musicSource!.IsPlaying) StartMusic();
    }

    private void StartMusic()
    {
        if (profile?.background == null || !musicSource.IsAlive()) return;
        musicSource!.Clip = profile.background;
        musicSource.Loop = true;
        musicSource.Volume = MusicVolume;
        musicSource.Play();
    }

    private void PlayCue(GameAudioCue cue, float volume)
    {
        MainThread.Check(nameof(PlayCue));
        // Switched off in the settings or a table's menu: nothing is played at all.
        if (!AppSound.EffectsOn) return;
        var clip = profile?.GetClip(cue);
        if (clip == null) return;
        float v = float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : 0f;
        if (cue != GameAudioCue.RoundLoop)
        {
            if (oneShotSource.IsAlive()) oneShotSource!.PlayOneShot(clip, v);
            return;
        }
        if (!loopSource.IsAlive()) return;
        if (ReferenceEquals(loopSource!.Clip, clip) && loopSource.IsPlaying) return;
        loopSource.Loop = true;
        loopSource.Pitch = 1f;
        loopSource.Clip = clip;
        loopSource.Volume = v;
        loopSource.Play();
    }

    private void StopLoop()
    {
        if (!loopSource.IsAlive()) return;
        loopSource!.Stop();
        loopSource.Clip = null;
        loopSource.Loop = false;
        loopSource.Pitch = 1f;
    }

    private void StopMusic()
    {
        if (!musicSource.IsAlive()) return;
        musicSource!.Stop();
        musicSource.Clip = null;
    }
}
