using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tarvel.Server.Games.Rounds;

/// <summary>
/// A round game's settings file: the block every round game shares (its phase lengths as "&lt;phase&gt;Ms", the bet lock
/// "betLockMs", the push interval "statePushIntervalMs", the stake limits "minimumBet" / "maximumBet" and the house margin
/// "margin"), read and written here once, then the game's own members. A file written before these names keeps
/// working: the older spellings of the shared members are still read, and the file is written in these.
/// </summary>
public abstract class RoundSettings
{
    /// <summary>The older spellings of the shared members, read when the current one is absent.</summary>
    public static readonly IReadOnlyDictionary<string, string[]> OlderSpellings = new Dictionary<string, string[]>(StringComparer.Ordinal)
    {
        ["betLockMs"] = ["betLockMarginMs", "actionLockMarginMs"],
        ["minimumBet"] = ["minimumTotalBet", "minBet"],
        ["maximumBet"] = ["maximumBetPerSpot", "maximumBetPerNumber", "maximumBetPerTarget", "maxBet"],
        ["margin"] = ["sideBetMargin", "houseMargin"],
    };

    private readonly string[] phaseNames;
    private readonly Dictionary<string, long> phaseMs = new(StringComparer.Ordinal);

    /// <param name="phases">The game's phases that have a set length, in order, with their defaults.</param>
    protected RoundSettings(params (string Phase, long Ms)[] phases)
    {
        phaseNames = phases.Select(p => p.Phase).ToArray();
        foreach (var (phase, ms) in phases) phaseMs[phase] = ms;
    }

    /// <summary>The settings file's name in the data folder, and the tag of its log lines.</summary>
    public abstract string StoredAs { get; }
    public abstract string LogTag { get; }

    public IReadOnlyList<string> PhaseNames => phaseNames;

    /// <summary>The set length of a phase, in milliseconds.</summary>
    public long PhaseMs(string phase) => phaseMs[phase];
    public void SetPhaseMs(string phase, long ms)
    {
        if (!phaseMs.ContainsKey(phase)) throw new ArgumentException("No phase " + phase, nameof(phase));
        phaseMs[phase] = ms;
    }

    public long BettingMs { get => PhaseMs("betting"); set => SetPhaseMs("betting", value); }

    /// <summary>Bets are refused once this little of the betting phase (or less) remains.</summary>
    public long BetLockMs { get; set; }

    /// <summary>How often every registered player gets a fresh state besides the phase starts.</summary>
    public long StatePushIntervalMs { get; set; }

    /// <summary>The smallest stake the game takes (a ticket's total, or one bet where a bet stands alone) and the largest
    /// on one spot (or one bet).</summary>
    public decimal MinimumBet { get; set; }
    public decimal MaximumBet { get; set; }

    /// <summary>The house margin taken off the fair odds.</summary>
    public decimal Margin { get; set; }

    /// <summary>Which of the shared members the game has (a game without one neither reads nor writes it).</summary>
    protected virtual bool HasBetLock => true;
    protected virtual bool HasStatePush => true;
    protected virtual bool HasMargin => true;

    /// <summary>The least a phase may last, per phase (1 ms unless the game says more).</summary>
    protected virtual long LeastPhaseMs(string phase) => 1;

    protected virtual bool MarginAllowed(decimal margin) => margin >= 0 && margin < 1;

    /// <summary>A new margin: the game recomputes the odds it derives from it (before the file's own odds are read).</summary>
    protected virtual void MarginChanged(decimal margin) { }

    /// <summary>The game's own members.</summary>
    protected abstract void ReadGame(SettingsReader r);
    protected abstract void WriteGame(JsonObject o);

    /// <summary>Takes each valid member of <paramref name="o"/>; a missing or invalid one keeps its value (an invalid one is logged).</summary>
    public void Apply(JsonObject o, Action<string> log) => Apply(new SettingsReader(o, LogTag, log));

    public void Apply(SettingsReader r)
    {
        foreach (var phase in phaseNames) phaseMs[phase] = Math.Max(LeastPhaseMs(phase), r.Whole(phase + "Ms", phaseMs[phase], LeastPhaseMs(phase)));
        if (HasBetLock) BetLockMs = Math.Clamp(r.Whole(Spelt(r, "betLockMs"), BetLockMs, 0), 0, BettingMs);
        if (HasStatePush) StatePushIntervalMs = r.Whole("statePushIntervalMs", StatePushIntervalMs, LeastPushMs);
        decimal min = r.Amount(Spelt(r, "minimumBet"), MinimumBet), max = r.Amount(Spelt(r, "maximumBet"), MaximumBet);
        if (max < min)
            r.Log("The maximum bet is below the minimum; both kept at " + MinimumBet.ToString(CultureInfo.InvariantCulture) + " and "
                + MaximumBet.ToString(CultureInfo.InvariantCulture) + ".");
        else (MinimumBet, MaximumBet) = (min, max);
        if (HasMargin)
        {
            string key = Spelt(r, "margin");
            if (r[key] is not null)
            {
                decimal margin = r[key] is JsonValue v && v.TryGetValue(out decimal m) && MarginAllowed(m) ? m : r.Invalid(key, Margin);
                if (margin != Margin)
                {
                    Margin = margin;
                    MarginChanged(margin);
                }
            }
        }
        ReadGame(r);
    }

    /// <summary>The least push interval a file may set.</summary>
    protected virtual long LeastPushMs => 1;

    public JsonObject ToJson()
    {
        var o = new JsonObject();
        foreach (var phase in phaseNames) o[phase + "Ms"] = phaseMs[phase];
        if (HasBetLock) o["betLockMs"] = BetLockMs;
        if (HasStatePush) o["statePushIntervalMs"] = StatePushIntervalMs;
        o["minimumBet"] = MinimumBet;
        o["maximumBet"] = MaximumBet;
        if (HasMargin) o["margin"] = Margin;
        WriteGame(o);
        return o;
    }

    public override string ToString() => ToJson().ToJsonString(new JsonSerializerOptions { WriteIndented = false });

    // The current spelling when the file has it, else the first older spelling it has, else the current one.
    private static string Spelt(SettingsReader r, string key)
    {
        if (r.Has(key)) return key;
        foreach (var older in OlderSpellings[key])
            if (r.Has(older)) return older;
        return key;
    }
}
