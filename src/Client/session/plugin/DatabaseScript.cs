using PellumoPlugin;
using Tarvel.Engine;

/// <summary>Raw text settings over the preferences store. Every write is saved at once, so a crash keeps it.</summary>
public static class DatabaseScript
{
    public static void SetDataWithoutKey(string key, string value, bool removeOldEntry)
    {
        if (removeOldEntry) DBPlayerPrefs.DeleteKey(key);
        DBPlayerPrefs.SetString(key, value);
        DBPlayerPrefs.Save();
    }

    /// <summary>The stored text, or <paramref name="defaultValue"/> when it is missing or empty.</summary>
    public static string GetDataWithoutKey(string key, string defaultValue)
    {
        string text = DBPlayerPrefs.GetString(key);
        return string.IsNullOrEmpty(text) ? defaultValue : text;
    }

    public static void DeleteDataWithoutKey(string key)
    {
        try
        {
            if (GetDataWithoutKey(key, "").Length == 0) return;
            DBPlayerPrefs.DeleteKey(key);
            DBPlayerPrefs.Save();
        }
        catch (Exception ex)
        {
            Log.Debug("[Settings] Delete failed: " + ex.Message);
        }
    }

    public static void ClearAllData(bool isSure)
    {
        if (!isSure) return;
        DBPlayerPrefs.DeleteAll();
        DBPlayerPrefs.Save();
    }
}
