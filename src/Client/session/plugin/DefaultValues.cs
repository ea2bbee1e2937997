using System.Globalization;
using Tarvel.Engine;

namespace PellumoPlugin;

/// <summary>
/// Parse-with-default for stored settings text. A value is absent when null or "". Stored text that does not
/// parse (a damaged or hand-edited store) is logged and the default is used instead, so a bad value can never
/// take a settings screen down.
/// </summary>
public static class DefaultValues
{
    private static bool Absent(string? value) => string.IsNullOrEmpty(value);

    public static bool Bool(string? oldValue, string defaultValue)
    {
        if (!Absent(oldValue) && TryBool(oldValue!, out bool stored)) return stored;
        if (!Absent(oldValue)) Report(oldValue!, "a boolean");
        return TryBool(defaultValue, out bool fallback) && fallback;
    }

    public static int Int(string? oldValue, string defaultValue)
    {
        if (!Absent(oldValue) && int.TryParse(oldValue!.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int stored)) return stored;
        if (!Absent(oldValue)) Report(oldValue!, "a whole number");
        return int.TryParse(defaultValue?.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int fallback) ? fallback : 0;
    }

    public static float Float(string? oldValue, string defaultValue)
    {
        if (!Absent(oldValue) && TryFinite(oldValue!, out double stored)) return (float)stored;
        if (!Absent(oldValue)) Report(oldValue!, "a number");
        return TryFinite(defaultValue, out double fallback) ? (float)fallback : 0f;
    }

    public static double Double(string? oldValue, string defaultValue)
    {
        if (!Absent(oldValue) && TryFinite(oldValue!, out double stored)) return stored;
        if (!Absent(oldValue)) Report(oldValue!, "a number");
        return TryFinite(defaultValue, out double fallback) ? fallback : 0d;
    }

    public static string String(string? oldValue, string defaultValue) => Absent(oldValue) ? defaultValue : oldValue!;

    /// <summary>The stored text converted to T (an enumeration by member name), else the default.</summary>
    public static T Custom<T>(string? oldValue, T defaultValue)
    {
        if (Absent(oldValue)) return defaultValue;
        if (TryConvert(oldValue!, out T value)) return value;
        Report(oldValue!, typeof(T).Name);
        return defaultValue;
    }

    public static T CustomList<T>(T? oldValue, T defaultValue)
    {
        if (oldValue is null) return defaultValue;
        if (oldValue is T same) return same;
        return defaultValue;
    }

    internal static bool TryBool(string? text, out bool value)
    {
        value = false;
        if (text == null) return false;
        string t = text.Trim();
        if (t.Equals("true", StringComparison.OrdinalIgnoreCase)) { value = true; return true; }
        return t.Equals("false", StringComparison.OrdinalIgnoreCase);
    }

    internal static bool TryFinite(string? text, out double value)
    {
        value = 0;
        if (string.IsNullOrWhiteSpace(text)) return false;
        return double.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out value) && double.IsFinite(value);
    }

    private static bool TryConvert<T>(string text, out T value)
    {
        value = default!;
        var type = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
        string t = text.Trim();
        if (type.IsEnum)
        {
            // Only member names: a number would map to a value the enumeration does not define.
            if (t.Length == 0 || char.IsAsciiDigit(t[0]) || t[0] == '-' || t[0] == '+') return false;
            if (!Enum.TryParse(type, t, ignoreCase: true, out object? parsed) || !Enum.IsDefined(type, parsed!)) return false;
            value = (T)parsed!;
            return true;
        }
        if (type == typeof(bool))
        {
            if (!TryBool(t, out bool b)) return false;
            value = (T)(object)b;
            return true;
        }
        if (type == typeof(float) || type == typeof(double))
        {
            if (!TryFinite(t, out double d)) return false;
            value = (T)Convert.ChangeType(d, type, CultureInfo.InvariantCulture);
            return true;
        }
        try
        {
            value = (T)Convert.ChangeType(t, type, CultureInfo.InvariantCulture);
            return true;
        }
        catch (Exception ex) when (ex is FormatException or InvalidCastException or OverflowException)
        {
            return false;
        }
    }

    private static void Report(string text, string kind)
    {
        // Settings text is the player's own choices, never a secret; keep the line short all the same.
        string shown = text.Length > 32 ? text[..32] + "…" : text;
        Log.Warn($"[Settings] Stored value \"{shown}\" is not {kind}; using the default.");
    }
}
