using System.Globalization;
using System.Text;
using Tarvel.Engine;

namespace PellumoPlugin;

/// <summary>Typed values over the preferences store, all kept as text.</summary>
public static class DBPlayerPrefs
{
    public static void SetString(string Key, string Value) => PlayerPrefs.SetString(Key, Value ?? "");
    public static void DeleteKey(string Key) => PlayerPrefs.DeleteKey(Key);
    public static void DeleteAll() => PlayerPrefs.DeleteAll();
    public static void Save() => PlayerPrefs.Save();
    public static bool HasKey(string Key) => PlayerPrefs.HasKey(Key);

    /// <summary>The stored text, or "" when the key is missing.</summary>
    public static string GetString(string Key) => PlayerPrefs.HasKey(Key) ? PlayerPrefs.GetString(Key, "") : "";

    public static void SetInt(string Key, int Value) => SetString(Key, Value.ToString(CultureInfo.InvariantCulture));
    public static void SetFloat(string Key, float Value) => SetString(Key, Value.ToString("R", CultureInfo.InvariantCulture));
    public static void SetBool(string Key, bool Value) => SetString(Key, Value ? "True" : "False");

    /// <summary>0 when missing, empty or not a whole number (the last is logged).</summary>
    public static int GetInt(string Key) => DefaultValues.Int(GetString(Key), "0");

    /// <summary>0 when missing, empty or not a finite number (the last is logged).</summary>
    public static float GetFloat(string Key) => DefaultValues.Float(GetString(Key), "0");

    /// <summary>False when missing, empty or not "true"/"false" in any case (the last is logged).</summary>
    public static bool GetBool(string Key) => DefaultValues.Bool(GetString(Key), "False");

    public static byte[] StringToUTF8ByteArray(string pXmlString) => Encoding.UTF8.GetBytes(pXmlString ?? "");
    public static string UTF8ByteArrayToString(byte[] characters) => characters == null ? "" : Encoding.UTF8.GetString(characters);
}
