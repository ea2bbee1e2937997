namespace Tarvel.Engine.Animation;

/// <summary>
/// Plays clips chosen by name on its object (the legacy clip player with a clip list): add clips, then
/// <see cref="Play(string)"/> one; a clip that does not loop stops on its last pose.
/// </summary>
public sealed class AnimationPlayer : Behaviour
{
    private readonly Dictionary<string, AnimationClip> clips = new(StringComparer.Ordinal);
    private AnimationClip? current;
    private float time;

    public bool UseUnscaledTime { get; set; } = true;
    public float Speed { get; set; } = 1;
    public bool IsPlaying { get; private set; }
    public AnimationClip? CurrentClip => current;
    public float Time => time;
    public IReadOnlyCollection<AnimationClip> Clips => clips.Values;

    public AnimationPlayer AddClip(AnimationClip clip)
    {
        clips[clip.Name] = clip;
        return this;
    }

    public AnimationClip? GetClip(string name) => clips.GetValueOrDefault(name ?? "");

    public bool IsPlayingClip(string name) => IsPlaying && current != null && current.Name == name;

    /// <summary>Starts the named clip from its start; false when there is no clip of that name.</summary>
    public bool Play(string name)
    {
        if (!clips.TryGetValue(name ?? "", out var clip)) return false;
        current = clip;
        time = 0;
        IsPlaying = true;
        clip.SampleAnimation(GameObject, 0);
        return true;
    }

    /// <summary>Stops where the clip is; the object keeps its current pose.</summary>
    public void Stop()
    {
        IsPlaying = false;
        time = 0;
    }

    protected override void Update()
    {
        if (!IsPlaying || current == null) return;
        time += (UseUnscaledTime ? Engine.Time.UnscaledDeltaTime : Engine.Time.DeltaTime) * Speed;
        if (!current.IsLooping && time >= current.Length)
        {
            current.SampleAnimation(GameObject, current.Length);
            IsPlaying = false;
            return;
        }
        current.SampleAnimation(GameObject, time);
    }
}
