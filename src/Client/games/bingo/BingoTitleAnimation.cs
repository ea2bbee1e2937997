using Tarvel.Engine;

namespace Tarvel.Games.Bingo.Runtime;

/// <summary>Shows the title's objects one at a time, each for <see cref="interval"/> seconds of game time, round and
/// round for as long as the scene runs. An empty list waits rather than cycles.</summary>
public sealed class BingoTitleAnimation : Behaviour
{
    public List<GameObject> titleSprites = [];
    public float interval = 0.5f;

    /// <summary>The one shown now (-1 before the first).</summary>
    public int Current { get; private set; } = -1;

    protected override void Start() => StartRoutine(Cycle());

    private System.Collections.IEnumerator Cycle()
    {
        while (true)
        {
            if (titleSprites.Count == 0)
            {
                yield return new WaitForSeconds(Math.Max(0.05f, interval));
                continue;
            }
            bool shown = false;
            for (int i = 0; i < titleSprites.Count; i++)
            {
                var sprite = titleSprites[i];
                if (!sprite.IsAlive()) continue;
                shown = true;
                Current = i;
                sprite.SetActive(true);
                // A zero interval still gives each its frame, so the cycle never spins within one frame.
                if (interval > 0) yield return new WaitForSeconds(interval);
                else yield return null;
                if (sprite.IsAlive()) sprite.SetActive(false);
            }
            if (!shown) yield return new WaitForSeconds(Math.Max(0.05f, interval));
        }
    }
}
