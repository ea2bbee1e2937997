namespace Tarvel.Server.Limits;

/// <summary>Request ids (the keys that make a command or payment apply once) are short and plain: letters, digits,
/// '-', '_', '.' and ':', at most <see cref="ServerLimits.MaxRequestIdLength"/> characters.</summary>
public static class RequestIds
{
    public const string InvalidCode = "INVALID_REQUEST_ID";
    public const string ReusedCode = "REQUEST_ID_REUSED";
    public const string ReusedMessage = "This request id was already used for a different request";

    public static string InvalidMessage(int maxLength) =>
        "A request id has 1 to " + maxLength + " letters, digits, '-', '_', '.' or ':'";

    public static bool IsValid(string? id, int maxLength)
    {
        if (string.IsNullOrEmpty(id) || id.Length > maxLength) return false;
        foreach (char c in id)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.' or ':')) return false;
        return true;
    }
}
