using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tarvel.Server.Games.Rounds;

/// <summary>A game's settings file in the data folder: written with the defaults on first start; read on every later
/// start, where a missing or invalid member keeps its default (and an invalid one is logged).</summary>
public static class SettingsFile
{
    /// <summary>A round game's settings from its file in <paramref name="dataDirectory"/> (written with the values of
    /// <paramref name="settings"/> when there is none).</summary>
    public static T Load<T>(string dataDirectory, T settings, Action<string> log) where T : RoundSettings =>
        LoadOrCreate(dataDirectory, settings.StoredAs, settings.LogTag, settings, s => s.ToJson(), (s, r) => s.Apply(r), log);

    public static T LoadOrCreate<T>(string dataDirectory, string fileName, string logTag, T settings, Func<T, JsonObject> toJson,
        Action<T, SettingsReader> apply, Action<string> log)
    {
        string path = Path.Combine(dataDirectory, fileName);
        if (!File.Exists(path))
        {
            try
            {
                File.WriteAllText(path, toJson(settings).ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
            }
            catch (IOException e)
            {
                log(logTag + " Could not write " + path + ": " + e.Message);
            }
            return settings;
        }
        try
        {
            if (JsonNode.Parse(File.ReadAllText(path)) is JsonObject o) apply(settings, new SettingsReader(o, logTag, log));
            else log(logTag + " " + path + " is not a JSON object; using the defaults.");
        }
        catch (Exception e) when (e is JsonException or IOException)
        {
            log(logTag + " " + path + " could not be read (" + e.Message + "); using the defaults.");
        }
        return settings;
    }
}

/// <summary>Reads members of a settings object: each returns the file's value when it is valid, else the fallback
/// (logging the invalid value; a missing member is silent).</summary>
public sealed class SettingsReader(JsonObject settings, string logTag, Action<string> log)
{
    private readonly HashSet<string> asked = new(StringComparer.Ordinal);

    public JsonObject Object { get; } = settings;

    /// <summary>A member of the file (null when absent), noted as asked for.</summary>
    public JsonNode? this[string key]
    {
        get
        {
            asked.Add(key);
            return Object[key];
        }
    }

    /// <summary>Whether the file has the member (not noted as asked for).</summary>
    public bool Has(string key) => Object.ContainsKey(key);

    /// <summary>The members asked for, whether or not the file had them.</summary>
    public IReadOnlyCollection<string> Asked => asked;

    public void Log(string line) => log(logTag + " " + line);

    /// <summary>A positive whole number (milliseconds, counts); zero too with <paramref name="allowZero"/>.</summary>
    public long Whole(string key, long fallback, bool allowZero = false) => Whole(key, fallback, allowZero ? 0 : 1);

    /// <summary>A whole number of at least <paramref name="least"/>.</summary>
    public long Whole(string key, long fallback, long least)
    {
        if (this[key] is null) return fallback;
        if (this[key] is JsonValue v && v.TryGetValue(out long n) && n >= least) return n;
        return Invalid(key, fallback);
    }

    /// <summary>A finite number in [<paramref name="min"/>, <paramref name="max"/>].</summary>
    public double Real(string key, double fallback, double min, double max)
    {
        if (this[key] is null) return fallback;
        if (this[key] is JsonValue v && v.TryGetValue(out double n) && double.IsFinite(n) && n >= min && n <= max) return n;
        return Invalid(key, fallback);
    }

    /// <summary>The bet lock before the betting deadline: whole milliseconds, zero allowed, at most the betting phase.</summary>
    public long LockMargin(string key, long fallback, long bettingMs) => Math.Clamp(Whole(key, fallback, allowZero: true), 0, bettingMs);

    /// <summary>A house margin in [0, 1) when the file names one. A margin other than <paramref name="current"/> is handed
    /// to <paramref name="changed"/> (which recomputes the odds from it) before the file's own odds are read.</summary>
    public decimal Margin(string key, decimal current, Action<decimal> changed)
    {
        if (this[key] is null) return current;
        decimal margin = Number(key, current, 0, 1);
        if (margin != current) changed(margin);
        return margin;
    }

    /// <summary>A positive amount of points with at most two decimals.</summary>
    public decimal Amount(string key, decimal fallback)
    {
        if (this[key] is null) return fallback;
        if (this[key] is JsonValue v && v.TryGetValue(out decimal n) && n > 0 && Money.TryFromPoints(n, out _)) return n;
        return Invalid(key, fallback);
    }

    /// <summary>A number in [<paramref name="min"/>, <paramref name="max"/>).</summary>
    public decimal Number(string key, decimal fallback, decimal min, decimal max)
    {
        if (this[key] is null) return fallback;
        if (this[key] is JsonValue v && v.TryGetValue(out decimal n) && n >= min && n < max) return n;
        return Invalid(key, fallback);
    }

    /// <summary>Decimal odds per key (the return per point staked, stake included, at least 1) into <paramref name="table"/>;
    /// keys the table does not have are logged and ignored.</summary>
    public void Odds(string key, IDictionary<string, decimal> table)
    {
        if (this[key] is not JsonObject given) return;
        foreach (var (name, node) in given)
        {
            if (!table.ContainsKey(name)) Log("Unknown payout key " + name + " ignored.");
            else if (node is JsonValue v && v.TryGetValue(out decimal odds) && odds >= 1) table[name] = odds;
            else Log("Payout of " + name + " must be a number of at least 1; kept " + table[name].ToString(CultureInfo.InvariantCulture) + ".");
        }
    }

    /// <summary>Logs the member as invalid and hands back what is kept.</summary>
    public T Invalid<T>(string key, T fallback) where T : IFormattable
    {
        Log("Setting " + key + " is invalid; kept " + fallback.ToString(null, CultureInfo.InvariantCulture) + ".");
        return fallback;
    }
}
