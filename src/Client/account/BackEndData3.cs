using Tarvel.Engine;
using Tarvel.Engine.Net;

namespace Com.Kolvix.Frontend.Data;

/// <summary>The selection flag the transfer lists raise while their select-all switches every row.</summary>
public static class Constant
{
    /// <summary>True only while a list's select-all is switching the row toggles.</summary>
    public static bool IsSelectAll { get => isSelectAllSlot.Value; set => isSelectAllSlot.Value = value; }
    private static readonly Tarvel.Engine.EngineLocal<bool> isSelectAllSlot = new();

    // Left from an older REST interface; nothing reads them.
    public const string BASE_URL = "";
    public const string IS_INVALID_USER = "401";
}

/// <summary>The older reply envelope {"status", "message", "data"} of the account and legacy socket replies.</summary>
public sealed class BackEndData3<T>
{
    public int status { get; set; }
    public string? message { get; set; }
    public T? data { get; set; }

    /// <summary>Logs the status and message; true exactly when the status is 200. The callback is never called.</summary>
    public bool ValidateData(Action? onSomethingWentWrong)
    {
        _ = onSomethingWentWrong;
        Log.Info("[Account] Status" + status.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Log.Info("[Account] msg" + message);
        return status == 200;
    }

    /// <summary>Reads the envelope from JSON text; false (and no value) when the text is not one.</summary>
    public static bool TryParse(string? text, out BackEndData3<T> value)
    {
        value = new BackEndData3<T>();
        if (Json.ParseObject(text ?? "") is null) return false;
        if (!Json.TryDeserialize<BackEndData3<T>>(text!, out var parsed) || parsed is null) return false;
        value = parsed;
        return true;
    }
}

/// <summary>"data" of the "OnUserProfile" reply.</summary>
public sealed class PlayerProfile
{
    public double coins { get; set; }
}
