using Tarvel.Audio;

namespace Tarvel.Games.Shared;

/// <summary>
/// The cues a table asked for, oldest first, as far back as <see cref="Capacity"/> (diagnostics and tests). A table
/// lives as long as its scene, and a scene may stay open for hours: the log keeps only the recent past.
/// </summary>
public sealed class CueLog : IReadOnlyList<GameAudioCue>
{
    public const int DefaultCapacity = 256;

    private readonly Queue<GameAudioCue> cues = new();

    public CueLog(int capacity = DefaultCapacity) => Capacity = Math.Max(1, capacity);

    public int Capacity { get; }

    public int Count => cues.Count;

    public GameAudioCue this[int index] => cues.ElementAt(index);

    public void Add(GameAudioCue cue)
    {
        if (cues.Count >= Capacity) cues.Dequeue();
        cues.Enqueue(cue);
    }

    public IEnumerator<GameAudioCue> GetEnumerator() => cues.GetEnumerator();

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
}
