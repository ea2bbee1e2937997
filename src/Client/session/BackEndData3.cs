using Tarvel.Engine;
using Tarvel.Engine.Net;

namespace Tarvel.Session;

/// <summary>The older reply envelope {"status", "message", "data"} of the account replies and the older tables' socket
/// events: one type for both.</summary>
public sealed class BackEndData3<T>
{
    public int status { get; set; }
    public string? message { get; set; }
    public T? data { get; set; }

    /// <summary>Logs the status and message; true exactly when the status is 200. The callback is never called.</summary>
    public bool ValidateData(Action? onSomethingWentWrong)
    {
        _ = onSomethingWentWrong;
        Log.Info("[Reply] Status" + status.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Log.Info("[Reply] msg" + message);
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
