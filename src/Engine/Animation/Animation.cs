using Tarvel.Engine.UI;

namespace Tarvel.Engine.Animation;

public enum WrapMode { Once, Loop, ClampForever, PingPong }

/// <summary>
/// A clip: sprite frames at a rate, plus optional property curves (code that poses the object at a time).
/// Its length is frames ÷ rate, or <see cref="LengthOverride"/> when set (curve-only clips).
/// </summary>
public sealed class AnimationClip : Asset
{
    private readonly List<Action<GameObject, float>> curves = new();

    public Sprite[] Frames { get; set; } = [];
    public float FrameRate { get; set; } = 12;
    public WrapMode WrapMode { get; set; } = WrapMode.Loop;
    public float LengthOverride { get; set; }
    public bool IsLooping => WrapMode is WrapMode.Loop or WrapMode.PingPong;

    public float Length => LengthOverride > 0 ? LengthOverride : (FrameRate > 0 && Frames.Length > 0 ? Frames.Length / FrameRate : 0);

    public static AnimationClip FromFrames(string name, Sprite[] frames, float frameRate, bool loop) =>
        new() { Name = name, Frames = frames, FrameRate = frameRate, WrapMode = loop ? WrapMode.Loop : WrapMode.Once };

    /// <summary>Adds a curve: called with the object and the clip time (seconds) each time the clip is sampled.</summary>
    public AnimationClip AddCurve(Action<GameObject, float> curve) { curves.Add(curve); return this; }

    /// <summary>Clip-local time for a play time under the wrap mode.</summary>
    public float WrapTime(float time)
    {
        var len = Length;
        if (len <= 0) return 0;
        switch (WrapMode)
        {
            case WrapMode.Loop: { var t = time % len; return t < 0 ? t + len : t; }
            case WrapMode.PingPong: { var t = time % (2 * len); if (t < 0) t += 2 * len; return t > len ? 2 * len - t : t; }
            default: return Math.Clamp(time, 0, len);
        }
    }

    /// <summary>Index of the frame shown at a clip-local time.</summary>
    public int FrameAt(float clipTime)
    {
        if (Frames.Length == 0) return -1;
        var i = (int)MathF.Floor(clipTime * FrameRate + 1e-4f);
        return Math.Clamp(i, 0, Frames.Length - 1);
    }

    /// <summary>Poses <paramref name="go"/> at a play time: sets the sprite of its SpriteRenderer or UI Image and runs the curves.</summary>
    public void SampleAnimation(GameObject go, float time)
    {
        var t = WrapTime(time);
        var f = FrameAt(t);
        if (f >= 0)
        {
            var sprite = Frames[f];
            var sr = go.GetComponent<SpriteRenderer>();
            if (sr != null) sr.Sprite = sprite;
            var img = go.GetComponent<Image>();
            if (img != null) img.Sprite = sprite;
        }
        foreach (var c in curves)
        {
            try { c(go, t); }
            catch (Exception ex) { Log.Error($"[Animation] curve of \"{Name}\" threw {ex.GetType().Name}: {ex.Message}"); }
        }
    }
}

/// <summary>Plays one clip on its object (the legacy clip player): Play, Stop, IsPlaying, play automatically.</summary>
public sealed class SpriteAnimation : Behaviour
{
    private float time;

    public AnimationClip? Clip { get; set; }
    public bool PlayAutomatically { get; set; } = true;
    public bool IsPlaying { get; private set; }
    public float Speed { get; set; } = 1;
    public bool UseUnscaledTime { get; set; }
    public float Time => time;

    protected override void OnEnable() { if (PlayAutomatically && Clip != null) Play(); }

    public void Play() { if (Clip == null) return; time = 0; IsPlaying = true; Clip.SampleAnimation(GameObject, 0); }
    public void Play(AnimationClip clip) { Clip = clip; Play(); }
    public void Stop() { IsPlaying = false; time = 0; }

    protected override void Update()
    {
        if (!IsPlaying || Clip == null) return;
        var dt = UseUnscaledTime ? Engine.Time.UnscaledDeltaTime : Engine.Time.DeltaTime;
        time += dt * Speed;
        Clip.SampleAnimation(GameObject, time);
        if (!Clip.IsLooping && time >= Clip.Length && Clip.WrapMode == WrapMode.Once) IsPlaying = false;
    }
}

/// <summary>A state of an <see cref="Animator"/>: a clip played at a speed, optionally moving on to the next state when it ends.</summary>
public sealed class AnimatorState
{
    public AnimatorState(string name, AnimationClip? clip) { Name = name; Clip = clip; }
    public string Name { get; }
    public AnimationClip? Clip { get; set; }
    public float Speed { get; set; } = 1;
    /// <summary>State to enter when a non-looping clip ends (null: hold the last pose).</summary>
    public string? NextState { get; set; }
    /// <summary>Triggers that move to a state from this one: trigger name → state name.</summary>
    public Dictionary<string, string> TriggerTransitions { get; } = new();
    public float Length => Clip?.Length ?? 0;
}

public struct AnimatorStateInfo
{
    public string Name;
    /// <summary>Play time ÷ length (grows past 1 for looping states, like a loop counter).</summary>
    public float NormalizedTime;
    public float Length;
    public bool Loop;
    public readonly bool IsName(string name) => string.Equals(Name, name, StringComparison.Ordinal);
}

public enum AnimatorUpdateMode { Normal, UnscaledTime }

/// <summary>
/// A minimal state animator: named states with clips, a default state, Play(state, layer, normalisedTime),
/// triggers, speed, and the enabled flag (a disabled animator holds its pose).
/// </summary>
public sealed class Animator : Behaviour, ICloneFixup
{
    private Dictionary<string, AnimatorState> states = new(StringComparer.Ordinal);
    private HashSet<string> triggers = new(StringComparer.Ordinal);

    void ICloneFixup.AfterClone(Func<EngineObject?, EngineObject?> map)
    {
        states = new Dictionary<string, AnimatorState>(states, StringComparer.Ordinal);
        triggers = new HashSet<string>(StringComparer.Ordinal);
    }
    private AnimatorState? current;
    private float time;

    public float Speed { get; set; } = 1;
    public AnimatorUpdateMode UpdateMode { get; set; }
    public string? DefaultState { get; set; }
    public IReadOnlyDictionary<string, AnimatorState> States => states;
    public AnimatorState? CurrentState => current;

    public AnimatorState AddState(string name, AnimationClip? clip, bool isDefault = false)
    {
        var s = new AnimatorState(name, clip);
        states[name] = s;
        if (isDefault || DefaultState == null) DefaultState = name;
        return s;
    }

    public bool HasState(string name) => states.ContainsKey(name);

    protected override void OnEnable()
    {
        if (current == null && DefaultState != null && states.TryGetValue(DefaultState, out var s)) Enter(s, 0);
    }

    /// <summary>
    /// Plays <paramref name="stateName"/> from <paramref name="normalizedTime"/> (0..1 of its length);
    /// negative infinity keeps the time when the state is already playing, else starts at 0. Unknown state: warning.
    /// </summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        if (!states.TryGetValue(stateName, out var s))
        {
            Log.Warn($"[Animator] \"{Name}\" has no state \"{stateName}\"");
            return;
        }
        if (float.IsNegativeInfinity(normalizedTime))
        {
            if (current == s) return;
            normalizedTime = 0;
        }
        Enter(s, normalizedTime * s.Length);
    }

    /// <summary>Id of a state name for <see cref="Play(int, int, float)"/>.</summary>
    public static int StringToHash(string name)
    {
        // FNV-1a: stable across runs, unlike string.GetHashCode.
        unchecked
        {
            var h = (int)2166136261;
            foreach (var ch in name ?? "") h = (h ^ ch) * 16777619;
            return h;
        }
    }

    /// <summary>Plays a state by id; 0 = the current (or default) state, e.g. <c>Play(0, 0, 0f)</c> restarts it.</summary>
    public void Play(int stateNameHash, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        AnimatorState? s;
        if (stateNameHash == 0) s = current ?? (DefaultState != null && states.TryGetValue(DefaultState, out var d) ? d : null);
        else s = states.Values.FirstOrDefault(x => StringToHash(x.Name) == stateNameHash);
        if (s == null) return;
        if (float.IsNegativeInfinity(normalizedTime)) { if (current == s) return; normalizedTime = 0; }
        Enter(s, normalizedTime * s.Length);
    }

    public void CrossFade(string stateName, float transitionDuration, int layer = -1, float normalizedTime = float.NegativeInfinity) =>
        Play(stateName, layer, normalizedTime);

    public void SetTrigger(string name) => triggers.Add(name);
    public void ResetTrigger(string name) => triggers.Remove(name);

    /// <summary>Back to the default state at time 0.</summary>
    public void Rebind()
    {
        current = null;
        triggers.Clear();
        if (DefaultState != null && states.TryGetValue(DefaultState, out var s)) Enter(s, 0);
    }

    /// <summary>Advances by <paramref name="deltaTime"/> seconds now (0 re-applies the pose).</summary>
    public void Update(float deltaTime) => Step(deltaTime);

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer = 0)
    {
        if (current == null) return default;
        var len = current.Length;
        return new AnimatorStateInfo { Name = current.Name, Length = len, Loop = current.Clip?.IsLooping ?? false, NormalizedTime = len > 0 ? time / len : 1 };
    }

    private void Enter(AnimatorState s, float at)
    {
        current = s;
        time = Math.Max(0, at);
        s.Clip?.SampleAnimation(GameObject, time);
    }

    protected override void Update()
    {
        var dt = UpdateMode == AnimatorUpdateMode.UnscaledTime ? Engine.Time.UnscaledDeltaTime : Engine.Time.DeltaTime;
        Step(dt);
    }

    private void Step(float dt)
    {
        if (current == null)
        {
            // States added after the animator was enabled: start in the default one.
            if (DefaultState == null || !states.TryGetValue(DefaultState, out var d)) return;
            Enter(d, 0);
        }
        if (triggers.Count > 0)
        {
            foreach (var (trigger, target) in current!.TriggerTransitions)
                if (triggers.Remove(trigger) && states.TryGetValue(target, out var next)) { Enter(next, 0); break; }
        }
        time += dt * Speed * current!.Speed;
        var clip = current.Clip;
        if (clip == null) return;
        if (!clip.IsLooping && current.NextState != null && time >= clip.Length && states.TryGetValue(current.NextState, out var after))
        {
            var over = time - clip.Length;
            clip.SampleAnimation(GameObject, clip.Length);
            Enter(after, over);
            return;
        }
        clip.SampleAnimation(GameObject, time);
    }
}

internal static class Engine
{
    internal static TimeState Time => EngineRuntime.Require().Time;
}
