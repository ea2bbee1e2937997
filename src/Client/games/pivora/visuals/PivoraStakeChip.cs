using System.Globalization;
using Tarvel.Engine;
using Tarvel.Engine.Rendering;

namespace Tarvel.Games.Pivora.Runtime;

/// <summary>
/// The chip under a number target's stake figure: shown while the figure reads a stake, as the coin of the largest value
/// the stake reaches (the smallest coin below it). The controller only writes the figure; this follows it.
/// </summary>
public sealed class PivoraStakeChip : Behaviour
{
    public TextRenderer? stakeText;
    /// <summary>The coin sprites by value, smallest first.</summary>
    public List<(int Value, Sprite Sprite)> coins = new();

    private SpriteRenderer? chip;
    private string? shown;

    public bool Showing => chip is { Enabled: true };

    protected override void Awake()
    {
        chip = GameObject.GetComponent<SpriteRenderer>();
        Follow();
    }

    protected override void LateUpdate() => Follow();

    private void Follow()
    {
        if (chip == null || stakeText == null) return;
        string text = stakeText.Text;
        if (text == shown) return;
        shown = text;
        bool stake = double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var amount) && amount > 0 && coins.Count > 0;
        chip.Enabled = stake;
        if (!stake) return;
        var sprite = coins[0].Sprite;
        foreach (var (value, s) in coins) if (value <= amount) sprite = s;
        chip.Sprite = sprite;
        // A long figure stays on the chip.
        stakeText.FontSize = text.Length <= 3 ? 0.22f : 0.22f * 3 / text.Length;
    }
}
